/*
 * Tests how the mission manager offers, runs, pays and replaces missions, without playing a real
 * one. ManagerScene fills a catalogue with templates whose behaviour is a TestEvent, adds the
 * handler to a scene and lets it start. Play then starts the live mission of a kind, gives it a
 * result and steps until the manager has dealt with the end. Outcomes are read from the profile,
 * the handler's live missions and the currency updates. The profile hooks are static, so the scene
 * has to be disposed to reset them.
 */
using Brask.Core;
using Brask.Core.Profile;
using Brask.Traffic.Events;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Missions;

/// <summary>The mission manager on missions that end when a test says so, in a scene of their own.</summary>
[Collection(GameCollection.Name)]
public sealed class MissionManagerTests
{
    /// <summary>A mission that runs until <see cref="End"/> says how it went.</summary>
    private sealed class TestEvent : Event
    {
        /// <summary>
        /// Null while the mission is running; otherwise true for a win and false for a loss.
        /// </summary>
        private bool? _result;

        public void End(bool won) => _result = won;

        /// <summary>
        /// True for a loss as well as a win: here it only says that the mission is over. Which of
        /// the two it was is passed on in FinishedEvent.
        /// </summary>
        protected override bool IsCompleted() => _result is not null;

        protected override Task FinishedEvent()
        {
            // The outcome is written to the mission before the base method runs, so that it is in
            // place for whatever handles the end.
            _gameEvent!.IsCompleted = _result == true;
            // Cleared because a failed mission is offered again as the same object; a result left
            // behind would end its next run at once.
            _result = null;
            return base.FinishedEvent();
        }
    }

    /// <summary>A scene with a manager whose catalogue holds <paramref name="lists"/> missions per kind, named "kind index".</summary>
    private sealed class ManagerScene : IDisposable
    {
        private readonly GameRun _run = new();

        /// <summary>
        /// The order matters: the profile hooks are set and the catalogue is filled before the
        /// handler joins the scene, so both are ready when it starts during the three frames. With
        /// fromProfile false the handler keeps its progress to itself and leaves the stored records
        /// alone.
        /// </summary>
        public ManagerScene(Dictionary<GameEventType, int> lists, ProfileData? profile = null, bool fromProfile = true, Action<GameEvent>? setUp = null)
        {
            Profile = profile ?? new ProfileData();
            ProfileAccess.Source = () => Profile;
            ProfileAccess.SaveRequested = () => Saves++;
            _run.Run(() =>
            {
                var obj = new SceneObject("Missions");
                Handler = new GameEventsHandler { _loadProgressFromProfile = fromProfile };
                foreach (var (type, count) in lists)
                {
                    var list = new GameEventsByType { Type = type };
                    for (int i = 0; i < count; i++) list.GameEvents.Add(Template($"{type} {i}", setUp));
                    Handler.GameEventsData.GameEventsLists.Add(list);
                }
                obj.AddComponent(Handler);
                _run.Host.StepFrames(3);
            });
        }

        public ProfileData Profile { get; }
        public int Saves { get; private set; }
        public GameEventsHandler Handler { get; private set; } = null!;

        /// <summary>
        /// Looks the mission up anew on each call, because a completed list mission is destroyed
        /// and another object takes its place.
        /// </summary>
        public GameEvent Live(GameEventType type) => Handler.GetEventByType(type) ?? throw new InvalidOperationException($"no live {type}");

        /// <summary>
        /// End only stores the result, so the two frames after it are needed for the mission to
        /// notice that it is over and for the manager to pay and offer what comes next.
        /// </summary>
        public void Play(GameEventType type, bool won)
        {
            _run.Run(() =>
            {
                var mission = Live(type);
                mission.StartEvent();
                _run.Host.Step();
                ((TestEvent)mission.Event!).End(won);
                _run.Host.StepFrames(2);
            });
        }

        public void Run(Action body) => _run.Run(body);

        public void Step(int frames) => _run.Run(() => _run.Host.StepFrames(frames));

