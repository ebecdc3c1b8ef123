/*
 * Checks the static Platform class and the storage below it: choosing a back end, local values,
 * the user id, profile records, the frame rate and the key setting. Each test body runs inside
 * _run.Run, and _run.Wait turns an asynchronous call into its result there. Results are checked at
 * up to three levels: the returned value, the captured log, and the entries in the data folder.
 * The last level bypasses the open store, so it shows what has really been written.
 */
using Brask;
using Brask.Core;
using Brask.Core.Profile;
using CityPatrol.Engine;
using CityPatrol.Engine.Storage;
using CityPatrol.Game.Services;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Services;

[Collection(GameCollection.Name)]
public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case inherits the run or
    /// the captured log of another.
    /// </summary>
    private readonly GameRun _run = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Released in the reverse order of creation, so the log capture ends before the run it
        // listened to.
        _log.Dispose();
        _run.Dispose();
    }

    [Fact]
    public void Before_set_up_the_api_answers_with_an_editor_back_end_without_a_user()
    {
        _run.Run(() =>
        {
            Assert.False(Platform.IsLoaded);
            IPlatformApi api = Platform.Api;
            Assert.IsType<PlatformEditor>(api);
            Assert.Null(api.UserId);
            // Until a back end is set, each read of Api makes another object, so nothing kept on
            // one of them is seen through the next.
            Assert.NotSame(api, Platform.Api);

            // A null back end is refused with a false result and a logged error, not an exception,
            // and the platform stays unloaded.
            Assert.False(_run.Wait(Platform.SetupApiAsync(null)));
            Assert.True(_log.Has(LogLevel.Error, "[Platform]Can't setup null platform!"));
            Assert.False(Platform.IsLoaded);
        });
    }

    [Fact]
    public void Setting_up_the_back_end_loads_the_platform_and_logs_it()
    {
        _run.Run(() =>
        {
            var api = new PlatformAndroidGooglePlay(createUser: true);
            // The set-up has to finish before IsLoaded turns true and Api returns this very
            // instance.
            Assert.True(_run.Wait(Platform.SetupApiAsync(api)));

            Assert.True(Platform.IsLoaded);
            Assert.Same(api, Platform.Api);
            Assert.True(_log.Has(LogLevel.Message, $"[Platform] Set platform api: PlatformAndroidGooglePlay (user id: {api.UserId}), Version: {App.Version}, Agent: Android"));
        });
    }

    [Fact]
    public void Local_data_is_stored_plain_or_enciphered_and_an_empty_value_deletes_it()
    {
        _run.Run(() =>
        {
            Platform.SetLocalData("plain", "hello", cipher: false);
            // Umlauts and Chinese characters show that enciphering keeps text beyond ASCII intact.
            // The raw store is then read to prove that the plain text is not in it.
            Platform.SetLocalData("secret", "Größe 警察", cipher: true);
            Platform.SetLocalDataInt("CollectedStars", 12);

            Assert.Equal("hello", Platform.GetLocalData("plain", cipher: false));
            Assert.Equal("Größe 警察", Platform.GetLocalData("secret", cipher: true));
            Assert.DoesNotContain("Größe", DeviceStorage.Store.GetString("secret")!, StringComparison.Ordinal);
            Assert.Equal(12, Platform.GetLocalDataInt("CollectedStars", -1));
            // The second argument is what a missing entry returns. With -1 it can be told from a
            // stored number such as the 12 above.
            Assert.Equal(-1, Platform.GetLocalDataInt("missing", -1));

            Platform.SetLocalData("plain", "", cipher: false);
            Assert.Equal("", Platform.GetLocalData("plain", cipher: false));
            // The back end reports success together with empty text, so a caller cannot take an
            // emptied entry for a failed read.
            Assert.Equal((true, ""), _run.Wait(Platform.Api.GetStorage("plain")));
        });
    }

    [Fact]
    public void An_enciphered_entry_that_does_not_decode_reads_empty()
    {
        _run.Run(() =>
        {
            // Two different failures: text that is not Base64 at all, and proper cipher text made
            // with another key. Both come back as an empty string, so the caller sees no exception
            // and cannot tell them from a missing entry.
            DeviceStorage.Store.SetString("bad", "%%% not base64");
            DeviceStorage.Store.SetString("wrong", new Brask.Core.Coding.XORCipher("11111", System.IO.Compression.CompressionLevel.Fastest).Encode("x"));
            Assert.Equal("", Platform.GetLocalData("bad", cipher: true));
            Assert.Equal("", Platform.GetLocalData("wrong", cipher: true));
        });
    }

    [Fact]
    public void The_user_id_is_a_guid_kept_across_launches_until_the_store_is_erased()
    {
        _run.Run(() =>
        {
            string first = new PlatformAndroidGooglePlay(createUser: true).UserId!;
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
            // The id must be on disk before the store is closed, or the next launch would be
            // tested against a file without it.
            Assert.True(DeviceStorage.Store.Commit(TimeSpan.FromSeconds(10)));
            DeviceStorage.Close(); // a new launch reads the file afresh

            Assert.Equal(first, new PlatformAndroidGooglePlay(createUser: true).UserId);
            Assert.Equal(first, new PlatformDesktop(createUser: true).UserId); // the desktop build keeps a phone build's player
            // Without createUser the id is null although one is stored at this point, so the flag
            // also decides whether an existing id is used.
            Assert.Null(new PlatformAndroidGooglePlay(createUser: false).UserId);

            PlatformLocal.ClearUser();
            Assert.NotEqual(first, new PlatformAndroidGooglePlay(createUser: true).UserId);
        });
    }

    [Fact]
    public void A_user_id_that_no_longer_decodes_is_kept_beside_the_new_one()
    {
        _run.Run(() =>
        {
            // The damaged id is planted before any back end is made, because the constructor is
            // what reads it.
            Assert.True(_run.Wait(DeviceStorage.Store.SetStringDurableAsync(PlatformLocal.UserIdKey, "not base64 %%%")));

            string id = new PlatformAndroidGooglePlay(createUser: true).UserId!;
            // The keys are read from the folder below, so pending writes have to be committed
            // first.
            Assert.True(_run.Wait(DeviceStorage.Store.CommitAsync()));

            Assert.True(Guid.TryParse(id, out _));
            string aside = Assert.Single(ReadKeys(_run.DataFolder), k => k.StartsWith(PlatformLocal.UserIdKey + "_Unreadable_", StringComparison.Ordinal));
            Assert.Equal("not base64 %%%", _run.StoredText(aside));
        });
    }

    [Fact]
    public void The_profile_record_key_names_the_record_type()
    {
        _run.Run(() =>
        {
            // The key is a prefix followed by the type's full name, namespace included. Renaming
            // or moving ProfileData would make existing saves unreachable under the new key.
            Assert.Equal("SaveData_Brask.Core.Profile.ProfileData", Platform.GetKeyPrefs<ProfileData>());
        });
    }

    [Fact]
    public void A_record_survives_save_and_load_and_a_missing_one_loads_nothing()
    {
        _run.Run(() =>
        {
            _run.Wait(Platform.SetupApiAsync(new PlatformAndroidGooglePlay(createUser: true)));
            var fresh = new ProfileData();
            // True here does not mean that a record was found. With nothing stored, the load
            // succeeds and leaves the object at its defaults.
            Assert.True(_run.Wait(Platform.LoadData(fresh)));
            Assert.Equal("Unknown", fresh.Player.Name);

            var saved = new ProfileData();
            saved.Player.Name = "Saved";
            saved.Wallet.Add<SoftCurrency>(300, "test");
            Assert.True(_run.Wait(Platform.SaveData(saved)));

            var loaded = new ProfileData();
            Assert.True(_run.Wait(Platform.LoadData(loaded)));
            // Loading only fills the object, and this separate step follows before the loaded
            // values are read.
            loaded.InitializeAfterLoading();
            Assert.Equal(("Saved", 300), (loaded.Player.Name, loaded.Wallet.GetAmount<SoftCurrency>()));
            Assert.NotNull(_run.StoredText(GameRun.ProfileKey)); // durable: another reader of the folder sees it
        });
    }

    /// <summary>
    /// Pairs a stored text with a part of the error it must log. A record is unwrapped in layers,
    /// Base64, cipher, gzip, UTF-8, then JSON, and the cases fail at different ones. The three JSON
    /// cases are cut off, have a number where the name should be text, or hold half a surrogate
    /// pair. The damaged one keeps 12 bytes of a good packed record, just past the 10-byte gzip
    /// header, and goes on with unrelated bytes.
    /// </summary>
    public static TheoryData<string, string> Undecodable() => new()
    {
        { "not base64 %%%", "not Base64 text" },
        { new Brask.Core.Coding.XORCipher("11111", System.IO.Compression.CompressionLevel.Fastest).Encode("{}"), "does not decipher with this game's key" },
        { Convert.ToBase64String(new byte[64]), "does not decipher with this game's key" },
        { new Brask.Core.Coding.XORCipher("52817", System.IO.Compression.CompressionLevel.Fastest).Encode("{\"_player\": {\"Name\": "), "not a ProfileData record" },
        { new Brask.Core.Coding.XORCipher("52817", System.IO.Compression.CompressionLevel.Fastest).Encode("{\"_player\": {\"Name\": 5}}"), "not a ProfileData record" },
        { new Brask.Core.Coding.XORCipher("52817", System.IO.Compression.CompressionLevel.Fastest).Encode("{\"_player\": {\"Name\": \"\\ud800\"}}"), "not a ProfileData record" },
        { HandMadeRecord.GzipBomb, "unpacked it is larger than 16 MB" },
        { HandMadeRecord.Enciphered(Brask.Core.Coding.GZipCipher.Compress([0x7B, 0xC3, 0x28, 0x7D], System.IO.Compression.CompressionLevel.Fastest)), "not UTF-8 text" },
        { HandMadeRecord.Enciphered([.. Brask.Core.Coding.GZipCipher.Compress("{}"u8.ToArray(), System.IO.Compression.CompressionLevel.Fastest)[..12], 1, 2, 3, 4, 5, 6, 7, 8, 9, 10]), "the packed data is damaged" },
    };


    [Theory]
    [MemberData(nameof(Undecodable))]
    public void An_undecodable_stored_record_is_kept_under_a_backup_key_and_the_record_left_at_defaults(string stored, string problem)
    {
        _run.Run(() =>
        {
            _run.Wait(Platform.SetupApiAsync(new PlatformAndroidGooglePlay(createUser: true)));
            Assert.True(_run.Wait(DeviceStorage.Store.SetStringDurableAsync(GameRun.ProfileKey, stored)));
            var profile = new ProfileData();

            // An undecodable record still loads as true, so the game can go on with defaults. The
            // loss shows only in the log and in the backup entry.
            Assert.True(_run.Wait(Platform.LoadData(profile)));

            Assert.Equal("Unknown", profile.Player.Name);
            // The folder is read with no commit in between, so the backup has to be on disk once
            // the load has finished. Otherwise a later save could destroy the only copy.
            string backupKey = Assert.Single(ReadKeys(_run.DataFolder), k => k.StartsWith(GameRun.ProfileKey + "_Unreadable_", StringComparison.Ordinal));
            Assert.Equal(stored, _run.StoredText(backupKey));
            Assert.True(_log.Has(LogLevel.Error, problem));
            Assert.True(_log.Has(LogLevel.Error, $"kept it as \"{backupKey}\""));

            // The next save replaces the main record; the undecodable text stays.
            Assert.True(_run.Wait(Platform.SaveData(profile)));
            Assert.Equal(stored, _run.StoredText(backupKey));
        });
    }

    /// <summary>
    /// Reads the folder directly instead of the open store, so only written entries appear. If the
    /// reader returns null for the folder, the test fails here.
    /// </summary>
    private static IEnumerable<string> ReadKeys(string folder) =>
        KeyValueStore.ReadTextEntries(folder, out _, out _)!.Keys;

    [Fact]
    public void A_failed_write_reports_false_with_the_key()
    {
        _run.Run(() =>
        {
            // The fake refuses each write, which drives the failure path without a broken disk.
            // SaveData must pass the refusal on as false and name the key in the log.
            var api = new FakePlatformApi { OnSet = (_, _) => Task.FromResult(false) };
            _run.Wait(Platform.SetupApiAsync(api));

            Assert.False(_run.Wait(Platform.SaveData(new ProfileData(), "SomeKey")));
            Assert.True(_log.Has(LogLevel.Error, "Can't save data: SomeKey!"));
        });
    }

    /// <summary>
    /// A refresh rate of 0 means unknown and gives target 0, that is no limit, while 144 is taken
    /// over as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(144, 144)]
    public void The_frame_rate_follows_the_refresh_rate_and_an_unknown_rate_means_no_limit(int refresh, int target)
    {
        _run.Run(() =>
        {
            App.RefreshRate = refresh;
            Platform.DisableFrameRateLimit();
            Assert.Equal(target, App.TargetFrameRate);
            Assert.True(_log.Has(LogLevel.Message, $"[Platform] Set target frame rate: {target}"));
            // App's values are static, so they are set back for the tests that follow.
            App.RefreshRate = 0;
            App.TargetFrameRate = 60;
        });
    }

    /// <summary>
    /// The cases are a key too short, one with a letter, one too long, a missing key, an unknown
    /// extra property, and a number where text is required. Each must name its own problem.
    /// </summary>
    [Theory]
    [InlineData("""{ "Key": "1234" }""", "must be exactly five decimal digits")]
    [InlineData("""{ "Key": "12a45" }""", "must be exactly five decimal digits")]
    [InlineData("""{ "Key": "123456" }""", "must be exactly five decimal digits")]
    [InlineData("""{ }""", "missing required properties")]
    [InlineData("""{ "Key": "12345", "Extra": 1 }""", "could not be mapped")]
    [InlineData("""{ "Key": 12345 }""", "not valid platform settings")]
    public void A_broken_storage_key_setting_fails_with_the_file_and_the_problem(string text, string problem)
    {
        _run.Run(() =>
        {
            string path = Path.Combine(_run.DataFolder, "platform.json");
            File.WriteAllText(path, text);
            var error = Assert.Throws<DataFileException>(() => PlatformSettings.Load(path));
            // The message opens with the path, so whoever reads it knows which file to correct.
            Assert.StartsWith(path + ": ", error.Message, StringComparison.Ordinal);
            Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void The_shipped_storage_key_is_five_digits()
    {
        _run.Run(() =>
        {
            // Reads the key the game really uses, so a bad edit of the shipped setting fails here
            // and not at a player's start.
            Assert.Matches("^[0-9]{5}$", Platform.Key);
        });
    }
}
