using System.Numerics;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>
/// Collision damage of a simulated car: a hard hit dents the body around the contact, knocks wheels out of line
/// (tearing off one pushed too far), weakens and tears off body parts, kicks the car back and up and throws
/// sparks. <see cref="Reload"/> with repair puts it all back. The damaged shape is kept apart from the meshes and
/// shown by deforming passes; the vertex copies of a pass run on worker tasks, one mesh at a time.
/// </summary>
public sealed partial class CarDamage : Component
{
    /// <summary>Damage per N·s of collision impulse.</summary>
    public const float CollisionImpulseMultiplier = 1f / 7500f;

    public const float MinimumCollisionImpulse = 0.5f;
    public const float MaximumCollisionImpulse = 10f;

    /// <summary>A repaired vertex this close to its original (m) counts as back.</summary>
    public const float MinimumVertDistanceForDamagedMesh = 0.002f;

    /// <summary>The kick takes at most this much collision impulse into account, N·s.</summary>
    public const float MaximumKickImpulse = 35000f;

    public const string NpcTag = "Npc";
    public const string PlayerTag = "Player";
    public const string RoadObstacleTag = "RoadObstacle";

    public CarPhysic? _carPhysic;

    /// <summary>Optional object pushed forward by damage.</summary>
    public SceneObject? _FrontProjector;

    /// <summary>Where the deformable meshes are collected (the car when not set): the car's own body, not who sits in it.</summary>
    public SceneObject? _meshRoot;

    public bool _mutlithreadingSupported = true;
    public bool _automaticCollectMeshes = true;
    public bool _automaticCollectInactiveGameobjects;
    public List<MeshRenderer> _meshFilters = new();
    public List<CarDetachablePart> _parts = new();
    public List<CarWheel> _wheels = new();
    public int _damageLayerFilter = Layers.AllLayers;

    /// <summary>How far a vertex may move from its original place, m; wheels tear off at half of it; 0 = unlimited, no tearing.</summary>
    public float _maximumDamage = 0.5f;

    public bool _meshDeformationEnabled = true;
    public float _deformationRadius = 0.75f;
    public float _deformationMultiplier = 1f;
    public bool _wheelDamageEnabled = true;
    public float _wheelDamageRadius = 0.75f;
    public float _wheelDamageMultiplier = 1f;
    public bool wheelDetachment = true;
    public bool _carPartDamageEnabled = true;
    public float _partDamageRadius = 0.75f;
    public float _partDamageMultiplier = 1f;
    public bool recalculateNormals;
    public bool recalculateBounds;
    public SceneObject? collisionParticleEffect;
    public SceneObject? collisionParticleEffectMinimum;
    public SceneObject? parentTransform;
    public bool destroyParticlesAfterEmission = true;

    /// <summary>Vertex positions of one mesh, in mesh space.</summary>
    public sealed class OriginalMeshVerts
    {
        public Vector3[] meshVerts = [];
    }

    /// <summary>A wheel's mount pose, local to its parent.</summary>
    public struct OriginalWheelPos
    {
        public Vector3 wheelPosition;
        public Quaternion wheelRotation;
    }

    public OriginalMeshVerts[] _originalMeshData = [];
    public OriginalMeshVerts[] _damagedMeshData = [];
    public OriginalWheelPos[] _originalWheelData = [];
    public OriginalWheelPos[] _damagedWheelData = [];
    public bool _applyRepair;
    public bool _isRepaired = true;
    public bool _applyDeforming;
    public bool _isDeformed;
    public Vector3 _contactPoint;
    public Vector3? _frontProjectorPosition;
    public float _frontProjectorValue;
    private CancellationTokenSource? _cancellationTokenSource;

    private readonly List<SceneObject> _detachedWheels = new();
    private bool[] _dentedMeshes = [];
    private bool _collected;
    private bool _passRunning;
    private int _dents;

    /// <summary>Total impulse of the last collision heard, N·s.</summary>
    public float LastImpulse { get; private set; }

    /// <summary>Hits hard enough to dent since the car was created.</summary>
    public int Dents => _dents;

    /// <summary>A deforming or repairing pass is under way.</summary>
    public bool IsPassRunning => _passRunning;

    /// <summary>The free wheels torn off this car that are still in the world.</summary>
    public IReadOnlyList<SceneObject> DetachedWheels => _detachedWheels;

    public int WheelsOff
    {
        get
        {
            int n = 0;
            foreach (var wheel in _wheels)
            {
                if (wheel.Collider is { Enabled: false }) n++;
            }
            return n;
        }
    }