        /// <summary>
        /// The zone is a child of the mission's root, so switching the mission off hides its zone
        /// too. The setUp callback comes last, when behaviour, trigger and marker are all in place.
        /// </summary>
        private static GameEvent Template(string name, Action<GameEvent>? setUp)
        {
            var root = SceneObject.CreateTemplate(name);
            var zone = new SceneObject("Zone", root);
            var behaviour = root.AddComponent(new TestEvent());
            var mission = root.AddComponent(new GameEvent { _event = behaviour, _trigger = zone.AddComponent(new EventTrigger()) });
            root.AddComponent(new MinimapMarker());
            setUp?.Invoke(mission);
            return mission;
        }

        public void Dispose()
        {
            _run.Dispose();
            // The hooks point at this scene's profile and save counter; without the reset, a later
            // test would read and count through them.
            ProfileAccess.Reset();
        }
    }

    /// <summary>
    /// Gives -1 when there is no record, which keeps "nothing stored" apart from a stored index of
    /// 0.
    /// </summary>
    private static int Progress(ProfileData profile, GameEventType type) => profile.Player.GetEventProgress(type)?.LastCompletedIndex.Value ?? -1;

    [Fact]
    public void A_new_player_is_offered_the_first_mission_of_every_kind_and_no_record_is_made_before_a_completion()
    {
        using var scene = new ManagerScene(new() { [GameEventType.ClassicRace] = 3, [GameEventType.Gangsters] = 1, [GameEventType.Delivery] = 1 });
        Assert.Equal("ClassicRace 0", scene.Live(GameEventType.ClassicRace).Name);
        Assert.Equal("Gangsters 0", scene.Live(GameEventType.Gangsters).Name);
        Assert.Empty(scene.Profile.Player.GameEventsProgress);
        Assert.All(scene.Handler.AllEvents, e => Assert.True(e.Marker!.IsShown && e.Trigger!.Object.ActiveInHierarchy));
    }

    /// <summary>
    /// The columns are catalogue size, stored index, index stored after a win, and mission then
    /// offered. A win adds one to the clamped index and stops at the last: of three missions, 0
    /// leads to 1 and 2 stays 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, "ClassicRace 0")]
    [InlineData(3, 0, 1, "ClassicRace 1")]
    [InlineData(3, 1, 2, "ClassicRace 2")]
    [InlineData(3, 2, 2, "ClassicRace 2")]
    // A stored index outside a shorter catalogue plays the nearest mission there is.
    [InlineData(3, 7, 2, "ClassicRace 2")]
    [InlineData(3, -3, 1, "ClassicRace 1")]
    public void A_completed_list_mission_is_replaced_by_the_next_and_the_last_repeats(int count, int stored, int next, string offered)
    {
        var profile = new ProfileData();
        profile.Player.GameEventsProgress.Add(new GameEventsProgress(GameEventType.ClassicRace, stored, 0));
        using var scene = new ManagerScene(new() { [GameEventType.ClassicRace] = count }, profile);
        // The index is clamped before anything is played: with three missions, 7 offers number 2
        // and -3 offers number 0. The win then counts from there, so -3 ends at 1 and not at -2.
        Assert.Equal($"ClassicRace {Math.Clamp(stored, 0, count - 1)}", scene.Live(GameEventType.ClassicRace).Name);

        var first = scene.Live(GameEventType.ClassicRace);
        scene.Play(GameEventType.ClassicRace, won: true);
        // The played object goes even when the last mission repeats, so the repeat is a fresh copy
        // and references to the old one must not be kept.
        Assert.True(first.IsDestroyed);
        Assert.Equal(next, Progress(profile, GameEventType.ClassicRace));
        Assert.Equal(offered, scene.Live(GameEventType.ClassicRace).Name);
        Assert.Single(scene.Handler.AllEvents);
        Assert.True(scene.Saves > 0);
    }

    [Fact]
    public void A_kind_with_no_missions_has_none_on_offer()
    {
        var profile = new ProfileData();
        // An index is stored for a kind whose list is empty. There is no valid position to clamp
        // it to, so the manager has to offer nothing instead of looking one up.
        profile.Player.GameEventsProgress.Add(new GameEventsProgress(GameEventType.ClassicRace, 4, 0));
        using var scene = new ManagerScene(new() { [GameEventType.ClassicRace] = 0, [GameEventType.Gangsters] = 0 }, profile);
        Assert.Empty(scene.Handler.AllEvents);
        Assert.Null(scene.Handler.GetEventByType(GameEventType.ClassicRace));
    }

