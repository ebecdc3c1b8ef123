using System.Numerics;
using Brask.Traffic.Events;
using Brask.Utility;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

/// <summary>
/// The chief's phone: decides when he calls about a gang fight, shows the call and the result messages, draws
/// the route to the place and keeps the time to get there. Its countdown stands still while the player is busy.
/// </summary>
public sealed class GangstersCallToAction : Component
{
    public GangstersEvent? _event;

    public EmergencyCallUI? _emergencyCallMessage;
    public EmergencyCallUI? _emergencyCallMessageOfFail;
    public EmergencyCallUI? _emergencyCallMessageOfDone;
    public EmergencyCallUI? _emergencyCallFailStarMessage;

    /// <summary>The chief the ad shortcut pays through.</summary>
    public ChiefMessage? _chiefMessage;

    public SceneObject? _distanceAlert;
    public Label? _distanceLabel;
    public string _distanceFormatText = "{0}m";

    public float _delayShowMessageDoneSec = 1f;

    /// <summary>The countdown to an accepted place, at the top of the screen, and its text around the "MM:SS".</summary>
    public SceneObject? _emergencyCallTimer;
    public Label? _emergencyCallTimerLabel;
    public string _timerFormatText = "Get there: {0}";

    public SceneObject? _returnToOfficeText;

    /// <summary>Shown under the countdown while the player is on foot: where a car is to be had.</summary>
    public SceneObject? _onFootHint;

    /// <summary>The tutorial's way back to the office: the city's office door.</summary>
    public SceneObject? _exitOfficePoint;

    /// <summary>Call pacing, seconds: the first call, the next one, and how much longer each ignored call makes the wait.</summary>
    public float _firstShowTimerSec = 30f;
    public float _nextShowTimerSec = 20f;
    public float _deltaShowTimerSec = 20f;

    /// <summary>The longest wait between calls, seconds.</summary>
    public const float MaxShowTimerSec = 120f;

    /// <summary>Time to reach an accepted place: metres ÷ <see cref="_dynamicTimeCoef"/>, between the two bounds (seconds).</summary>
    public float _minTime = 20f;
    public float _maxTime = 100f;
    public float _dynamicTimeCoef = 10f;

    /// <summary>The placement of the rewarded ad that collects the stars at once.</summary>
    public const string SkipPlacement = "CollectStars";

    private bool _acceptedMission;
    private float _nextTimer;
    private Task? _skipRequest;
    private VehicleControl? _sirenCar;
    private GameEventsProgress? _progress;
    private bool _acceptingNow;

    /// <summary>One of the four messages shows.</summary>
    public bool IsShowed => Shows(_emergencyCallMessage) || Shows(_emergencyCallMessageOfFail) || Shows(_emergencyCallMessageOfDone) || Shows(_emergencyCallFailStarMessage);

    /// <summary>Some completed gang fight waits for the chief's stars: no gang mission is offered until then.</summary>
    public static bool HasAnyReward =>
        ProfileAccess.IsReady && ProfileAccess.Data.Player.GetFirstEventProgressWithReward(GameEventType.Gangsters, GameEventType.Gangsters_Random) is not null;

    public bool AcceptedMission => _acceptedMission;

    /// <summary>Game time of the next call, or of the deadline of an accepted one; 0 or less for none.</summary>
    public float NextTimer => _nextTimer;

    public float NextShowTimerSec => _nextShowTimerSec;

    private bool IsRandom => _event?.GangstersEventType == GameEventType.Gangsters_Random;

    private static bool Shows(EmergencyCallUI? panel) => panel is { IsAlive: true, IsShowed: true };

    protected override void OnEnabled() => _nextTimer = Clock.Time + _nextShowTimerSec;

    protected override void OnDisabled() => _progress = null;

    protected override void OnFirstFrame()
    {
        _nextTimer = Clock.Time + _firstShowTimerSec;
        Event.OnStarted += OnAnyStarted;
        Event.OnFinished += OnAnyFinished;
        if (_emergencyCallMessageOfDone is not null) _emergencyCallMessageOfDone.FastPressed += OnFastPressed;
        _returnToOfficeText.SetActiveEx(false);
    }

    protected override void OnDestroyed()
    {
        Event.OnStarted -= OnAnyStarted;
        Event.OnFinished -= OnAnyFinished;
        if (_emergencyCallMessageOfDone is not null) _emergencyCallMessageOfDone.FastPressed -= OnFastPressed;
    }

