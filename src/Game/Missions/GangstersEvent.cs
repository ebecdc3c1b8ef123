using System.Numerics;
using Brask.Core;
using Brask.UI;
using Brask.Utility;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace Brask.Traffic.Events;

/// <summary>
/// A gang fight, played place after place: the story chain walks its places in order. The player arrives, is
/// put at the place with a weapon, and fights the gang members until they or he fall, or he runs off.
/// </summary>
public class GangstersEvent : Event
{
    public const float LastAnimationDurationSec = 3f;
    public const float LastAnimationScaleTime = 0.5f;

    /// <summary>Lanes are closed this far beyond the fight area so traffic keeps out of it.</summary>
    public const float TrafficFreeMargin = 40f;

    /// <summary>Scene settings: the map icon and the marker above every gang member.</summary>
    public SceneObject? _enemyMinimapMarker;
    public SceneObject? _enemyNpcMarker;

    /// <summary>Metres from the place's zone: a warning beyond the first, a failed fight beyond the second.</summary>
    public float _alarmDistance = 75f;
    public float _failDistance = 100f;

    public GangstersCallToAction? _callActionMessages;

    /// <summary>The mission-completed panel; the fight's ending waits until it is closed.</summary>
    public EmergencyCallUI? _missionCompleted;

    /// <summary>Gang members' health and damage follow the player's weapon (its maximum damage times these).</summary>
    public bool _isAdaptive;
    public float hpCoeff = 1f;
    public float dmgCoeff = 1f;

    /// <summary>The reward of the i-th available place.</summary>
    public List<CurrencyData> _rewards = new();

    /// <summary>Every fight place, in story order.</summary>
    public List<TriggerAndContent> _triggers = new();

    protected readonly List<TriggerAndContent> _availableTriggers = new();
    protected Queue<TriggerAndContent> _orders = new();
    protected TriggerAndContent? _current;
    private readonly List<Enemy> _enemies = new();
    private bool _failByDistance;
    private Enemy? _lastEnemy;
    private bool _fightStarted;
    private WeaponData? _weaponBeforeFight;

    /// <summary>One spawned gang member with its two markers.</summary>
    public sealed class Enemy(NpcAI npc, MinimapMarker? minimapMarker, SceneObject? npcMarker)
    {
        public NpcAI Npc { get; } = npc;
        public MinimapMarker? MinimapMarker { get; } = minimapMarker;
        public SceneObject? NpcMarker { get; } = npcMarker;

        /// <summary>Seen dead by the fight (its markers are off).</summary>
        public bool Fallen { get; set; }

        public bool IsDead => Npc.IsDestroyed || Npc.Unit is not { IsDead: false };
    }

    public int CountOfTriggers => _availableTriggers.Count;

    public GameEventType GangstersEventType => _gameEvent?.Type ?? GameEventType.Gangsters;

    public bool IsInitialized => _gameEvent is not null;

    public TriggerAndContent? Current => _current;

    public IReadOnlyList<Enemy> Enemies => _enemies;

    public override void Init(GameEvent gameEvent)
    {
        base.Init(gameEvent);
        _availableTriggers.Clear();
        foreach (var place in _triggers)
        {
            place.Trigger?.Init(gameEvent);
            place.Trigger.SetActiveEx(false);
            place.Content.SetActiveEx(false);
            if (_isAdaptive) Adapt(place);
            if (place.Enable) _availableTriggers.Add(place);
        }
        _current = GetNextEvent();
        if (_current is not null && !GangstersCallToAction.HasAnyReward)
        {
            gameEvent.SetupTrigger(_current.Trigger);
            _current.Content.SetActiveEx(true);
        }
    }

    /// <summary>Health and damage in proportion to the player's weapon, so a better gun does not make fights trivial.</summary>
    private void Adapt(TriggerAndContent place)
    {
        int equipped = ProfileAccess.Data.Player.EquipedWeapon;
        var weapons = CharacterCatalogues.Weapons.Weapons;
        if (equipped < 0 || equipped >= weapons.Count) return;
        float maxDamage = weapons[equipped].maxDamage;
        foreach (var npc in place.NPCs)
        {
            npc.Health = hpCoeff * maxDamage;
            npc.Damage = dmgCoeff * maxDamage;
        }
    }