    [Fact]
    public void A_failed_run_leaves_progress_alone_and_offers_the_same_mission_again()
    {
        using var scene = new ManagerScene(new() { [GameEventType.Time_CheckPoint_Solo] = 2 });
        var mission = scene.Live(GameEventType.Time_CheckPoint_Solo);
        scene.Play(GameEventType.Time_CheckPoint_Solo, won: false);
        // A loss keeps the same object, unlike a win in a list. It therefore has to be made ready
        // again: zone and marker back, completed flag down, lock released.
        Assert.Same(mission, scene.Live(GameEventType.Time_CheckPoint_Solo));
        Assert.Empty(scene.Profile.Player.GameEventsProgress);
        Assert.True(mission.Trigger!.Object.ActiveSelf && mission.Marker!.IsShown && !mission.IsCompleted);
        Assert.False(GameEventsHandler.EventIsRunning);
    }

    [Theory]
    [InlineData("SoftCurrency", 250, 250)]
    [InlineData("StarCurrency", 2, 2)]
    [InlineData("", 100, 0)]
    [InlineData("SoftCurrency", 0, 0)]
    public void A_completed_mission_pays_its_reward_as_CompleteGameEvent_and_an_empty_one_pays_nothing_but_advances(string currency, int amount, int paid)
    {
        using var scene = new ManagerScene(new() { [GameEventType.Gangsters_Random] = 1 }, setUp: m => m.Reward = new CurrencyData { Type = currency, Amount = amount });
        var updates = new List<Economic.UpdateCurrency>();
        // The event is static, so the handler is taken off again straight after the run; otherwise
        // later payments would still reach this list.
        Economic.onCurrencyUpdated += updates.Add;
        var mission = scene.Live(GameEventType.Gangsters_Random);
        scene.Play(GameEventType.Gangsters_Random, won: true);
        Economic.onCurrencyUpdated -= updates.Add;
        Assert.Equal(paid, updates.Where(u => u.Source == GameEventsHandler.RewardSource).Sum(u => u.Count));
        Assert.DoesNotContain(updates, u => u.Source != GameEventsHandler.RewardSource);
        var record = scene.Profile.Player.GetEventProgress(GameEventType.Gangsters_Random)!;
        // The completed index becomes 1 although the list holds one mission: for the random kind
        // it counts completions and is not held to the list's end. It rises even when the amount
        // paid was 0.
        Assert.Equal((1, 0), (record.LastCompletedIndex.Value, record.LastRewardedIndex.Value));
        // A random mission stays live as the same object after a win, where a ClassicRace one is
        // destroyed and replaced.
        Assert.Same(mission, scene.Live(GameEventType.Gangsters_Random));
    }

    [Fact]
    public void Off_the_profile_the_manager_pays_but_changes_no_stored_record()
    {
        var profile = new ProfileData();
        profile.Player.GameEventsProgress.Add(new GameEventsProgress(GameEventType.ClassicRace, 0, 0));
        using var scene = new ManagerScene(new() { [GameEventType.ClassicRace] = 3 }, profile, fromProfile: false,
            setUp: m => m.Reward = new CurrencyData { Type = "SoftCurrency", Amount = 300 });
        scene.Play(GameEventType.ClassicRace, won: true);
        // The wallet is still paid while progress is kept off the profile: the stored index stays
        // 0, and the handler's own count goes to 1 and picks the next race.
        Assert.Equal(300, profile.Wallet.GetAmount<SoftCurrency>());
        Assert.Equal(0, Progress(profile, GameEventType.ClassicRace));
        Assert.Single(profile.Player.GameEventsProgress);
        Assert.Equal(1, scene.Handler.GetProgressByType(GameEventType.ClassicRace));
        Assert.Equal("ClassicRace 1", scene.Live(GameEventType.ClassicRace).Name);
    }

