using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Engine.Navigation;
using CityPatrol.Game.AI;

namespace Brask.Traffic;

/// <summary>
/// The brain of a person on foot: wanders the walk network from point to point through its walking agent,
/// hands over to its fight strategy when hurt, falls as a ragdoll when a fast car hits it, and tidies up after
/// death. Gang members and car drivers use it too.
/// </summary>
public sealed class NpcAI : Component
{
    public const float MaxDistanceViewExclude = 100f;
    public const float MinDistanceViewInclude = 20f;
    public const float RunSpeedScale = 2f;
    public const string NpcTag = "Npc";

    /// <summary>The name of the layer of every humanoid body.</summary>
    public const string PlayerTag = "Player";

    /// <summary>A wandering walker that gets no further than this in <see cref="StuckSeconds"/> takes its next point, metres.</summary>
    public const float StuckDistance = 1f;

    public const float StuckSeconds = 10f;

    private static int _playerLayerMask = -1;

    public ThirdPersonCharacter? _character;
    public Rigidbody? _characterBody;
    public Collider? _characterCollider;
    public Animator? _characterAnimator;
    public DeathControl? _deathControl;

    /// <summary>A hit by a tagged object faster than this kills, metres per second.</summary>
    public float _activateRagdollVelocityMs = 10f;

    public string _activateRagdollTag = "Vehicle";

    /// <summary>Keep the body after death (and out of the crowd's removals).</summary>
    public bool DontDestroyAfterDeath;

    public float _destroyAfterDeadSec = 10f;

    /// <summary>A hurt body reacts (a fight strategy is chosen); the office's training dummy just takes it.</summary>
    public bool _fightBack = true;

    public NavAgent? _navAgent;
    public NavPath? _navPath;

    private CrowdNpcAI? _spawner;
    private NavPoint.NavLink? _targetLink;
    private NavPoint? _prevNavPoint;
    private bool _onOwnWay;
    private float _startSpeed;
    private float _defaultStopDistance;
    private INpcFightStrategy? _npcFightStrategy;
    private bool _listening;
    private bool _waitingToCross;
    private StuckWatch _watch;
    private bool _roused;

    public Unit? Unit { get; private set; }

    /// <summary>Not dead: its body has not died (a copy counts as living before its unit's first frame fills its health).</summary>
    public bool IsLiving => _deathControl is { } death ? !death.IsDead : Unit is { IsDead: false };

    public DeathControl? DeathControl => _deathControl;

    public Animator? Animator => _characterAnimator;

    public CrowdNpcAI? Spawner => _spawner;

    public NavPath? NavPath => _navPath;

    /// <summary>The link it walks now; its point is the target.</summary>
    public NavPoint.NavLink? TargetLink => _targetLink;

    public NavPoint? PreviousPoint => _prevNavPoint;

    public INpcFightStrategy? FightStrategy => _npcFightStrategy;

    /// <summary>The fight strategy steers it now.</summary>
    public bool HasStrategy => _npcFightStrategy is { IsActive: true };

    public Unit? Attacker => _npcFightStrategy?.Attacker;

    /// <summary>Alive, never hurt and never roused to fight or flee: as good as a new copy of its template.</summary>
    public bool IsFresh => IsLiving && !_roused && Enabled && Unit is { } unit && unit.Health.Amount >= unit.Health.MaxAmount;

    /// <summary>Waiting before a closed link it has not set off on yet.</summary>
    public bool IsWaitingAtClosedLink => !HasStrategy && _targetLink is { Enabled: false } && !_onOwnWay;

    /// <summary>Waiting at the kerb for the crossing ahead to clear.</summary>
    public bool IsWaitingToCross => _waitingToCross;

    /// <summary>The mask of the "Player" layer (humanoid bodies), looked up once.</summary>
    public static int PlayerLayerMask
    {
        get
        {
            // Looked up again while the layer has no name yet (before the content registered it).
            if (_playerLayerMask is -1 or 0) _playerLayerMask = Layers.GetMask(PlayerTag);
            return _playerLayerMask;
        }
    }

