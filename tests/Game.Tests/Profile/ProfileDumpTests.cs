/*
 * Runs ProfileDump.Run on a real temporary folder and checks its three results: the exit code, the
 * JSON on one writer and the messages on the other. Store fills the folder through KeyValueStore,
 * a test may then damage the files by hand, and the dump must show the profile, from the backup if
 * need be, or exit with 1. It must also leave the folder as it found it. xUnit builds a new
 * instance for every test case, so no folder or writer is shared between cases.
 */
using System.Text.Json;
using CityPatrol.Engine.Storage;
using CityPatrol.Game.Profile;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Profile;

[Collection(GameCollection.Name)]
public sealed class ProfileDumpTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dump").FullName;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Commits one profile entry and closes the store before the dump opens the folder. The text is
    /// not checked here, so broken records can be stored too; a commit that fails stops the test at
    /// the set-up.
    /// </summary>
    private void Store(string text)
    {
        using var store = KeyValueStore.Open(_folder);
        store.SetString("SaveData_Brask.Core.Profile.ProfileData", text);
        Assert.True(store.Commit(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Base64 turns the contents into strings that compare by value. It opens each file it lists,
    /// so it does not suit a folder that holds a pipe.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(_folder).ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    [Fact]
    public void A_stored_profile_prints_as_indented_json()
    {
        Store(HandMadeRecord.Text);

        Assert.Equal(0, ProfileDump.Run(_folder, _out, _err));

        string printed = _out.ToString();
        Assert.Contains("\n  \"_player\": {", printed, StringComparison.Ordinal);
        // Parse throws on anything before or after the document, so this also proves that nothing
        // but the JSON was printed.
        using var document = JsonDocument.Parse(printed);
        Assert.Equal("Officer K", document.RootElement.GetProperty("_player").GetProperty("Name").GetString());
        Assert.Equal("", _err.ToString());
    }

    /// <summary>
    /// The cases follow the stages of reading a record: no entry, not Base64, not decipherable, too
    /// large once unpacked. Null and "gzip bomb" are markers that the body turns into a set-up.
    /// </summary>
    [Theory]
    [InlineData(null, "there is no \"SaveData_Brask.Core.Profile.ProfileData\" entry")]
    [InlineData("not base64 %%%", "can't be decoded: not Base64 text")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAA", "can't be decoded: it does not decipher with this game's key")]
    [InlineData("gzip bomb", "can't be decoded: unpacked it is larger than 16 MB")]
    public void Without_a_readable_profile_it_exits_1_with_a_message(string? stored, string message)
    {
        if (stored is not null)
        {
            Store(stored == "gzip bomb" ? HandMadeRecord.GzipBomb : stored);
        }
        else
        {
            // An unrelated entry makes the store exist without a profile in it, which is a
            // different case from the empty folder below.
            using var store = KeyValueStore.Open(_folder);
            store.SetInt("other", 1);
            Assert.True(store.Commit(TimeSpan.FromSeconds(10)));
        }

        Assert.Equal(1, ProfileDump.Run(_folder, _out, _err));

        Assert.Contains(message, _err.ToString(), StringComparison.Ordinal);
        Assert.Equal("", _out.ToString());
    }

    [Fact]
    public void An_empty_folder_has_no_profile()
    {
        Assert.Equal(1, ProfileDump.Run(_folder, _out, _err));
        Assert.Contains("No profile in", _err.ToString(), StringComparison.Ordinal);
        Assert.Contains("prefs.json does not exist", _err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_store_is_read_from_its_backup_and_left_exactly_as_it_was()
    {
        Store(HandMadeRecord.Text);
        Store(HandMadeRecord.Text); // the second commit leaves the first as backup
        File.WriteAllText(Path.Combine(_folder, "prefs.json"), "{ damaged");
        // Taken after the damage, so the damaged bytes themselves must survive the dump, not only
        // the backup.
        var before = Snapshot();

        Assert.Equal(0, ProfileDump.Run(_folder, _out, _err));

        Assert.Contains("showing its backup", _err.ToString(), StringComparison.Ordinal);
        Assert.Contains("Officer K", _out.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// Exit code 0 goes with the cases where the backup is still whole. The first text is
    /// well-formed JSON syntax, but its escape is half of a surrogate pair and makes no valid
    /// string. The folder and pipe cases need no damage text.
    /// </summary>
    public static TheoryData<string, string, int, string> DamagedStores() => new()
    {
        // where the damage is, what it is, exit code, what the dump says
        { "file", "{ \"SaveData_Brask.Core.Profile.ProfileData\": \"\\ud800\" }", 0, "showing its backup" },
        { "file", "\uFEFF{ damaged", 0, "showing its backup" },
        { "file", "", 0, "showing its backup" },
        { "backup", "{ \"x\": tru", 1, "prefs.json.bak is unreadable (not JSON" },
        { "both", "[1, 2]", 1, "prefs.json is unreadable (the top level is Array" },
        { "folder", "", 0, "prefs.json is unreadable (it is a folder" },
        { "pipe", "", 0, "prefs.json is unreadable (it is not a regular file" },
    };

    /// <summary>The dump meets damage as the game does (the file, the backup alone, both) but only reads: nothing moves.</summary>
    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_store_is_named_and_left_exactly_as_it_was(string where, string damage, int code, string said)
    {
        // Two commits leave both prefs.json and its backup whole, and each case then breaks only
        // what it names.
        Store(HandMadeRecord.Text);
        Store(HandMadeRecord.Text);
        string prefs = Path.Combine(_folder, "prefs.json");
        string backup = prefs + ".bak";
        switch (where)
        {
            case "file":
                File.WriteAllText(prefs, damage);
                break;
            case "backup":
                File.Delete(prefs);
                File.WriteAllText(backup, damage);
                break;
            case "both":
                File.WriteAllText(prefs, damage);
                File.WriteAllText(backup, damage);
                break;
            case "folder":
                File.Delete(prefs);
                Directory.CreateDirectory(prefs);
                break;
            case "pipe":
                File.Delete(prefs);
                // Opening a pipe that has no writer blocks the reader, so the dump has to
                // recognise it before reading. The time limit below belongs to this case above
                // all.
                System.Diagnostics.Process.Start("mkfifo", prefs).WaitForExit();
                break;
        }
        // Only names are compared, because a pipe or a folder can't be read like a file. A file
        // moved aside or added would still show, and sorting removes the dependence on listing
        // order.
        var before = Directory.GetFileSystemEntries(_folder).Order().ToArray();
        var clock = System.Diagnostics.Stopwatch.StartNew();

        Assert.Equal(code, ProfileDump.Run(_folder, _out, _err));

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"the dump took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Contains(said, _err.ToString(), StringComparison.Ordinal);
        // Ties the output to the exit code in both directions: the officer is printed with 0 and
        // must be absent with 1.
        Assert.Equal(code == 0, _out.ToString().Contains("Officer K", StringComparison.Ordinal));
        Assert.Equal(before, Directory.GetFileSystemEntries(_folder).Order().ToArray());
    }
}