    private void OnAnyStarted(GameEvent mission)
    {
        // Accepting announces the mission too; the controller keeps counting the deadline through that one.
        if (_acceptingNow) return;
        _acceptedMission = false;
        Enabled = false;
        RefreshTimer();
    }

    private void OnAnyFinished(GameEvent mission)
    {
        _acceptedMission = false;
        Enabled = true;
        RefreshTimer();
    }

    private void LoadProgress()
    {
        if (_event is not { IsInitialized: true } || !ProfileAccess.IsReady || _progress is not null) return;
        var player = ProfileAccess.Data.Player;
        _progress = player.GetEventProgress(_event.GangstersEventType);
        if (_progress is null)
        {
            _progress = new GameEventsProgress(_event.GangstersEventType, 0, 0);
            player.GameEventsProgress.Add(_progress);
            ProfileAccess.Save();
        }
        if (_progress.LastRewardedIndex.Value < _progress.LastCompletedIndex.Value) ShowDoneMessage();
    }

    protected override void OnPhysicsStep()
    {
        LoadProgress();
        if (_emergencyCallMessage is null || _event is null) return;
        var player = ThirdPersonUserControl.Player;
        if (IsRandom && _acceptedMission && player is { Health.Amount: <= 0f })
        {
            FailCall(showMessage: false);
            return;
        }
        if (_nextTimer <= 0f) return;
        bool ready = (IsRandom || !_acceptedMission)
            && (!IsRandom || ProfileAccess.Data.Player.TutorialIsFinished)
            && !IsShowed
            && player is { IsDead: false }
            && !_event.IsRunning
            && GameUI.UI?.IsAnyScreenShowed != true
            && _progress is not null
            && !HasAnyReward;
        if (!ready)
        {
            _nextTimer += Clock.FixedDeltaTime;
            return;
        }
        if (IsRandom) RandomCallStep();
        else StoryCallStep();
    }

    private void RandomCallStep()
    {
        if (Clock.Time < _nextTimer) return;
        if (_acceptedMission)
        {
            FailCall(showMessage: true);
            return;
        }
        CallAsync().Forget("GangstersCallToAction call");
    }