    protected override void OnCreated()
    {
        _character ??= GetComponent<ThirdPersonCharacter>();
        _characterBody ??= GetComponent<Rigidbody>();
        _characterCollider ??= GetComponent<Collider>();
        _characterAnimator ??= GetComponent<Animator>();
        _deathControl ??= GetComponent<DeathControl>();
        _navAgent ??= GetComponent<NavAgent>();
        if (_navAgent is not null)
        {
            _startSpeed = _navAgent.Speed;
            _defaultStopDistance = _navAgent.StoppingDistance;
        }
        Unit = GetComponent<Unit>();
    }

    protected override void OnFirstFrame()
    {
        if (_deathControl is not null)
        {
            _deathControl.EnableRagdoll(false);
            _deathControl.onDie += OnDeath;
            _listening = true;
        }
        _npcFightStrategy ??= ChooseStrategy();
        _watch.Reset(Transform.Position, Clock.Time);
    }

    /// <summary>Armed: a shooter. Otherwise a fighter or a runner, even odds.</summary>
    private INpcFightStrategy? ChooseStrategy()
    {
        if (!_fightBack || Unit is null) return null;
        if (Unit.CanEquipWeapon) return new NpcShooter(_character, this, Unit);
        return Rng.Range(0, 2) == 0 ? new NpcFighter(_character, this) : new NpcRunner(_character, this);
    }

    /// <summary>Gives it a strategy of the caller's choice (a mission's gang members) instead of the one drawn on its first frame.</summary>
    public void SetFightStrategy(INpcFightStrategy? strategy) => _npcFightStrategy = strategy;

    protected override void OnDestroyed()
    {
        if (_listening && _deathControl is not null) _deathControl.onDie -= OnDeath;
        _listening = false;
        // However it goes (removed unseen, destroyed with its scene, its body cleared), it leaves the crowd once.
        _spawner?.RemoveNpc(this);
        PeopleStats.Current?.Forget(this);
    }

    // ---------------------------------------------------------------- walking the network

    /// <summary>Starts over at a spot, a fresh walker with no way yet (a parked crowd member sent out again).</summary>
    internal void Rewake(Vector3 spot)
    {
        _targetLink = null;
        _prevNavPoint = null;
        _onOwnWay = false;
        _waitingToCross = false;
        if (_navAgent is { } agent)
        {
            agent.Warp(spot);
            agent.BaseOffset = 0f;
            agent.IsStopped = false;
        }
        else Transform.Position = spot;
        if (_characterBody is not null) _characterBody.Velocity = Vector3.Zero;
        _watch.Reset(spot, Clock.Time);
    }

    /// <summary>Sets the network to wander; with a point, heads there first (coming from nowhere).</summary>
    public void SetPath(NavPath? navPath, NavPoint? point)
    {
        _navPath = navPath;
        if (point is not null)
        {
            _targetLink = new NavPoint.NavLink(point);
            _prevNavPoint = null;
        }
        GoToPathPoint();
    }

    public void SetSpawner(CrowdNpcAI? crowdNpcAI) => _spawner = crowdNpcAI;

    /// <summary>Walks to a random spot around the target point.</summary>
    public void GoToPathPoint()
    {
        if (_targetLink?.Point is { } point) GoTo(point.GetAroundPoint(), 0f);
    }

    /// <summary>On to a random open link of the target point that does not lead back; none: the network's first point.</summary>
    public void NextPoint()
    {
        if (_targetLink?.Point is { } point)
        {
            var link = point.GetNextRandomLink(_prevNavPoint);
            _prevNavPoint = point;
            if (link is not null)
            {
                _targetLink = link;
                GoToPathPoint();
                return;
            }
        }
        if (_navPath is { Points.Count: > 0 } network)
        {
            _targetLink = new NavPoint.NavLink(network.Points[0]);
            _prevNavPoint = null;
        }
        GoToPathPoint();
    }