    /// <summary>The story's next place: the one at the kind's completed count, the last one past the end.</summary>
    public virtual TriggerAndContent? GetNextEvent()
    {
        if (_availableTriggers.Count == 0) return null;
        var record = ProfileAccess.Data.Player.GetEventProgress(GangstersEventType);
        if (record is null) return _availableTriggers[0];
        int index = record.LastCompletedIndex.Value;
        return _availableTriggers[Math.Clamp(index, 0, _availableTriggers.Count - 1)];
    }

    /// <summary>Where the route leads: the current place's zone.</summary>
    public Vector3 GetCurrentGpsPosition() => _current?.Trigger?.Object.Position ?? _current?.Center ?? Object.Position;

    protected override async Task StartEvent()
    {
        _failByDistance = false;
        GameUI.UI?.Navigator?.DisableGPS();
        if (RaceHUD.Instance is { } hud) await hud.FadeInAndOut(false);
        await base.StartEvent();
        var place = _current;
        if (place is null) return;
        if (PlayerCar.Driven is { } car)
        {
            car.Stop();
            DriveVehicle.CurrentPlayerDrive?.GetOutFromCar(forceOut: true);
        }
        if (place.PlayerSpawn is { } spawn)
        {
            PlayerRestore.MovePlayer(spawn.Position, spawn.Rotation);
            PlayerCamera.Current?.SetOrientation(spawn.Rotation);
        }
        _fightStarted = true;
        HandOutWeapons(place);
        if (CityPatrol.Traffic.TrafficSystem.Current is { } traffic)
        {
            traffic.ClearAllTraffic();
            traffic.DisableWaypointsInArea(place.Center, place.Radius + TrafficFreeMargin);
        }
        place.Content.SetActiveEx(true);
        CreateNPCs(place);
        MissionStats.Current.Started(GangstersEventType, place.Name);
    }

    /// <summary>The place's weapon for the fight: his own of that type, else one lent for the fight; then drawn.</summary>
    private void HandOutWeapons(TriggerAndContent place)
    {
        var player = ThirdPersonUserControl.Player;
        if (player is null) return;
        _weaponBeforeFight = player.WeaponData;
        if (place.AddTempWeapon != Weapon.WeaponType.None)
        {
            var weapon = OwnedWeapon(place.EquipWeapon) ?? CatalogueWeapon(place.AddTempWeapon);
            if (weapon is not null) player.AddWeapon(weapon);
        }
        else if (place.EquipWeapon != Weapon.WeaponType.None && OwnedWeapon(place.EquipWeapon) is { } owned)
        {
            player.AddWeapon(owned);
        }
        if (!player.HasWeapon) player.EquipWeapon();
    }

    private static WeaponData? OwnedWeapon(Weapon.WeaponType type) =>
        type == Weapon.WeaponType.None || !PlayerProfile.IsLoaded ? null : PlayerProfile.GetFirstWeapon((int)type);

    private static WeaponData? CatalogueWeapon(Weapon.WeaponType type) =>
        CharacterCatalogues.Weapons.Weapons.Find(w => w.WeaponType == (int)type);

    private void CreateNPCs(TriggerAndContent place)
    {
        DestroyEnemies();
        var center = place.Center;
        int mask = Layers.GetMask("Building", "Prop");
        foreach (var options in place.NPCs)
        {
            var position = options.SpawnPoint?.Position ?? RandomSpot(center, place.Radius, mask);
            var npc = GangMembers.Spawn(options.Npc, position, place.Content, options.Health, options.Damage);
            if (npc is null) continue;
            MinimapMarker? marker = null;
            if (_enemyMinimapMarker is not null)
            {
                var icon = SceneObject.Instantiate(_enemyMinimapMarker, npc.Object);
                marker = npc.Object.AddComponent<MinimapMarker>();
                marker.ManulaSetup(icon, null);
            }
            var above = _enemyNpcMarker is not null ? SceneObject.Instantiate(_enemyNpcMarker, npc.Object) : null;
            _enemies.Add(new Enemy(npc, marker, above));
            MissionStats.Current.EnemiesSpawned++;
        }
    }

    /// <summary>A random spot in the fight area, pulled back 1 m from the first wall between it and the middle.</summary>
    private static Vector3 RandomSpot(Vector3 center, float radius, int mask)
    {
        var disc = Rng.InsideUnitCircle * radius;
        var from = center + Vector3.UnitY;
        var p = new Vector3(center.X + disc.X, center.Y + 1f, center.Z + disc.Y);
        if (!Physics.Linecast(from, p, out var hit, mask, QueryTriggers.Ignore)) return p;
        var back = (center - hit.Point) with { Y = 0f };
        return back.LengthSquared() < 1e-10f ? hit.Point : hit.Point + Vector3.Normalize(back);
    }

