using System.Numerics;
using CityPatrol.Engine;

namespace Brask.Traffic;

/// <summary>
/// Stand-in for the pedestrian AI until pedestrians exist: it stands still, remembers who attacked it, and
/// answers the lookups that fists, bullets and units make. A body it keeps after death gets up again after
/// <see cref="ReviveAfterSec"/>, so the office's training dummy can be knocked down again and again.
/// The pedestrian issue replaces this file with the real component of the same name.
/// </summary>
public sealed class NpcAI : Component
{
    public const string NpcTag = "Npc";

    /// <summary>The name of the layer of every humanoid body.</summary>
    public const string PlayerTag = "Player";

    private static readonly List<NpcAI> Live = new();

    public DeathControl? _deathControl;

    /// <summary>Keep the body after death (and, for this stand-in, stand it up again).</summary>
    public bool DontDestroyAfterDeath = true;

    public float _destroyAfterDeadSec = 10f;

    /// <summary>Seconds a kept body lies before it stands up again; 0 or less never.</summary>
    public float ReviveAfterSec = 4f;

    private Unit? _unit;
    private Unit? _attacker;
    private Vector3 _startPosition;
    private Quaternion _startRotation;

    public Unit? Unit => _unit;

    public DeathControl? DeathControl => _deathControl;

    public Animator? Animator => GetComponent<Animator>();

    /// <summary>Who hurt it last; the fight strategies of the pedestrian AI act on this.</summary>
    public Unit? Attacker => _attacker;

    public bool HasStrategy => _attacker is not null;

    public void SetAttacker(Unit? attacker) => _attacker = attacker;

    protected override void OnCreated()
    {
        _unit = GetComponent<Unit>();
        _deathControl ??= GetComponent<DeathControl>();
    }

    protected override void OnEnabled() => Live.Add(this);

    protected override void OnDisabled() => Live.Remove(this);

    protected override void OnFirstFrame()
    {
        _startPosition = Transform.Position;
        _startRotation = Transform.Rotation;
        if (_deathControl is null) return;
        _deathControl.EnableRagdoll(false);
        _deathControl.onDie += OnDie;
    }

    protected override void OnDestroyed()
    {
        if (_deathControl is not null) _deathControl.onDie -= OnDie;
    }

    protected override void OnPhysicsStep()
    {
        // Stands still: the motor only keeps it on its feet.
        if (_unit is { IsDead: false }) GetComponent<ThirdPersonCharacter>()?.Move(Vector3.Zero, false, false, false, false);
    }

    private void OnDie()
    {
        _attacker = null;
        if (!DontDestroyAfterDeath)
        {
            SceneObject.Destroy(Object, _destroyAfterDeadSec);
            return;
        }
        if (ReviveAfterSec > 0f) ReviveAsync().Forget("NpcAI revive");
    }

    private async Task ReviveAsync()
    {
        await Wait.Seconds(ReviveAfterSec, this);
        _deathControl?.EnableRagdoll(false);
        Transform.SetPositionAndRotation(_startPosition, _startRotation);
        _unit?.Restore();
    }

    /// <summary>The nearest living pedestrian body within <paramref name="radius"/> of a point, or none.</summary>
    public static SceneObject? FindNearestNpc(Vector3 position, float radius)
    {
        SceneObject? best = null;
        float bestSq = radius * radius;
        foreach (var npc in Live)
        {
            if (npc.Tag != NpcTag || npc._unit is null || npc._unit.IsDead) continue;
            float sq = Vector3.DistanceSquared(npc.Transform.Position, position);
            if (sq <= bestSq && (best is null || sq < Vector3.DistanceSquared(best.Position, position)))
            {
                best = npc.Object;
                bestSq = sq;
            }
        }
        return best;
    }

    /// <summary>The living pedestrians' units within <paramref name="radius"/> of a point.</summary>
    public static List<Unit> FindNearestUnits(Vector3 position, float radius)
    {
        var list = new List<Unit>();
        foreach (var npc in Live)
        {
            if (npc.Tag == NpcTag && npc._unit is { IsDead: false } unit && Vector3.DistanceSquared(npc.Transform.Position, position) <= radius * radius) list.Add(unit);
        }
        return list;
    }
}
