using CityPatrol.Engine;
using CityPatrol.Engine.Storage;

// A second process for the key-value store tests, writing to a shared data folder:
//   StorageProbe loop FOLDER BYTES            commits "n" = 0, 1, 2, ... with BYTES of text beside it, forever,
//                                             printing "begin i" before and "committed i" after each commit
//   StorageProbe hold FOLDER                  holds the store's lock until its input closes, after printing "held"
//   StorageProbe FOLDER PREFIX COUNT [SESSION] commits COUNT entries PREFIX0..PREFIXn one by one, then "Session"
Log.EchoToConsole = false;
var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
switch (args)
{
    case ["loop", string folder, string bytes]:
        return Loop(folder, int.Parse(bytes, System.Globalization.CultureInfo.InvariantCulture));
    case ["hold", string folder]:
        using (new FileStream(Path.Combine(folder, KeyValueStore.FileName + ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            output.WriteLine("held");
            Console.In.ReadToEnd();
        }
        return 0;
    case [string folder, string prefix, string count, .. var session]:
        return Entries(folder, prefix, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture), session.FirstOrDefault());
    default:
        Console.Error.WriteLine("usage: StorageProbe loop FOLDER BYTES | hold FOLDER | FOLDER PREFIX COUNT [SESSION]");
        return 2;
}

int Loop(string folder, int bytes)
{
    using var store = KeyValueStore.Open(folder);
    string filler = new('x', bytes);
    for (int i = store.GetInt("n", -1) + 1; ; i++)
    {
        store.SetInt("n", i);
        store.SetString("filler", filler);
        output.WriteLine($"begin {i}");
        if (!store.CommitAsync().GetAwaiter().GetResult()) return 1;
        output.WriteLine($"committed {i}");
    }
}

int Entries(string folder, string prefix, int count, string? session)
{
    using var store = KeyValueStore.Open(folder);
    for (int i = 0; i < count; i++)
    {
        store.SetInt(prefix + i, i);
        if (!store.CommitAsync().GetAwaiter().GetResult()) return 1;
    }
    if (session is not null && !store.SetStringDurableAsync("Session", session).GetAwaiter().GetResult()) return 1;
    output.WriteLine("done");
    return 0;
}
