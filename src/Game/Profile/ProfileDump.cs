using Brask;
using Brask.Core.Profile;
using CityPatrol.Engine.Storage;

namespace CityPatrol.Game.Profile;

/// <summary>The dump command: prints the stored profile record as indented JSON, changing nothing on disk.</summary>
public static class ProfileDump
{
    /// <summary>Exit code 0 with the record on <paramref name="output"/>; 1 with a message on <paramref name="error"/> when there is none or it can't be decoded.</summary>
    public static int Run(string dataDir, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var entries = KeyValueStore.ReadTextEntries(dataDir, out string source, out string? problem);
        if (entries is null)
        {
            error.WriteLine($"No profile in {Path.GetFullPath(dataDir)}: {problem}.");
            return 1;
        }
        if (source.EndsWith(".bak", StringComparison.Ordinal)) error.WriteLine($"Note: {problem}; showing its backup {source}.");
        string key = Platform.GetKeyPrefs<ProfileData>();
        if (!entries.TryGetValue(key, out string? text) || text.Length == 0)
        {
            error.WriteLine($"No profile in {source}: there is no \"{key}\" entry.");
            return 1;
        }
        string? json;
        try
        {
            json = Platform.DecodeRecord<ProfileData>(text, out problem);
        }
        catch (DataFileException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
        if (json is null)
        {
            error.WriteLine($"The profile in {source} can't be decoded: {problem}.");
            return 1;
        }
        output.WriteLine(RecordJson.Reindent(json));
        return 0;
    }
}