    /// <summary>
    /// Walks to a position (only while on the walkable area); a stop distance of 0 or less is the agent's own.
    /// A target off the area is replaced by the nearest walkable point within the distance to it; with none, it stops.
    /// </summary>
    public void GoTo(Vector3 target, float stopDistance)
    {
        var agent = _navAgent;
        if (agent is null || !agent.IsOnArea) return;
        agent.StoppingDistance = stopDistance > 0f ? stopDistance : _defaultStopDistance;
        if (!agent.SetDestination(target))
        {
            float reach = Vector2.Distance(new Vector2(Transform.Position.X, Transform.Position.Z), new Vector2(target.X, target.Z));
            if (agent.Area is not { } area || !area.SamplePosition(target, reach, NavAreaKind.All, out var hit) || !agent.SetDestination(hit.Position))
            {
                StopMove();
                return;
            }
        }
        agent.IsStopped = DestinationHasBeenReached;
        _onOwnWay = false;
    }

    /// <summary>Walking speed, or twice it running.</summary>
    public void Run(bool activate)
    {
        if (_navAgent is not null) _navAgent.Speed = activate ? _startSpeed * RunSpeedScale : _startSpeed;
    }

    public void StopMove()
    {
        if (_navAgent is { IsOnArea: true } agent) agent.IsStopped = true;
    }

    public Vector3 Destination => _navAgent?.Destination ?? Transform.Position;

    /// <summary>Stopped, or within the stopping distance of the path's end or of the destination.</summary>
    public bool EndOfPath => _navAgent is not { } agent || agent.IsStopped || IsReached(agent.PathEnd) || IsReached(agent.Destination);

    public bool DestinationHasBeenReached => _navAgent is { } agent && IsReached(agent.Destination);

    /// <summary>Within the stopping distance on x and on z (height ignored).</summary>
    private bool IsReached(Vector3 point)
    {
        float stop = _navAgent?.StoppingDistance ?? 0f;
        var p = Transform.Position;
        return MathF.Abs(p.X - point.X) <= stop && MathF.Abs(p.Z - point.Z) <= stop;
    }

    // ---------------------------------------------------------------- each step

    protected override void OnPhysicsStep()
    {
        var agent = _navAgent;
        if (agent is not { IsActiveAndEnabled: true }) return;
        bool visible = IsVisible(Transform.Position);
        if (!agent.IsPathValid)
        {
            // Nowhere to go: it stands. A wanderer looks for its next point now and then.
            _character?.Move(Vector3.Zero, false, false, false, !visible);
            if (!HasStrategy && _navPath is not null && _watch.RetryDue(Clock.Time)) NextPoint();
            return;
        }
        if (visible) CorrectOffsetHeght();

        if (!HasStrategy)
        {
            Run(false);
            bool reached = DestinationHasBeenReached;
            // Reached is enough: a next spot that already lies within the stopping distance stops the agent at once,
            // and waiting for it to be "not stopped" as well would keep the walker standing there for good.
            if (_targetLink is null || (agent.IsOnArea && reached)) NextPoint();
            // A long wait at a busy crossing counts: after a while the walker goes another way.
            else if (_watch.IsStuck(Transform.Position, Clock.Time, IsWaitingAtClosedLink)) NextPoint();
            _waitingToCross = !reached && MustWaitToCross(agent);
            Move(reached || IsWaitingAtClosedLink || _waitingToCross, visible);
            PeopleStats.Current?.Walked(this, IsWaitingAtClosedLink || _waitingToCross);
        }
        else
        {
            _waitingToCross = false;
            _watch.Reset(Transform.Position, Clock.Time);
            Move(agent.IsStopped || DestinationHasBeenReached, visible);
        }
    }

