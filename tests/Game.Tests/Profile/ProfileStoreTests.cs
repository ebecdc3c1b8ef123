/*
 * Drives the saved profile through the life of a running game: start-up, timed and forced saves,
 * loss of focus, quitting and restarting. Each test works inside GameRun.Run, starts the profile,
 * acts through the static PlayerProfile and compares memory with what StoredProfile or StoredText
 * reads back. The session id kept beside the record marks which copy of the game owns the storage,
 * and a save is refused once it no longer matches. Failures come from a FakePlatformApi or from
 * files damaged before the start. LogCapture supplies the messages that tell how often something
 * happened.
 */
using Brask;
using Brask.Core;
using Brask.Core.Profile;
using CityPatrol.Engine;
using CityPatrol.Engine.Storage;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Profile;

[Collection(GameCollection.Name)]
public sealed class ProfileStoreTests : IDisposable
{
    private readonly GameRun _run = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// Released in the reverse of the order in which they were created, so the capture ends before
    /// the run is torn down.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _run.Dispose();
    }

    /// <summary>
    /// Looks the object up on each use, since it belongs to the current runtime. It is valid only
    /// after the profile was created and before Quit, which removes it.
    /// </summary>
    private static PlayerProfile Store => EngineRuntime.Current!.Find<PlayerProfile>()!;

    /// <summary>Another copy of the game on the same folder takes over the storage.</summary>
    private void ForeignSession(string? session)
    {
        // Opens a second store on the folder the game is using and touches only the session entry.
        // The profile record stays as it was, so a later change in it can only come from the game.
        // Null removes the entry instead of replacing it.
        using var other = KeyValueStore.Open(_run.DataFolder);
        if (session is null) other.Delete(Profile<ProfileData>.SessionKey);
        else other.SetString(Profile<ProfileData>.SessionKey, session);
        Assert.True(other.Commit(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_first_run_initialises_a_new_player_saves_once_and_owns_the_storage()
    {
        _run.Run(() =>
        {
            Assert.True(_run.StartProfile());

            ProfileData data = PlayerProfile.Data;
            Assert.True(PlayerProfile.IsLoaded && !PlayerProfile.IsWrong);
            Assert.True(data.Player.Flags.HasFlag(PlayerData.PlayerFlags.CompletedInitialize));
            Assert.False(data.Player.Skins.Any() || data.Garage.Cars.Count > 0); // nothing is seeded
            // Start-up saves the new player first and raises the session count afterwards, which
            // is why memory and storage differ here.
            Assert.Equal(1, data.SessionNumber);
            Assert.Equal(data.Session, _run.StoredText(Profile<ProfileData>.SessionKey));
            ProfileData stored = _run.StoredProfile()!;
            Assert.Equal(0, stored.SessionNumber); // reaches storage with the next save
            Assert.Equal(data.Player.CreatedUnixTime, stored.Player.CreatedUnixTime);
            Assert.Single(_log.Entries, e => e.Text == "Profile has been saved.");
            Assert.True(_log.Has(LogLevel.Message, $"Start session [1]: {data.Session}"));
        });
    }

    [Fact]
    public void Quitting_and_starting_again_restores_the_profile()
    {
        _run.Run(() =>
        {
            Assert.True(_run.StartProfile());
            PlayerProfile.Data.Wallet.Add<SoftCurrency>(1234, "test");
            PlayerProfile.Data.Player.Skins[2] = true;
            PlayerProfile.Data.Player.SelectedSkin = 2;
            PlayerProfile.Data.Garage.Add("Van");
            long created = PlayerProfile.Data.Player.CreatedUnixTime;
            string userId = Platform.Api.UserId!;

            // The order matters: Quit saves, Shutdown ends the runtime, and Close lets go of the
            // storage, which is reached through a static class. The second run then has to get its
            // values from the folder.
            _run.Runtime.Quit();
            Assert.True(_log.Has(LogLevel.Message, "Auto save a profile by exit..."));
            Assert.Null(EngineRuntime.Current!.Find<PlayerProfile>());
            _run.Runtime.Shutdown();
            DeviceStorage.Close();

            using var second = new GameRun(_run.DataFolder);
            Assert.True(second.StartProfile());
            ProfileData data = PlayerProfile.Data;
            Assert.Equal((1234, true, 2, "Van"), (data.Wallet.GetAmount<SoftCurrency>(), data.Player.Skins[2], data.Player.SelectedSkin, data.Garage.Cars.Single().Name.Value));
            Assert.Equal(created, data.Player.CreatedUnixTime);
            // The first run counted to 1 and stored that at quit; the second loads 1 and raises it
            // to 2.
            Assert.Equal(2, data.SessionNumber);
            Assert.Equal(userId, Platform.Api.UserId);
        });
    }

    [Fact]
    public void The_quit_save_is_on_disk_when_quit_returns()
    {
        _run.Run(() =>
        {
            Assert.True(_run.StartProfile());
            // The name is set without a call to Save, so quitting has to write even when no save
            // was asked for.
            PlayerProfile.Data.Player.Name = "Saved at quit";

            _run.Runtime.Quit();

            // Read straight after Quit, with no frames stepped in between, so a write still under
            // way would fail here.
            Assert.Equal("Saved at quit", _run.StoredProfile()!.Player.Name);
        });
    }

    [Fact]
    public void A_record_encoded_outside_the_game_loads_at_start_up()
    {
        _run.Run(() =>
        {
            // The block closes this store before the game starts and opens the same folder.
            using (var store = KeyValueStore.Open(_run.DataFolder))
            {
                store.SetString(GameRun.ProfileKey, HandMadeRecord.Text);
                Assert.True(store.Commit(TimeSpan.FromSeconds(10)));
            }

            Assert.True(_run.StartProfile());

            // The record holds session number 7, and starting the game raises it to 8.
            Assert.Equal(("Officer K", 8, 125000), (PlayerProfile.Data.Player.Name, PlayerProfile.Data.SessionNumber, PlayerProfile.Data.Wallet.GetAmount<SoftCurrency>()));
        });
    }

    [Fact]
    public void Save_checks_run_every_five_seconds_of_game_time_and_only_after_a_change()
    {
        _run.Run(() =>
        {
            // Taken before start-up, because the five-second rhythm is measured from about this
            // moment. The probes at 4.9 and 5.05 then lie just before and just after the first
            // check.
            double created = Clock.Time;
            Assert.True(_run.StartProfile());
            // The counter is static, so the test compares against its value here and does not
            // expect it to start at zero.
            int checks = PlayerProfile.SaveChecksRun;

            // Save only marks the profile as changed; the writing waits for the next timed check.
            PlayerProfile.Save();
            Assert.True(Clock.Time < created + 4.9, "start-up took too much game time for this test");
            _run.RunToGameTime(created + 4.9);
            Assert.Equal(checks, PlayerProfile.SaveChecksRun);
            _run.RunToGameTime(created + 5.05);
            Assert.Equal(checks + 1, PlayerProfile.SaveChecksRun);
            // The save has to finish before the next check is due. If the profile were still
            // marked as changed at ten seconds, that check would count as well.
            _run.Until(() => !Store.IsSaving && !Store.NeedSave);

            _run.RunToGameTime(created + 10.05); // nothing changed: the check does nothing
            Assert.Equal(checks + 1, PlayerProfile.SaveChecksRun);

            PlayerProfile.Save();
            // The idle check at ten seconds did not stop or shift the rhythm: a new change is
            // picked up at fifteen.
            _run.RunToGameTime(created + 15.05);
            Assert.Equal(checks + 2, PlayerProfile.SaveChecksRun);
        });
    }

    [Fact]
    public void No_save_check_runs_while_game_time_is_stopped()
    {
        _run.Run(() =>
        {
            double created = Clock.Time;
            Assert.True(_run.StartProfile());
            int checks = PlayerProfile.SaveChecksRun;
            PlayerProfile.Save();
            // With a scale of 0 the frames still run but Clock.Time stands still, so a check tied
            // to real time or to frames would show up in the counter.
            Clock.TimeScale = 0f;
            for (int i = 0; i < 60 * 30; i++) _run.Host.Step(); // 30 s of real time
            Assert.Equal(checks, PlayerProfile.SaveChecksRun);

            Clock.TimeScale = 2f;
            // The request made before the stop is still pending and is served once, at the same
            // game time as it would have been without the pause.
            _run.RunToGameTime(created + 5.05);
            Assert.Equal(checks + 1, PlayerProfile.SaveChecksRun);
            // The scale is static state, so it is put back to normal before the test ends.
            Clock.TimeScale = 1f;
        });
    }

    [Fact]
    public void A_forced_save_writes_even_an_unchanged_profile()
    {
        _run.Run(() =>
        {
            Assert.True(_run.StartProfile());
            PlayerProfile.Data.Player.Name = "Forced";

            Assert.True(_run.Wait(PlayerProfile.SaveForceAsync()));
            // Nothing has changed since the save above, so this one shows that force skips the
            // check for changes.
            Assert.True(_run.Wait(PlayerProfile.SaveForceAsync()));

            Assert.Equal("Forced", _run.StoredProfile()!.Player.Name);
            // One save comes from start-up, which stores the new player, and two from the forced
            // calls.
            Assert.Equal(3, _log.Entries.Count(e => e.Text == "Profile has been saved."));
        });
    }

    [Fact]
    public void Losing_focus_saves_the_profile()
    {
        _run.Run(() =>
        {
            Assert.True(_run.StartProfile());
            PlayerProfile.Data.Player.Name = "Focus lost";

            _run.Runtime.SetFocus(false);
            // Unlike quitting, losing focus need not finish the write before it returns, so the
            // test steps on until the record shows the name.
            _run.Until(() => _run.StoredProfile()!.Player.Name == "Focus lost");
        });
    }

    /// <summary>
    /// Either another session id or a missing one counts as a lost storage.
    /// </summary>
    [Theory]
    [InlineData("01.01.2030 10:00:00.00")]
    [InlineData(null)]
    public void Another_copy_taking_the_storage_stops_this_one_saving_for_good(string? foreign)
    {
        _run.Run(() =>
        {
            int wrongSessions = 0;
            void Count() => wrongSessions++;
            // The event is static, so the handler is removed in the finally block; otherwise it
            // would go on counting after this test.
            PlayerProfile.onWrongSession += Count;
            try
            {
                Assert.True(_run.StartProfile());
                ForeignSession(foreign);
                // Read after the takeover and before the refused save, so it is the state that
                // must last to the end of the test.
                string? recordBefore = _run.StoredText(GameRun.ProfileKey);
                PlayerProfile.Data.Player.Name = "Older copy";

                Assert.False(_run.Wait(PlayerProfile.SaveForceAsync()));

                // The loaded data stays usable in memory; only saving has ended.
                Assert.True(PlayerProfile.IsWrong && PlayerProfile.IsLoaded);
                Assert.Equal(1, wrongSessions);
                Assert.True(_log.Has(LogLevel.Error, $"Wrong session! Current session: {PlayerProfile.Data.Session}, last session: {foreign ?? ""}!"));
                Assert.Equal(recordBefore, _run.StoredText(GameRun.ProfileKey));
                Assert.False(_run.Wait(PlayerProfile.SaveForceAsync())); // for good
                // The automatic save at exit is bound by the same refusal and must not overwrite
                // the other copy's record.
                _run.Runtime.Quit();
                Assert.Equal(recordBefore, _run.StoredText(GameRun.ProfileKey));
            }
            finally
            {
                PlayerProfile.onWrongSession -= Count;
            }
        });
    }

    [Fact]
    public void A_storage_that_cannot_be_read_fails_the_load_and_start_up()
    {
        _run.Run(() =>
        {
            int wrongConnections = 0;
            void Count() => wrongConnections++;
            PlayerProfile.onWrongConnection += Count;
            try
            {
                // The first part of the result says whether the read worked. False is a failure,
                // whereas (true, "") means that nothing is stored yet and starts a new player.
                Assert.False(_run.StartProfile(new FakePlatformApi { OnGet = _ => Task.FromResult((false, "")) }));
            }
            finally
            {
                PlayerProfile.onWrongConnection -= Count;
            }
            Assert.False(PlayerProfile.IsLoaded);
            Assert.True(PlayerProfile.IsWrong);
            Assert.Equal(1, wrongConnections);
            Assert.True(_log.Has(LogLevel.Error, "Can't load profile!"));
            // Code that awaits loading is held back after a failure; it is not let through with a
            // profile that never loaded.
            Assert.False(PlayerProfile.AwaitLoading().IsCompleted);
        });
    }

    [Fact]
    public void A_failed_write_reports_false_stops_saving_and_tells_the_player_once()
    {
        _run.Run(() =>
        {
            // Only writing fails. The load succeeds and finds no player, so the first write is the
            // save of the new one, and its failure fails start-up.
            var api = new FakePlatformApi { OnSet = (_, _) => Task.FromResult(false) };
            int wrongConnections = 0;
            void Count() => wrongConnections++;
            PlayerProfile.onWrongConnection += Count;
            try
            {
                Assert.False(_run.StartProfile(api));
                // The profile is already marked wrong, so this is refused before it reaches the
                // storage, and the event does not fire again.
                Assert.False(_run.Wait(PlayerProfile.SaveForceAsync()));
            }
            finally
            {
                PlayerProfile.onWrongConnection -= Count;
            }
            Assert.True(PlayerProfile.IsLoaded && PlayerProfile.IsWrong);
            Assert.Equal(1, wrongConnections);
            Assert.Equal(1, api.Writes); // the session is never written, no second attempt
            Assert.True(_log.Has(LogLevel.Warning, PlayerProfile.CannotSaveMessage));
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_exception_in_storage_is_a_failure_and_clears_the_in_flight_flag(bool inLoad)
    {
        _run.Run(() =>
        {
            var api = new FakePlatformApi();
            // The exception leaves the call itself, before any task exists, so the code must catch
            // it around the call as well as around the await.
            if (inLoad) api.OnGet = _ => throw new IOException("disk gone");
            else api.OnSet = (_, _) => throw new IOException("disk gone");

            Assert.False(_run.StartProfile(api));

            // A loading flag left set would block later saves, since a save is refused while a
            // load is in flight.
            Assert.False(Store.IsLoading);
            Assert.False(Store.IsSaving);
            Assert.True(PlayerProfile.IsWrong);
            Assert.True(_log.Has(LogLevel.Error, inLoad ? "Profile load: IOException: disk gone" : "Profile save: IOException: disk gone"));
        });
    }

    [Fact]
    public void While_a_load_is_in_flight_a_save_is_refused_at_once()
    {
        _run.Run(() =>
        {
            // Keeps the read open until the test sets its result, so the profile stays in the
            // loading state for as long as needed.
            var pending = new TaskCompletionSource<(bool ok, string value)>();
            var api = new FakePlatformApi { OnGet = _ => pending.Task };
            // Set up by hand, because StartProfile runs until loading has ended, and that can't
            // happen before the result is set.
            _run.Wait(Platform.SetupApiAsync(api));
            PlayerProfile.EnsureCreated();
            Task<bool> init = PlayerProfile.Init();
            _run.Host.Step();

            Task<bool> save = Store.SaveAsync();

            // No frame is stepped between the call and this check, so the refusal has to be
            // immediate and not queued behind the load.
            Assert.True(save.IsCompleted);
            Assert.False(_run.Wait(save));
            Assert.Equal(0, api.Writes);
            // A successful but empty read lets the load end as a new player, so no unfinished task
            // is left behind.
            pending.SetResult((true, ""));
            Assert.True(_run.Wait(init));
        });
    }

    [Fact]
    public void Clearing_the_save_lasts_only_until_the_next_save()
    {
        _run.Run(() =>
        {
            Assert.True(_run.StartProfile());
            PlayerProfile.Data.Player.Name = "Kept in memory";

            // Clearing does not remove the entry: it stores a record with default values, which is
            // why the name reads "Unknown". Memory is untouched, so the save at quit brings the
            // old name back.
            PlayerProfile.ClearSave();
            _run.Until(() => _run.StoredProfile()!.Player.Name == "Unknown");
            Assert.Equal("Kept in memory", PlayerProfile.Data.Player.Name);

            _run.Runtime.Quit();
            Assert.Equal("Kept in memory", _run.StoredProfile()!.Player.Name);
        });
    }

    [Fact]
    public void An_undecodable_record_at_start_up_is_kept_and_the_game_goes_on_with_a_new_player()
    {
        _run.Run(() =>
        {
            using (var store = KeyValueStore.Open(_run.DataFolder))
            {
                store.SetString(GameRun.ProfileKey, "garbage that is not a record");
                Assert.True(store.Commit(TimeSpan.FromSeconds(10)));
            }

            Assert.True(_run.StartProfile());

            Assert.Equal("Unknown", PlayerProfile.Data.Player.Name);
            var entries = KeyValueStore.ReadTextEntries(_run.DataFolder, out _, out _)!;
            // The old text is kept under a key that begins with the profile key. The rest of that
            // key varies, so only its start is compared.
            Assert.Contains(entries, e => e.Key.StartsWith(GameRun.ProfileKey + "_Unreadable_", StringComparison.Ordinal) && e.Value == "garbage that is not a record");
            Assert.NotNull(_run.StoredProfile()); // the new player's record is saved beside it
        });
    }

    [Theory]
    // where the damage is; whether the player's own profile comes back (from the backup)
    [InlineData("file", true)]
    [InlineData("backup alone", false)]
    [InlineData("both", false)]
    [InlineData("pipe in the file's place", true)]
    public void A_damaged_store_at_start_up_is_set_aside_and_the_game_starts_from_what_is_whole(string where, bool restored)
    {
        _run.Run(() =>
        {
            string prefs = Path.Combine(_run.DataFolder, KeyValueStore.FileName);
            // Writes the backup as JSON by hand; the doubled braces come out as single ones. The
            // record is Base64 text and needs no escaping inside the quotes.
            File.WriteAllText(prefs + ".bak", $"{{ \"{GameRun.ProfileKey}\": \"{HandMadeRecord.Text}\" }}");
            // Starts as proper JSON, breaks off inside a string and ends in two bytes that can't
            // occur in UTF-8.
            byte[] damage = [.. "{ \"Session\": \"a"u8, 0xFF, 0xFE];
            if (where is "file" or "both") File.WriteAllBytes(prefs, damage);
            // For "backup alone" no main file is ever written, so the damaged backup is the only
            // thing there and a new player has to start.
            if (where is "backup alone" or "both") File.WriteAllBytes(prefs + ".bak", damage);
            if (where.StartsWith("pipe", StringComparison.Ordinal)) System.Diagnostics.Process.Start("mkfifo", prefs).WaitForExit();

            Assert.True(_run.StartProfile());

            Assert.Equal(restored ? "Officer K" : "Unknown", PlayerProfile.Data.Player.Name);
            // Each unreadable file is renamed, not deleted: two when both are damaged, otherwise
            // one.
            Assert.Equal(where == "both" ? 2 : 1, Directory.GetFileSystemEntries(_run.DataFolder, "*.corrupt-*").Length);
            Assert.True(_log.Has(LogLevel.Error, "is unreadable"));
            // Start-up must also leave a store that can be read again, holding the same player as
            // memory.
            Assert.Equal(restored ? "Officer K" : "Unknown", _run.StoredProfile()!.Player.Name);
        });
    }
}
