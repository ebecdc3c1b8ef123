using System.Numerics;
using Brask.Traffic;
using CityPatrol.Engine;

/// <summary>
/// The office's training dummy: a body that takes blows without answering them and, knocked down, gets up
/// again where it stood after <see cref="ReviveAfterSec"/>.
/// </summary>
public sealed class TrainingDummy : Component
{
    /// <summary>Seconds it lies before standing up again; 0 or less never.</summary>
    public float ReviveAfterSec = 4f;

    private DeathControl? _deathControl;
    private NpcAI? _npcAI;
    private Vector3 _startPosition;
    private Quaternion _startRotation;

    protected override void OnCreated()
    {
        _deathControl = GetComponent<DeathControl>();
        _npcAI = GetComponent<NpcAI>();
        if (_npcAI is null) return;
        // Kept, and passive: it stands for practice, it does not punch back or run.
        _npcAI.DontDestroyAfterDeath = true;
        _npcAI._fightBack = false;
    }

    protected override void OnFirstFrame()
    {
        _startPosition = Transform.Position;
        _startRotation = Transform.Rotation;
        if (_deathControl is not null) _deathControl.onDie += OnDie;
    }

    protected override void OnDestroyed()
    {
        if (_deathControl is not null) _deathControl.onDie -= OnDie;
    }

    private void OnDie()
    {
        if (ReviveAfterSec > 0f) ReviveAsync().Forget("Training dummy revive");
    }

    private async Task ReviveAsync()
    {
        await Wait.Seconds(ReviveAfterSec, this);
        _deathControl?.EnableRagdoll(false);
        Transform.SetPositionAndRotation(_startPosition, _startRotation);
        if (GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
        GetComponent<Unit>()?.Restore();
        if (_npcAI is not null) _npcAI.Enabled = true;
    }
}