    /// <summary>The farthest any damaged vertex lies from its original place, m.</summary>
    public float MaxShift
    {
        get
        {
            float max = 0f;
            for (int m = 0; m < _damagedMeshData.Length; m++)
            {
                var damaged = _damagedMeshData[m].meshVerts;
                var original = _originalMeshData[m].meshVerts;
                for (int i = 0; i < damaged.Length; i++) max = MathF.Max(max, Vector3.DistanceSquared(damaged[i], original[i]));
            }
            return MathF.Sqrt(max);
        }
    }

    /// <summary>
    /// Asks for a repair (<paramref name="autoRepair"/>) or for nothing pending. The garage calls it with true to give
    /// the car back whole; the pass runs in the next frame.
    /// </summary>
    public void Reload(bool autoRepair)
    {
        _applyRepair = autoRepair;
        _isRepaired = !autoRepair;
        _applyDeforming = false;
        _isDeformed = false;
        if (autoRepair && _FrontProjector is { } marker)
        {
            _frontProjectorPosition ??= marker.LocalPosition;
            marker.LocalPosition = _frontProjectorPosition.Value;
            _frontProjectorValue = 0f;
        }
    }

    protected override void OnFirstFrame()
    {
        Reload(false);
        Collect();
    }

    /// <summary>Gathers the meshes (each car gets its own copies), wheels and parts, and stores their originals twice.</summary>
    public void Collect()
    {
        if (_collected) return;
        _collected = true;
        if (_automaticCollectMeshes)
        {
            var root = _meshRoot ?? Object;
            _meshFilters = root.GetComponentsInChildren<MeshRenderer>(_automaticCollectInactiveGameobjects).Where(r => r.Mesh is not null).ToList();
            if (_carPhysic is { } physic) _wheels = physic.Wheels.ToList();
            _meshFilters.RemoveAll(r => _wheels.Any(w => w.Model is { } model && r.Object.IsChildOf(model)));
            _parts = Object.GetComponentsInChildren<CarDetachablePart>(includeInactive: true);
        }
        else if (_carPhysic is { } physic && _wheels.Count == 0)
        {
            _wheels = physic.Wheels.ToList();
        }
        // Copies of a template share its meshes: one crash must not dent every car of the model.
        foreach (var renderer in _meshFilters) renderer.Mesh = renderer.Mesh!.Clone(renderer.Mesh.Name + " (" + Name + ")");
        _originalMeshData = _meshFilters.Select(r => new OriginalMeshVerts { meshVerts = (Vector3[])r.Mesh!.Vertices.Clone() }).ToArray();
        _damagedMeshData = _meshFilters.Select(r => new OriginalMeshVerts { meshVerts = (Vector3[])r.Mesh!.Vertices.Clone() }).ToArray();
        _dentedMeshes = new bool[_meshFilters.Count];
        _originalWheelData = _wheels.Select(WheelPose).ToArray();
        _damagedWheelData = (OriginalWheelPos[])_originalWheelData.Clone();
    }

    private static OriginalWheelPos WheelPose(CarWheel wheel)
    {
        var mount = wheel.Collider?.Object;
        return new OriginalWheelPos { wheelPosition = mount?.LocalPosition ?? Vector3.Zero, wheelRotation = mount?.LocalRotation ?? Quaternion.Identity };
    }

    protected override void OnCollisionEntered(Collision collision)
    {
        if (!_collected) Collect();
        if ((_damageLayerFilter & (1 << collision.Object.Layer)) == 0) return;
        OnHit(collision.Impulse.Length(), collision.ContactCount > 0 ? collision.Contacts[0].Point : Object.Position,
            collision.RelativeVelocity, collision.Object.Tag);
    }

    /// <summary>
    /// One collision: <paramref name="impulseNs"/> is its total impulse (N·s) at <paramref name="contact"/>;
    /// <paramref name="motion"/> is the car's velocity into the contact before it (m/s), the direction of the kick.
    /// </summary>
    public void OnHit(float impulseNs, Vector3 contact, Vector3 motion, string otherTag)
    {
        if (!Enabled || !float.IsFinite(impulseNs) || !MathX.IsFinite(contact)) return;
        float m = impulseNs * CollisionImpulseMultiplier;
        _contactPoint = contact;
        LastImpulse = impulseNs;
        bool effects = otherTag != NpcTag && otherTag != PlayerTag;
        if (m < MinimumCollisionImpulse)
        {
            if (effects) SpawnEffect(collisionParticleEffectMinimum, contact);
            return;
        }
        float impulse = MathF.Min(m, MaximumCollisionImpulse);
        _applyDeforming = true;
        _isDeformed = false;
        _isRepaired = false;
        _applyRepair = false;
        _dents++;
        if (effects) SpawnEffect(collisionParticleEffect, contact);
        if (otherTag != RoadObstacleTag) Kick(impulseNs, motion);
        if (_meshDeformationEnabled && _meshFilters.Count > 0) DamageMesh(impulse);
        if (_wheelDamageEnabled && _wheels.Count > 0) DamageWheel(impulse);
        if (_carPartDamageEnabled && _parts.Count > 0) DamagePart(impulse);
        if (_FrontProjector is not null) ApplyVisualDamage(impulse);
    }

