using System.Numerics;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>
/// A snapshot of a body part's configurable joint as authored: what it hangs on, where, its six motions and
/// limits, and the part's original place on the car, so a torn-off part can be put back exactly.
/// </summary>
/// <remarks>
/// Each limit keeps a bounciness and a contact distance as authored, but our joints have neither: they are kept
/// in the snapshot and ignored. Our joints have no projection either, so putting a part back sets none.
/// </remarks>
public sealed class CarPartJoint
{
    /// <summary>A limit as authored; only <see cref="limit"/> acts.</summary>
    public struct SoftJointLimit
    {
        public float limit;
        public float bounciness;
        public float contactDistance;

        public SoftJointLimit(float limit) => this.limit = limit;
    }

    public Rigidbody? connectedBody;
    public Vector3 anchor;
    public Vector3 axis = Vector3.UnitX;
    public Vector3 secondaryAxis = Vector3.UnitY;
    public JointMotion jointMotionAngularX, jointMotionAngularY, jointMotionAngularZ;
    public JointMotion jointMotionX, jointMotionY, jointMotionZ;
    public SoftJointLimit linearLimit, lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit;
    public Vector3 orgLocalPosition;
    public Quaternion orgLocalRotation = Quaternion.Identity;
    public SceneObject? orgParent;

    /// <summary>Takes the joint's settings and its object's place as they are now.</summary>
    public void GetProperties(ConfigurableJoint joint)
    {
        ArgumentNullException.ThrowIfNull(joint);
        connectedBody = joint.ConnectedBody;
        anchor = joint.Anchor;
        axis = joint.Axis;
        secondaryAxis = joint.SecondaryAxis;
        jointMotionX = joint.XMotion;
        jointMotionY = joint.YMotion;
        jointMotionZ = joint.ZMotion;
        jointMotionAngularX = joint.AngularXMotion;
        jointMotionAngularY = joint.AngularYMotion;
        jointMotionAngularZ = joint.AngularZMotion;
        linearLimit.limit = joint.LinearLimit;
        lowAngularXLimit.limit = joint.LowAngularXLimit;
        highAngularXLimit.limit = joint.HighAngularXLimit;
        angularYLimit.limit = joint.AngularYLimit;
        angularZLimit.limit = joint.AngularZLimit;
        var obj = joint.Object;
        orgParent = obj.Parent;
        orgLocalPosition = obj.LocalPosition;
        orgLocalRotation = obj.LocalRotation;
    }

    /// <summary>Writes the snapshot back: the object returns to its place and the joint to its authored settings.</summary>
    public void SetProperties(ConfigurableJoint targetJoint)
    {
        ArgumentNullException.ThrowIfNull(targetJoint);
        var obj = targetJoint.Object;
        if (obj.Parent != orgParent) obj.SetParent(orgParent, keepWorldPose: false);
        obj.LocalPosition = orgLocalPosition;
        obj.LocalRotation = orgLocalRotation;
        targetJoint.ConnectedBody = connectedBody;
        targetJoint.Anchor = anchor;
        targetJoint.Axis = axis;
        targetJoint.SecondaryAxis = secondaryAxis;
        targetJoint.LinearLimit = linearLimit.limit;
        targetJoint.LowAngularXLimit = lowAngularXLimit.limit;
        targetJoint.HighAngularXLimit = highAngularXLimit.limit;
        targetJoint.AngularYLimit = angularYLimit.limit;
        targetJoint.AngularZLimit = angularZLimit.limit;
        SetMotions(targetJoint);
        // The rest pose is the part's original place, not wherever it lay when the joint was last built.
        targetJoint.ResetRestPose();
    }

    /// <summary>The authored motions: the part hangs loose as it was designed to.</summary>
    public void SetMotions(ConfigurableJoint joint)
    {
        ArgumentNullException.ThrowIfNull(joint);
        joint.XMotion = jointMotionX;
        joint.YMotion = jointMotionY;
        joint.ZMotion = jointMotionZ;
        joint.AngularXMotion = jointMotionAngularX;
        joint.AngularYMotion = jointMotionAngularY;
        joint.AngularZMotion = jointMotionAngularZ;
    }

    /// <summary>All six motions locked: the part is held fast.</summary>
    public static void LockPart(ConfigurableJoint joint)
    {
        ArgumentNullException.ThrowIfNull(joint);
        joint.LockAll();
    }

    /// <summary>All six motions free: the joint no longer holds the part.</summary>
    public static void LoosePart(ConfigurableJoint joint)
    {
        ArgumentNullException.ThrowIfNull(joint);
        joint.FreeAll();
    }
}