    /// <summary>
    /// The way ahead steps onto a zebra crossing that does not let walkers on now. One already on a crossing when
    /// it closes hurries across instead.
    /// </summary>
    private bool MustWaitToCross(NavAgent agent)
    {
        if (Object.Scene?.GetData<ICrossingGate>() is not { } gate || agent.Area is not { } area) return false;
        var here = Transform.Position;
        var kind = area.KindAt(here);
        if (kind == NavAreaKind.Crossing)
        {
            if (!gate.MayCross(here)) Run(true);
            return false;
        }
        // Off the area beside a crossing (pushed off its side) is the road: no place to wait.
        if (kind == NavAreaKind.None) return false;
        agent.SamplePathPosition(1f, out var ahead);
        return area.KindAt(ahead) == NavAreaKind.Crossing && !gate.MayCross(ahead);
    }

    private void Move(bool stop, bool visible)
    {
        var agent = _navAgent!;
        // Shoved off the area, a wanderer does not stand there (the road, as often as not): it walks back onto it first.
        if (stop && !HasStrategy && agent.IsPathValid && !agent.IsOnArea) stop = false;
        if (stop)
        {
            if (agent.IsOnArea) agent.IsStopped = true;
            if (HasStrategy && Attacker is { IsAlive: true } attacker) _character?.RotateTo(attacker.Transform.Position, agent.AngularSpeed, 0f);
            else _character?.Move(Vector3.Zero, false, false, false, !visible);
            return;
        }
        // Resumed off the area too: its way back onto it is the agent's to give.
        agent.IsStopped = false;
        _onOwnWay = true;
        _character?.Move(agent.DesiredVelocity, false, false, false, !visible);
    }

    /// <summary>The base offset follows the ground of the path ahead: down at once, up by at most a unit per second.</summary>
    private void CorrectOffsetHeght()
    {
        var agent = _navAgent!;
        float target = 0f;
        if (_character is { IsOnGround: true } && agent.Corners.Count > 0 && agent.SamplePathPosition(agent.Radius, out var ahead))
            target = Math.Clamp(ahead.Y - (Transform.Position.Y - agent.BaseOffset), 0f, agent.ClimbHeight);
        agent.BaseOffset = target < agent.BaseOffset ? target : MathX.MoveTowards(agent.BaseOffset, target, Clock.DeltaTime);
    }

    protected override void OnAfterFrame()
    {
        if (HasStrategy) _npcFightStrategy!.Fight(Clock.DeltaTime);
    }

    // ---------------------------------------------------------------- fighting, hits and death

    /// <summary>Hands over to the fight strategy against <paramref name="attacker"/>; with none (or a destroyed one) nothing happens.</summary>
    public void SetAttacker(Unit? attacker)
    {
        if (attacker is not { IsAlive: true } || attacker == Unit || _npcFightStrategy is null) return;
        if (Unit is { IsDead: true }) return;
        _roused = true;
        _npcFightStrategy.Activate(attacker);
        PeopleStats.Current?.StrategyActivated(_npcFightStrategy);
    }

    protected override void OnCollisionEntered(Collision collision)
    {
        if (collision.Object.Tag != _activateRagdollTag || collision.Rigidbody is not { } body) return;
        if (body.Velocity.Length() > _activateRagdollVelocityMs) _deathControl?.Die();
    }

    private void OnDeath()
    {
        Enabled = false;
        PeopleStats.Current?.Died();
        // Every death leaves health at 0, however it came.
        Unit?.Health.Reset();
        _spawner?.RemoveNpc(this);
        if (!DontDestroyAfterDeath) SceneObject.Destroy(Object, _destroyAfterDeadSec);
    }

    /// <summary>A passive figure on a car seat: no ragdoll, no brain, no walking, a kinematic body without collider; the animator plays on.</summary>
    public void PrepareSitCarPosition()
    {
        _deathControl?.EnableRagdoll(false);
        Enabled = false;
        if (_characterBody is not null) _characterBody.IsKinematic = true;
        if (_characterCollider is not null) _characterCollider.Enabled = false;
        if (_characterAnimator is not null) _characterAnimator.Enabled = true;
        if (_navAgent is not null) _navAgent.Enabled = false;
        if (_character is not null) _character.Enabled = false;
    }