    [Fact]
    public void While_one_mission_runs_every_other_is_switched_off_and_comes_back_when_it_ends()
    {
        using var scene = new ManagerScene(new() { [GameEventType.ClassicRace] = 2, [GameEventType.Delivery] = 1, [GameEventType.Gangsters] = 1 });
        scene.Run(() =>
        {
            var race = scene.Live(GameEventType.ClassicRace);
            race.StartEvent();
            Assert.True(GameEventsHandler.EventIsRunning);
            Assert.Same(race, scene.Handler.CurrentGameEvent);
            // Exactly one mission object stays active, the running one; the rest are switched off
            // at their roots.
            Assert.All(scene.Handler.AllEvents, e => Assert.Equal(e == race, e.Object.ActiveSelf));
            // The race's root is still on, so its zone must be switched off itself. The delivery's
            // zone is off through its parent, which is why the next check asks about the whole
            // hierarchy.
            Assert.False(race.Trigger!.Object.ActiveSelf, "the running mission's zone is off");
            Assert.False(scene.Live(GameEventType.Delivery).Trigger!.Object.ActiveInHierarchy, "a switched-off mission's zone cannot start it");
        });
        scene.Run(() => ((TestEvent)scene.Live(GameEventType.ClassicRace).Event!).End(won: false));
        // Frames have to pass after End before the manager sees the result and switches the other
        // missions back on.
        scene.Step(2);
        Assert.All(scene.Handler.AllEvents, e => Assert.True(e.Object.ActiveSelf));
        Assert.False(GameEventsHandler.EventIsRunning);
    }

    /// <summary>
    /// From 100 to 500 over 1000 m the reward is 100 + 0.4 per metre: 500 m gives 300, and 999 m
    /// gives 499.6, cut to 499. Past 1000 m it stays at 500. With the dynamic flag off, the set
    /// amount of 40 is left as it is.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 40)]
    [InlineData(true, 0f, 100)]
    [InlineData(true, 500f, 300)]
    [InlineData(true, 999f, 499)]
    [InlineData(true, 1000f, 500)]
    [InlineData(true, 5000f, 500)]
    public void A_reward_by_distance_runs_from_the_least_at_0_m_to_the_most_at_MaxDistance(bool dynamic, float distance, int amount)
    {
        var mission = new GameEvent { IsDynamicAmount = dynamic, MinAmount = 100f, MaxAmount = 500f, MaxDistance = 1000, Reward = new CurrencyData { Type = "SoftCurrency", Amount = 40 } };
        mission.SetRewardAmountByDistance(distance);
        Assert.Equal(amount, mission.Reward.Amount.Value);
    }

    [Fact]
    public void The_test_mission_key_starts_its_mission_at_once_but_not_while_another_runs()
    {
        using var scene = new ManagerScene(new() { [GameEventType.ClassicRace] = 3, [GameEventType.Delivery] = 1 });
        scene.Run(() =>
        {
            scene.Handler._testingEventType = GameEventType.ClassicRace;
            scene.Handler._testingIndex = 2;
            var delivery = scene.Live(GameEventType.Delivery);
            delivery.StartEvent();
            // With a delivery running the call returns null and changes nothing: the offered race
            // is still number 0 and the delivery is still current.
            Assert.Null(scene.Handler.StartTestingEvent());
            Assert.Equal("ClassicRace 0", scene.Live(GameEventType.ClassicRace).Name);
            Assert.Same(delivery, scene.Handler.CurrentGameEvent);
            ((TestEvent)delivery.Event!).End(won: false);
        });
        // The delivery has to be wound up first, since the lock it holds would make the second
        // attempt return null too.
        scene.Step(2);
        scene.Run(() =>
        {
            var test = scene.Handler.StartTestingEvent();
            Assert.Equal("ClassicRace 2", test!.Name);
            Assert.True(test.Event!.IsRunning);
            // The test mission takes the place of the race on offer and does not join it, so the
            // kind still has a single live mission.
            Assert.Single(scene.Handler.AllEvents, e => e.Type == GameEventType.ClassicRace);
        });
    }
}