    private async Task CallAsync()
    {
        _nextTimer = 0f;
        if (_event is not { CountOfTriggers: > 0 } || _emergencyCallMessage is null) return;
        MissionStats.Current.CallShown();
        _acceptedMission = await _emergencyCallMessage.Call();
        if (_acceptedMission)
        {
            MissionStats.Current.Accepted++;
            Accept();
            float allowed = TravelTime(_event.GetCurrentGpsPosition());
            _nextTimer = Clock.Time + allowed;
            Log.Message(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[Missions] call accepted: {_event.Current?.Name}, {allowed:0} s to get there"));
        }
        else
        {
            MissionStats.Current.Ignored++;
            _nextShowTimerSec = MathF.Min(_nextShowTimerSec + _deltaShowTimerSec, MaxShowTimerSec);
            _nextTimer = Clock.Time + _nextShowTimerSec;
        }
    }

    /// <summary>Whole seconds to reach a place from where the player is: its distance ÷ the coefficient, within the bounds.</summary>
    public float TravelTime(Vector3 place)
    {
        var from = ThirdPersonUserControl.Current?.Object.Position ?? place;
        return Math.Clamp(MathF.Floor(Vector3.Distance(from, place) / _dynamicTimeCoef), _minTime, _maxTime);
    }

    private void StoryCallStep()
    {
        if (!ChiefMessage.HasNotice || Clock.Time < _nextTimer || _emergencyCallMessage is null) return;
        StoryCallAsync().Forget("GangstersCallToAction story call");
    }

    private async Task StoryCallAsync()
    {
        _nextTimer = 0f;
        await _emergencyCallMessage!.Call();
        if (_progress is { } progress && progress.LastRewardedIndex.Value <= 1) Accept();
        else ChiefMessage.ResetNotice();
        GameUI.UI?.ShowBigMap(true);
    }

    /// <summary>The call is taken: the place's zone and marker on, the route drawn, the siren on in a car.</summary>
    public void Accept()
    {
        if (_event is null) return;
        _acceptedMission = true;
        _acceptingNow = true;
        try
        {
            _event.AcceptEvent();
        }
        finally
        {
            _acceptingNow = false;
        }
        Guide(_event.GetCurrentGpsPosition(), _event.Current?.Name ?? "the gang");
        _sirenCar = null;
        SirenOn();
    }

    /// <summary>The siren goes on in the car he drives to an accepted call, whether he was in it at the call or got in after.</summary>
    private void SirenOn()
    {
        if (PlayerCar.Driven is not { } car || car == _sirenCar) return;
        car.EnableSiren(true);
        _sirenCar = car;
    }

    /// <summary>Too late, or dead on the way: the kind moves on to its next place and the next call waits its interval.</summary>
    private void FailCall(bool showMessage)
    {
        MissionStats.Current.FailedCalls++;
        if (showMessage) _emergencyCallMessageOfFail?.Call().Forget("call failed message");
        _acceptedMission = false;
        _event?.NextEvent();
        GameUI.UI?.Navigator?.DisableGPS();
        _returnToOfficeText.SetActiveEx(false);
        _event?.UnLockEvent();
        _nextTimer = Clock.Time + _nextShowTimerSec;
    }

    protected override void OnAfterFrame()
    {
        if (_acceptedMission) SirenOn();
        RefreshTimer();
    }

    private void RefreshTimer()
    {
        if (!IsRandom) return;
        _emergencyCallTimer.SetActiveEx(_acceptedMission);
        _onFootHint.SetActiveEx(_acceptedMission && !DriveVehicle.PlayerInCar);
        if (_acceptedMission) _emergencyCallTimerLabel.SetTextEx(_timerFormatText.Replace("{0}", TimeUtility.TimerToMMSS(MathF.Max(0f, _nextTimer - Clock.Time)), StringComparison.Ordinal));
    }

    /// <summary>The mission is done and the stars wait: every mission locked, the message, the route back to the office.</summary>
    public void ShowDoneMessage() => ShowDoneMessageAsync().Forget("GangstersCallToAction done message");

    private async Task ShowDoneMessageAsync()
    {
        _event?.LockEvent();
        _exitOfficePoint.SetActiveEx(true);
        await Wait.Seconds(_delayShowMessageDoneSec, this);
        _emergencyCallMessageOfDone?.Call().Forget("done message");
        _returnToOfficeText.SetActiveEx(true);
        if (_exitOfficePoint is not null) Guide(_exitOfficePoint.Position, "the police office");
    }

    /// <summary>A route from the player, named on the map when the scene has one.</summary>
    private static void Guide(Vector3 to, string name)
    {
        if (GameUI.UI is { MapGenerator: not null } ui) ui.SetDestination(to, name);
        else if (ThirdPersonUserControl.Current is { } body) GameUI.UI?.Navigator?.FindPath(body.Object.Position, to, true);
    }

    public void ShowFailStarMessage()
    {
        if (_emergencyCallFailStarMessage is { IsShowed: false } panel) panel.Call().Forget("left the place message");
    }

    public void ShowAlertDistance(int distance)
    {
        _distanceAlert.SetActiveEx(true);
        _distanceLabel.SetTextEx(string.Format(System.Globalization.CultureInfo.InvariantCulture, _distanceFormatText, distance));
    }

    public void HideAlertDistance() => _distanceAlert.SetActiveEx(false);

    /// <summary>
    /// The completed message's fast button: a rewarded ad, and the stars paid here when it was watched to the end.
    /// Both gang kinds share the message; only the kind whose stars wait first answers the press.
    /// </summary>
    private void OnFastPressed()
    {
        if (_event is null || _emergencyCallMessageOfDone is not { IsShowed: true } || _skipRequest is { IsCompleted: false } || !ProfileAccess.IsReady) return;
        if (ProfileAccess.Data.Player.GetFirstEventProgressWithReward(GameEventType.Gangsters, GameEventType.Gangsters_Random)?.Type != _event.GangstersEventType) return;
        _skipRequest = SkipByRewardAdsAsync();
        _skipRequest.Forget("GangstersCallToAction ad shortcut");
    }

    private async Task SkipByRewardAdsAsync()
    {
        // With no ad ready the request prepares one and says no: the message stays for another press.
        bool ready = Brask.Platform.Ads.IsReadyRewardedAds;
        bool earned = await Brask.Platform.Ads.ShowRewardedAds(SkipPlacement);
        if (ready) SkipByRewardAds(earned);
    }

    /// <summary>The ad shortcut: with <paramref name="skip"/> the chief pays here and the missions open again.</summary>
    public void SkipByRewardAds(bool skip)
    {
        if (skip)
        {
            GameUI.UI?.Navigator?.DisableGPS();
            _returnToOfficeText.SetActiveEx(false);
            if (_chiefMessage is not null)
            {
                _chiefMessage.Object.SetActive(true);
                _chiefMessage.ShowMessageAsync();
            }
            _event?.UnLockEvent();
        }
        _emergencyCallMessageOfDone?.Ignore();
    }
}