    /// <summary>Dies for good (a driver thrown out of his car): falls where it stands and goes after the usual delay.</summary>
    public void DieWithoutRespawn()
    {
        if (_listening && _deathControl is not null) _deathControl.onDie -= OnDeath;
        _listening = false;
        // Off the seat: the body falls in the street, not with the car.
        if (Object.Parent is not null) Object.SetParent(null, keepWorldPose: true);
        if (Unit is Citizen citizen) citizen.ForfeitMoney();
        _deathControl?.Die();
        Unit?.Health.Reset();
        _spawner?.RemoveNpc(this);
        if (!DontDestroyAfterDeath) SceneObject.Destroy(Object, _destroyAfterDeadSec);
    }

    // ---------------------------------------------------------------- lookups

    /// <summary>What the player sees: in view within 100 m on both axes, or out of view within 20 m on both.</summary>
    public static bool IsVisible(Vector3 point) => PlayerCamera.IsPointInFrustum(point, MinDistanceViewInclude, MaxDistanceViewExclude);

    /// <summary>The nearest living pedestrian body within <paramref name="radius"/> of a point (the first found wins a tie), or none.</summary>
    public static SceneObject? FindNearestNpc(Vector3 position, float radius)
    {
        SceneObject? best = null;
        float bestSq = float.MaxValue;
        foreach (var collider in Physics.OverlapSphere(position, radius, PlayerLayerMask))
        {
            if (LivingNpc(collider) is not { } npc) continue;
            float sq = Vector3.DistanceSquared(collider.Transform.Position, position);
            if (sq >= bestSq) continue;
            bestSq = sq;
            best = npc.Object;
        }
        return best;
    }

    /// <summary>The living pedestrians' units within <paramref name="radius"/> of a point, in the order the physics query finds them.</summary>
    public static List<Unit> FindNearestUnits(Vector3 position, float radius)
    {
        var units = new List<Unit>();
        foreach (var collider in Physics.OverlapSphere(position, radius, PlayerLayerMask))
        {
            if (LivingNpc(collider)?.Unit is { } unit && !units.Contains(unit)) units.Add(unit);
        }
        return units;
    }

    private static NpcAI? LivingNpc(Collider collider)
    {
        if (collider.Tag != NpcTag) return null;
        var npc = collider.Object.GetComponent<NpcAI>();
        return npc is { Unit: { IsDead: false } } ? npc : null;
    }

    /// <summary>Notices a wanderer that has stood within a metre of one spot too long, and paces retries of a failed path.</summary>
    private struct StuckWatch
    {
        private Vector3 _anchor;
        private float _since;
        private float _nextRetry;

        public void Reset(Vector3 position, float now)
        {
            _anchor = position;
            _since = now;
        }

        /// <summary>True once per <see cref="StuckSeconds"/> spent within <see cref="StuckDistance"/> of one spot; waiting does not count.</summary>
        public bool IsStuck(Vector3 position, float now, bool waiting)
        {
            if (waiting || Vector3.DistanceSquared(position, _anchor) > StuckDistance * StuckDistance)
            {
                Reset(position, now);
                return false;
            }
            if (now - _since < StuckSeconds) return false;
            Reset(position, now);
            return true;
        }

        public bool RetryDue(float now)
        {
            if (now < _nextRetry) return false;
            _nextRetry = now + 1f;
            return true;
        }
    }

    protected override Component CloneForCopy()
    {
        // Every body draws its own strategy and walks its own way.
        var copy = (NpcAI)base.CloneForCopy();
        copy._npcFightStrategy = null;
        copy._targetLink = null;
        copy._prevNavPoint = null;
        copy._spawner = null;
        copy._listening = false;
        copy._watch = default;
        copy._roused = false;
        copy.Unit = null;
        return copy;
    }
}