    private void DestroyEnemies()
    {
        foreach (var enemy in _enemies)
        {
            if (!enemy.Npc.IsDestroyed) SceneObject.Destroy(enemy.Npc.Object);
        }
        _enemies.Clear();
    }

    protected override void OnPhysicsStep()
    {
        // The fallen first: the last one's fall ends the run in the base step.
        if (IsRunning) MarkFallen();
        base.OnPhysicsStep();
        if (!IsRunning || _current is not { } place) return;
        var player = ThirdPersonUserControl.Player;
        var candidates = GangMembers.UnitsNear(place.Center, place.Radius);
        candidates.RemoveAll(unit => _enemies.Exists(e => e.Npc.Unit == unit));
        if (player is { IsDead: false }) candidates.Add(player);
        foreach (var enemy in _enemies)
        {
            if (enemy.IsDead) continue;
            if (!enemy.Npc.HasStrategy && candidates.Count > 0) enemy.Npc.SetAttacker(candidates.Random());
            _lastEnemy = enemy;
        }
        CheckDistance(place);
    }

    /// <summary>A gang member seen dead for the first time loses its markers and counts as beaten.</summary>
    private void MarkFallen()
    {
        foreach (var enemy in _enemies)
        {
            if (!enemy.IsDead || enemy.Fallen) continue;
            enemy.Fallen = true;
            MissionStats.Current.EnemiesKilled++;
            enemy.MinimapMarker?.EnableMaker(false);
            enemy.NpcMarker.SetActiveEx(false);
        }
    }

    private void CheckDistance(TriggerAndContent place)
    {
        if (ThirdPersonUserControl.Current is not { } body) return;
        var zone = place.Trigger?.Object.Position ?? place.Center;
        float d = Vector3.Distance(body.Object.Position, zone);
        _failByDistance = d > _failDistance;
        if (_failByDistance) _callActionMessages?.ShowFailStarMessage();
        else if (d > _alarmDistance) _callActionMessages?.ShowAlertDistance((int)d);
        else _callActionMessages?.HideAlertDistance();
    }

    protected override bool IsCompleted() =>
        (_enemies.Count > 0 && _enemies.TrueForAll(e => e.IsDead))
        || ThirdPersonUserControl.Player is not { IsDead: false }
        || _failByDistance;

    protected override async Task FinishedEvent()
    {
        bool won = ThirdPersonUserControl.Player is { IsDead: false } && !_failByDistance;
        if (won && _lastEnemy is { } last && !last.Npc.IsDestroyed)
        {
            IsRunning = false;
            await PlayFinaleAsync(last.Npc.Object);
        }
        var player = ThirdPersonUserControl.Player;
        player?.UnequipWeapon();
        // The lent weapon goes back: he leaves with what he came with.
        if (_fightStarted && _current is { AddTempWeapon: not Weapon.WeaponType.None } && player is not null) player.AddWeapon(_weaponBeforeFight);
        await Next(won);
    }

    /// <summary>The camera circles the last one to fall in slow motion, then the completed panel until it is closed.</summary>
    private async Task PlayFinaleAsync(SceneObject lastEnemy)
    {
        var control = ThirdPersonUserControl.Current;
        if (control is not null) control.Enabled = false;
        if (PlayerCamera.Current is { } camera) await camera.AroundAnimationAsync(lastEnemy, LastAnimationDurationSec, LastAnimationScaleTime);
        if (_missionCompleted is not null)
        {
            _missionCompleted.SetText(CompletedText(RewardOf(_current)));
            _missionCompleted.Object.SetActive(true);
            while (_missionCompleted is { IsAlive: true, Object.ActiveSelf: true }) await Wait.NextFrame(this);
        }
        if (control is { IsAlive: true }) control.Enabled = true;
    }

