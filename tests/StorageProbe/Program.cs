using CityPatrol.Engine;
using CityPatrol.Engine.Storage;

// Usage: StorageProbe FOLDER PREFIX COUNT [SESSION]
// Commits COUNT integer entries PREFIX0..PREFIXn one by one, then (optionally) "Session" = SESSION.
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: StorageProbe FOLDER PREFIX COUNT [SESSION]");
    return 2;
}
Log.EchoToConsole = false;
using var store = KeyValueStore.Open(args[0]);
int count = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
for (int i = 0; i < count; i++)
{
    store.SetInt(args[1] + i, i);
    if (!store.CommitAsync().GetAwaiter().GetResult()) return 1;
}
if (args.Length > 3 && !store.SetStringDurableAsync("Session", args[3]).GetAwaiter().GetResult()) return 1;
Console.WriteLine("done");
return 0;
