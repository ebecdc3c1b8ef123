using Brask.Utility;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace Brask.Traffic.Events;

/// <summary>
/// The mission manager of the city: keeps one live mission of each kind on offer, switches the rest of the city
/// off while one runs, pays a completed mission and moves its kind on to the next one.
/// </summary>
public sealed class GameEventsHandler : Component
{
    public const string RewardSource = "CompleteGameEvent";

    /// <summary>The kinds in declaration order.</summary>
    public static readonly GameEventType[] GameEventTypes = Enum.GetValues<GameEventType>();

    /// <summary>Scene setting: the mission catalogue.</summary>
    public GameEventsData GameEventsData = new();

    /// <summary>Off, the manager plays on its own progress list and stores nothing (a test scene).</summary>
    public bool _loadProgressFromProfile = true;

    public List<GameEventsProgress> _gameEventsProgress = new();

    /// <summary>Developer setting: the mission F1 starts at once.</summary>
    public GameEventType _testingEventType = GameEventType.Gangsters_Random;
    public int _testingIndex;

    public const Key TestMissionKey = Key.F1;

    private readonly List<GameEvent> _allEvents = new();
    private GameEvent? _currentGameEvent;

    /// <summary>A mission runs: zones are off and the player's position is not recorded.</summary>
    public static bool EventIsRunning { get; internal set; }

    public GameEvent? CurrentGameEvent => _currentGameEvent;

    public IReadOnlyList<GameEvent> AllEvents => _allEvents;

    public bool IsInitialized { get; private set; }

    /// <summary>The first live mission of that kind, or none.</summary>
    public GameEvent? GetEventByType(GameEventType type) => _allEvents.Find(e => e.IsAlive && e.Type == type);

    protected override void OnCreated() => MissionStats.Current.CitySceneStart = Clock.Time;

    protected override void OnFirstFrame() => StartAsync().Forget("GameEventsHandler start-up");

    private async Task StartAsync()
    {
        await ProfileAccess.AwaitReady(this);
        InitGameEvents();
        IsInitialized = true;
    }

    protected override void OnDestroyed()
    {
        Event.OnStarted -= OnEventStarted;
        Event.OnFinished -= OnEventFinished;
        EventIsRunning = false;
    }

    private void InitGameEvents()
    {
        Event.OnStarted += OnEventStarted;
        Event.OnFinished += OnEventFinished;
        InitGameEventsProgress();
        if (_loadProgressFromProfile) RaceStats.SeeWallet(ProfileAccess.Data.Wallet);
        foreach (var list in GameEventsData.GameEventsLists)
        {
            if (list.GameEvents.Count == 0) continue; // a kind whose missions come later
            int index = IsGangsters(list.Type) ? 0 : ClampIndex(GetProgressByType(list.Type), list.GameEvents.Count);
            InstantiateGameEvent(list.GameEvents[index], list.Type);
        }
    }

    public static bool IsGangsters(GameEventType type) => type is GameEventType.Gangsters or GameEventType.Gangsters_Random;

    // A stored index from a longer catalogue (or a damaged save) plays the nearest mission there is.
    private static int ClampIndex(int index, int count) => Math.Clamp(index, 0, count - 1);

    private void InitGameEventsProgress()
    {
        if (_loadProgressFromProfile) _gameEventsProgress = ProfileAccess.Data.Player.GameEventsProgress;
        else
        {
            foreach (var type in GameEventTypes)
            {
                if (_gameEventsProgress.Find(p => p.Type == type) is null) _gameEventsProgress.Add(new GameEventsProgress(type, 0, 0));
            }
        }
        MissionStats.Current.Progress = _gameEventsProgress;
    }

    public int GetProgressByType(GameEventType type) => _gameEventsProgress.Find(p => p.Type == type)?.LastCompletedIndex.Value ?? 0;

    public void SetProgressByType(GameEventType type, int index, int lastRewardedIndex)
    {
        if (_gameEventsProgress.Find(p => p.Type == type) is { } record) record.LastCompletedIndex = index;
        else _gameEventsProgress.Add(new GameEventsProgress(type, index, lastRewardedIndex));
        if (_loadProgressFromProfile) ProfileAccess.Save();
    }