    /// <summary>Back against the motion and up; no push back when the car was not moving (no direction to take).</summary>
    private void Kick(float impulseNs, Vector3 motion)
    {
        if (_carPhysic?.Rigidbody is not { } body) return;
        float c = MathF.Min(impulseNs, MaximumKickImpulse);
        float speed = motion.Length();
        if (speed > 1e-4f) body.AddForce(-0.5f * c * (motion / speed), ForceMode.Impulse);
        body.AddForce(0.2f * c * Vector3.UnitY, ForceMode.Impulse);
    }

    /// <summary>Unit vector from the car to the contact, or null when the contact is the car's own position.</summary>
    private Vector3? DentDirection()
    {
        var towards = _contactPoint - Object.Position;
        float length = towards.Length();
        return length > 1e-5f ? towards / length : null;
    }

    /// <summary>How far a point <paramref name="r"/> metres from the contact is pushed at this impulse before the multiplier.</summary>
    public static float Falloff(float impulse, float r, float radius) => impulse - MathX.Clamp01(radius > 0f ? r / radius : 1f) * impulse;

    private void DamageMesh(float impulse)
    {
        if (DentDirection() is not { } dir) return;
        float radius = _deformationRadius;
        for (int m = 0; m < _meshFilters.Count; m++)
        {
            var renderer = _meshFilters[m];
            if (!renderer.IsActiveAndEnabled || renderer.Mesh is null) continue;
            var obj = renderer.Object;
            var vertices = _damagedMeshData[m].meshVerts;
            if (vertices.Length == 0) continue;
            var c = obj.InverseTransformPoint(_contactPoint);
            int nearest = 0;
            float best = float.MaxValue;
            for (int i = 0; i < vertices.Length; i++)
            {
                float d = Vector3.DistanceSquared(vertices[i], c);
                if (d < best)
                {
                    best = d;
                    nearest = i;
                }
            }
            if (Vector3.Distance(obj.TransformPoint(vertices[nearest]), _contactPoint) > radius) continue;
            // The push is one world direction; in mesh space it is that direction turned into the mesh's axes.
            var push = -obj.InverseTransformDirection(dir) * (_deformationMultiplier / 10f);
            DentVertices(vertices, _originalMeshData[m].meshVerts, c, push, impulse, radius, _maximumDamage);
            _dentedMeshes[m] = true;
        }
    }

    /// <summary>
    /// Moves every vertex within <paramref name="radius"/> of <paramref name="centre"/> by <paramref name="push"/> ×
    /// its fall-off, keeping each within <paramref name="maximumDamage"/> of its original (0: no limit).
    /// </summary>
    public static void DentVertices(Vector3[] vertices, Vector3[] originals, Vector3 centre, Vector3 push, float impulse, float radius, float maximumDamage)
    {
        float radiusSq = radius * radius;
        for (int i = 0; i < vertices.Length; i++)
        {
            float d = Vector3.DistanceSquared(vertices[i], centre);
            if (d > radiusSq) continue;
            var moved = vertices[i] + push * Falloff(impulse, MathF.Sqrt(d), radius);
            if (maximumDamage > 0f)
            {
                var offset = moved - originals[i];
                float length = offset.Length();
                if (length > maximumDamage) moved = originals[i] + offset * (maximumDamage / length);
            }
            vertices[i] = moved;
        }
    }

    private void DamageWheel(float impulse)
    {
        if (DentDirection() is not { } dir) return;
        float radius = _wheelDamageRadius;
        for (int w = 0; w < _wheels.Count; w++)
        {
            var collider = _wheels[w].Collider;
            if (collider is not { Enabled: true }) continue;
            var (min, max) = collider.Bounds;
            float r = Vector3.Distance(_contactPoint, Vector3.Clamp(_contactPoint, min, max));
            if (r >= radius) continue;
            var mountParent = collider.Object.Parent;
            var push = -(mountParent?.InverseTransformDirection(dir) ?? dir) * (Falloff(impulse, r, radius) * _wheelDamageMultiplier / 50f);
            _damagedWheelData[w].wheelPosition += push;
            float shift = Vector3.Distance(_damagedWheelData[w].wheelPosition, _originalWheelData[w].wheelPosition);
            if (_maximumDamage > 0f && wheelDetachment && shift > 0.5f * _maximumDamage) DetachWheel(_wheels[w]);
        }
    }