    /// <summary>Ends the run (paid by the manager when completed) and offers the next place.</summary>
    protected virtual async Task Next(bool isCompleted)
    {
        var mission = _gameEvent;
        if (mission is null) return;
        _lastEnemy = null;
        _failByDistance = false;
        mission.IsCompleted = isCompleted;
        var finished = _current;
        if (RewardOf(finished) is { } reward && reward != mission.Reward) mission.Reward = reward.Clone();
        bool moveBack = _fightStarted;
        _fightStarted = false;
        if (finished is not null && CityPatrol.Traffic.TrafficSystem.Current is { } traffic) traffic.EnableWaypointsInArea(finished.Center, finished.Radius + TrafficFreeMargin);

        await base.FinishedEvent();
        if (moveBack) MissionStats.Current.Ended(GangstersEventType, isCompleted);

        _callActionMessages?.HideAlertDistance();
        if (finished is not null)
        {
            finished.Trigger.SetActiveEx(false);
            finished.Content.SetActiveEx(false);
        }
        _current = GetNextEvent();
        mission.SetupTrigger(_current?.Trigger);
        if (GangstersEventType == GameEventType.Gangsters && !isCompleted && _current is not null)
        {
            mission.RestoreEvent();
            _current.Content.SetActiveEx(true);
        }
        DestroyEnemies();
        IsFinished = true;

        // Only a fight moved the player; a call that failed on the way leaves him where he is.
        if (!moveBack || finished?.PlayerSpawn is null) return;
        if (RaceHUD.Instance is { } hud) await hud.FadeInAndOut(false);
        if (finished.Trigger is { } zone && ThirdPersonUserControl.Player is { IsDead: false })
        {
            PlayerRestore.MovePlayer(zone.Object.Position, zone.Object.Rotation);
            PlayerCamera.Current?.SetOrientation(zone.Object.Rotation);
        }
    }

    private CurrencyData? RewardOf(TriggerAndContent? place)
    {
        int i = place is null ? -1 : _availableTriggers.IndexOf(place);
        return i >= 0 && i < _rewards.Count ? _rewards[i] : _gameEvent?.Reward;
    }

    /// <summary>What the completed panel says: the reward about to be paid, in the wallet's signs.</summary>
    public static string CompletedText(CurrencyData? reward)
    {
        int amount = reward?.Amount.Value ?? 0;
        string type = reward?.Type.Value ?? "";
        if (amount <= 0 || type.Length == 0) return "The gang is down.";
        string paid = type switch
        {
            nameof(SoftCurrency) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"${amount:N0}"),
            nameof(StarCurrency) => $"{amount} {(amount == 1 ? "star" : "stars")}",
            _ => $"{amount} {type}",
        };
        return $"The gang is down.\nYour reward: {paid}";
    }

    /// <summary>Announces a run without one: every other mission and zone goes off until <see cref="UnLockEvent"/>.</summary>
    public void LockEvent()
    {
        _ = base.StartEvent();
        Hide();
    }

    public virtual void UnLockEvent()
    {
        if (_gameEvent is not null) _gameEvent.IsCompleted = false;
        _ = base.FinishedEvent();
    }

    /// <summary>An accepted call: the place's zone and marker on, its scenery shown, the mission announced.</summary>
    public void AcceptEvent()
    {
        _gameEvent?.RestoreEvent();
        _current?.Content.SetActiveEx(true);
        _ = base.StartEvent();
    }

    /// <summary>A call that failed: the kind moves on to its next place.</summary>
    public void NextEvent() => Next(false).Forget("GangstersEvent.NextEvent");

    protected override void OnDestroyed() => DestroyEnemies();
}

/// <summary>Random calls: the places come in a shuffled order, all of them before any repeats.</summary>
public sealed class GangstersRandomEvent : GangstersEvent
{
    public override TriggerAndContent? GetNextEvent()
    {
        if (_availableTriggers.Count == 0) return null;
        if (_orders.Count == 0) _orders = ObjectExtension.Shuffle(_availableTriggers);
        return _orders.Dequeue();
    }

    public override void Hide()
    {
        base.Hide();
        _gameEvent?.Marker?.EnableMaker(false);
        if (_current is null) return;
        _current.Trigger.SetActiveEx(false);
        _current.Content.SetActiveEx(false);
    }

    protected override async Task Next(bool isCompleted)
    {
        _current?.Trigger.SetActiveEx(false);
        var next = base.Next(isCompleted);
        // The next place stays out of sight until its call is taken, whatever the manager restored.
        Hide();
        await next;
    }

    public override void UnLockEvent()
    {
        base.UnLockEvent();
        Hide();
    }
}
