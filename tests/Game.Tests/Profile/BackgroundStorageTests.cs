/*
 * Checks profile saves while storage works in the background: the caller is not held up, quitting
 * still writes the latest data, and a change made during a write is saved later. xUnit creates the
 * class anew for each test, so each gets its own GameRun, and all game code runs inside _run.Run.
 */
using Brask;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Profile;

/// <summary>The profile store with storage off the main thread, as in the window host.</summary>
[Collection(GameCollection.Name)]
public sealed class BackgroundStorageTests : IDisposable
{
    private readonly GameRun _run = new();

    /// <summary>
    /// Set before any test calls StartProfile, so the profile is also loaded in this mode.
    /// </summary>
    public BackgroundStorageTests() => _run.Run(() => PlatformLocal.StorageInBackground = true);

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_save_returns_to_the_frame_at_once_and_completes_in_a_later_frame()
    {
        _run.Run(() =>
        {
            Assert.True(_run.StartProfile());
            PlayerProfile.Data.Player.Name = "Written behind";

            Task<bool> save = PlayerProfile.SaveForceAsync();
            Assert.False(save.IsCompleted);

            Assert.True(_run.Wait(save));
            Assert.Equal("Written behind", _run.StoredProfile()!.Player.Name);
        });
    }

    [Fact]
    public void Quitting_while_a_save_is_in_flight_still_writes_the_latest_profile()
    {
        _run.Run(() =>
        {
            Assert.True(_run.StartProfile());
            PlayerProfile.Data.Player.Name = "First";
            Task<bool> inFlight = PlayerProfile.SaveForceAsync();
            // One frame passes with the first save pending before the name changes.
            _run.Host.Step();
            PlayerProfile.Data.Player.Name = "Latest";

            _run.Runtime.Quit();

            // Read directly after Quit without another frame, so Quit itself must have finished
            // the write.
            Assert.Equal("Latest", _run.StoredProfile()!.Player.Name);
            Assert.False(inFlight.IsFaulted, inFlight.Exception?.ToString());
        });
    }

    [Fact]
    public void A_change_made_while_a_write_is_in_flight_is_saved_by_the_next_check()
    {
        _run.Run(() =>
        {
            Assert.True(_run.StartProfile());
            PlayerProfile.Data.Player.Name = "Before";
            Task<bool> save = PlayerProfile.SaveForceAsync();
            PlayerProfile.Data.Player.Name = "During";
            PlayerProfile.Save();
            Assert.True(_run.Wait(save));

            // Rounds up to a multiple of 5 s and adds 5.5 s: at 12 s this gives 20.5. The wait is
            // thus at least 5.5 s and covers a full 5 s step with half a second to spare.
            double next = Math.Ceiling(Clock.Time / 5.0) * 5.0 + 5.5;
            _run.Until(() => Clock.Time >= next && _run.StoredProfile()!.Player.Name == "During");
        });
    }
}
