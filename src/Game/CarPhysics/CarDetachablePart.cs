using System.Numerics;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>
/// A body part (door, hood, bumper) on a configurable joint: held fast until hits wear its strength down to its
/// loose point, then hanging on its authored joint, then torn off at its detach point and hidden a while later.
/// </summary>
/// <remarks>
/// While held fast the part is plain geometry of the car: its body, joint and colliders stay switched off, so a
/// car full of parts costs the solver nothing more. Only a loose or torn-off part is a body of its own.
/// </remarks>
public sealed class CarDetachablePart : Component
{
    public enum DetachablePartType
    {
        Hood = 0,
        Trunk = 1,
        Door = 2,
        Bumper_F = 3,
        Bumper_R = 4,
        Other = 5,
    }

    public ConfigurableJoint? joint;
    public Rigidbody? rigid;
    public CarPartJoint jointProperties = new();

    /// <summary>Optional centre-of-mass marker of the part.</summary>
    public SceneObject? COM;

    public List<Collider> partColliders = new();
    public DetachablePartType partType = DetachablePartType.Other;
    public string label = "";
    public bool lockAtStart = true;
    public float strength = 100f;
    public float orgStrength = 100f;
    public bool isDetachable = true;
    public bool broken;
    public float loosePoint = 50f;
    public float detachPoint;

    /// <summary>Seconds a torn-off part stays in the world.</summary>
    public float deactiveAfterSeconds = 5f;

    /// <summary>Torque (about the part's own axes) per m/s of its forward speed while it hangs loose.</summary>
    public Vector3 addTorqueAfterLoose;

    private float _hideAt = float.PositiveInfinity;

    /// <summary>Held fast to the car.</summary>
    public bool IsLocked { get; private set; }

    /// <summary>Hanging on its joint, not torn off.</summary>
    public bool IsLoose => !IsLocked && !broken;

    protected override void OnCreated()
    {
        orgStrength = strength;
        partColliders = Object.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => !c.IsTrigger).ToList();
        rigid = GetComponent<Rigidbody>();
        if (COM is { } marker && rigid is not null) rigid.CenterOfMass = Object.InverseTransformPoint(marker.Position);
        joint ??= GetComponent<ConfigurableJoint>();
        if (joint is null)
        {
            Log.Warning("Configurable Joint not found for " + Name + "!");
            Enabled = false;
            return;
        }
        jointProperties.GetProperties(joint);
        if (lockAtStart) Lock();
    }

    protected override void OnFrame()
    {
        if (broken)
        {
            if (Clock.Time >= _hideAt) Object.SetActive(false);
            return;
        }
        if (IsLoose && addTorqueAfterLoose != Vector3.Zero && rigid is { Enabled: true } body)
        {
            float forwardSpeed = Vector3.Dot(body.Velocity, Object.Forward);
            body.AddRelativeTorque(addTorqueAfterLoose * forwardSpeed);
        }
    }

    /// <summary>A hit of <paramref name="impulse"/> (the damage scale): strength falls by 5 per unit; loose, then torn off.</summary>
    public void OnCollision(float impulse)
    {
        if (!Enabled || broken) return;
        strength = MathF.Max(strength - 5f * impulse, 0f);
        if (joint is null) return;
        if (isDetachable && strength <= detachPoint) Detach();
        else if (strength <= loosePoint && IsLocked) Loosen();
    }

    /// <summary>Back on the car, whole and held fast.</summary>
    public void OnRepair()
    {
        broken = false;
        strength = orgStrength;
        _hideAt = float.PositiveInfinity;
        joint ??= GetComponent<ConfigurableJoint>() ?? Object.AddComponent<ConfigurableJoint>();
        Object.SetActive(true);
        jointProperties.SetProperties(joint);
        Lock();
    }

    private void Lock()
    {
        CarPartJoint.LockPart(joint!);
        joint!.Enabled = false;
        if (rigid is not null) rigid.Enabled = false;
        SetColliders(false);
        IsLocked = true;
    }

    /// <summary>Hangs on the authored joint, moving on with the car as it was.</summary>
    private void Loosen()
    {
        IsLocked = false;
        jointProperties.SetMotions(joint!);
        BecomeBody();
        joint!.Enabled = true;
    }

    private void Detach()
    {
        bool wasLocked = IsLocked;
        IsLocked = false;
        broken = true;
        CarPartJoint.LoosePart(joint!);
        joint!.Enabled = false;
        Object.SetParent(null, keepWorldPose: true);
        if (wasLocked) BecomeBody();
        _hideAt = Clock.Time + deactiveAfterSeconds;
    }

    private void BecomeBody()
    {
        SetColliders(true);
        if (rigid is null) return;
        var car = jointProperties.connectedBody;
        rigid.Enabled = true;
        if (car is { IsActiveAndEnabled: true })
        {
            rigid.Velocity = car.GetPointVelocity(Object.Position);
            rigid.AngularVelocity = car.AngularVelocity;
        }
    }

    private void SetColliders(bool enabled)
    {
        foreach (var collider in partColliders) collider.Enabled = enabled;
    }
}