    public GameEvent? InstantiateGameEvent(GameEvent template, GameEventType type)
    {
        var copy = SceneObject.Instantiate(template.Object, Object).GetComponent<GameEvent>();
        if (copy is null) return null;
        copy.Object.SetActive(true);
        copy.Init(type);
        _allEvents.Add(copy);
        return copy;
    }

    public void DestroyGameEvent(GameEvent gameEvent)
    {
        _allEvents.Remove(gameEvent);
        SceneObject.Destroy(gameEvent.Object);
    }

    public void OnEventStarted(GameEvent gameEvent)
    {
        _currentGameEvent = gameEvent;
        EventIsRunning = true;
        MissionStats.Current.RunStarted();
        foreach (var other in _allEvents)
        {
            if (other != gameEvent) other.Object.SetActive(false);
        }
        PlayerVolumes.EnableAll(Object.Scene, false);
    }

    public void OnEventFinished(GameEvent gameEvent)
    {
        EventIsRunning = false;
        MissionStats.Current.RunFinished(gameEvent.Type, IsGangsters(gameEvent.Type) ? 0 : GetProgressByType(gameEvent.Type), gameEvent.IsCompleted, gameEvent.Reward.Amount.Value);
        if (gameEvent.IsAlive && _allEvents.Contains(gameEvent))
        {
            if (gameEvent.IsCompleted) CompleteGameEvent(gameEvent);
            else gameEvent.RestoreEvent();
        }
        foreach (var live in _allEvents) live.Object.SetActive(true);
        PlayerVolumes.EnableAll(Object.Scene, true);
    }

    /// <summary>Pays the reward, records the progress and, for list kinds, replaces the mission by the next of its list.</summary>
    public void CompleteGameEvent(GameEvent gameEvent)
    {
        var reward = gameEvent.Reward;
        string? currency = reward.Type.Value;
        int amount = reward.Amount.Value;
        if (!string.IsNullOrEmpty(currency) && amount > 0)
        {
            var wallet = ProfileAccess.Data.Wallet;
            wallet.Add(wallet.CreateCurrencyByType(currency, amount), RewardSource);
        }
        gameEvent.IsCompleted = true;
        var type = gameEvent.Type;
        if (IsGangsters(type))
        {
            int p = GetProgressByType(type);
            SetProgressByType(type, p + 1, p);
            return;
        }
        if (type == GameEventType.Delivery) return;
        DestroyGameEvent(gameEvent);
        InstantiateNextRace(gameEvent);
    }

    /// <summary>The next mission of a list; the last one repeats for ever once reached.</summary>
    public GameEvent? InstantiateNextRace(GameEvent finished)
    {
        var type = finished.Type;
        var list = GameEventsData.ListOf(type);
        if (list is null || list.GameEvents.Count == 0) return null;
        int n = list.GameEvents.Count;
        int p = ClampIndex(GetProgressByType(type), n);
        int index = p + 1 < n - 1 ? p + 1 : n - 1;
        SetProgressByType(type, index, p);
        return InstantiateGameEvent(list.GameEvents[index], type);
    }

    protected override void OnFrame()
    {
        if (IsInitialized && Input.GetKeyDown(TestMissionKey)) StartTestingEvent();
    }

    /// <summary>Starts the developer's test mission at once; nothing while a mission runs, which it would orphan.</summary>
    public GameEvent? StartTestingEvent()
    {
        if (EventIsRunning)
        {
            Log.Message("[Missions] A mission runs; the test mission waits until it ends.");
            return null;
        }
        var list = GameEventsData.ListOf(_testingEventType);
        if (list is null || _testingIndex < 0 || _testingIndex >= list.GameEvents.Count) return null;
        if (GetEventByType(_testingEventType) is { } live) DestroyGameEvent(live);
        var mission = InstantiateGameEvent(list.GameEvents[_testingIndex], _testingEventType);
        mission?.StartEvent();
        return mission;
    }

    internal static void ResetProcessState() => EventIsRunning = false;
}