    /// <summary>The wheel stops acting and hides; a free copy of its model falls off the car.</summary>
    private void DetachWheel(CarWheel wheel)
    {
        if (wheel.Collider is not { } collider) return;
        collider.Enabled = false;
        if (wheel.Model is not { } model) return;
        var copy = SceneObject.Instantiate(model, model.Position, model.Rotation);
        copy.Name = model.Name + " (torn off)";
        copy.SetActive(true);
        var renderers = copy.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.Mesh is not null).ToList();
        var biggest = renderers.OrderByDescending(r => r.Mesh!.Vertices.Length).FirstOrDefault();
        if (biggest is not null)
        {
            var hull = new SceneObject("Mesh Collider", biggest.Object);
            hull.AddComponent(new MeshCollider { Mesh = biggest.Mesh, Convex = true });
        }
        var body = copy.AddComponent<Rigidbody>();
        body.Mass = MathF.Max(wheel.Mass, 10f);
        if (_carPhysic?.Rigidbody is { } car) body.Velocity = car.GetPointVelocity(model.Position);
        _detachedWheels.Add(copy);
    }

    private void DamagePart(float impulse)
    {
        float radius = _partDamageRadius;
        foreach (var part in _parts)
        {
            if (!part.IsActiveAndEnabled) continue;
            if (part.partColliders.Count > 0)
            {
                var (min, max) = WorldBounds(part.partColliders[0]);
                float r = Vector3.Distance(_contactPoint, Vector3.Clamp(_contactPoint, min, max));
                if (r <= radius) part.OnCollision(Falloff(impulse, r, radius) * _partDamageMultiplier);
            }
            else if (Vector3.Distance(part.Object.Position, _contactPoint) < radius)
            {
                part.OnCollision(_partDamageMultiplier * impulse);
            }
        }
    }

    /// <summary>World bounds of a collider, also while it is switched off (a part held fast keeps its colliders off).</summary>
    public static (Vector3 Min, Vector3 Max) WorldBounds(Collider collider)
    {
        if (collider.TryGetWorldBounds(out var min, out var max)) return (min, max);
        var obj = collider.Object;
        if (collider is not BoxCollider box) return (obj.Position, obj.Position);
        var half = box.Size * 0.5f;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = box.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var world = obj.TransformPoint(corner);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }
        return (min, max);
    }

    private void ApplyVisualDamage(float impulse)
    {
        var marker = _FrontProjector!;
        Log.Message("impulseMagnitude " + impulse);
        _frontProjectorPosition ??= marker.LocalPosition;
        float a = MathX.Clamp(impulse, 0f, 5f);
        float max = 1f + 0.5f * MathX.Clamp01(_frontProjectorValue);
        float next = _frontProjectorValue + a / 5f * (max - _frontProjectorValue);
        marker.LocalPosition += Vector3.Transform(Vector3.UnitZ, marker.LocalRotation) * (next - _frontProjectorValue);
        _frontProjectorValue = next;
        Log.Message($"new - {next} max - {max}");
    }

    private void SpawnEffect(SceneObject? template, Vector3 point)
    {
        if (template is null) return;
        var effect = SceneObject.Instantiate(template, point, Quaternion.Identity, parentTransform);
        effect.SetActive(true);
        if (!destroyParticlesAfterEmission) return;
        var emitter = effect.GetComponentInChildren<ParticleEmitter>(includeInactive: true);
        float life = emitter is null ? 1f : emitter.Duration + emitter.Lifetime;
        SceneObject.Destroy(effect, life);
    }

    protected override void OnDestroyed()
    {
        _cancellationTokenSource?.Cancel();
        RemoveDetachedWheels();
        // Torn-off parts have left the car's hierarchy: they go with it.
        foreach (var part in _parts)
        {
            if (part.IsAlive && !part.Object.IsDestroyed && part.broken && !part.Object.IsChildOf(Object)) SceneObject.Destroy(part.Object);
        }
    }

    private void RemoveDetachedWheels()
    {
        foreach (var wheel in _detachedWheels)
        {
            if (!wheel.IsDestroyed) SceneObject.Destroy(wheel);
        }
        _detachedWheels.Clear();
    }
}
