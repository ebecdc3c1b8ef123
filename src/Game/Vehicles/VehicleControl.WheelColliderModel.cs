// The controller's own drive model for cars without car physics: it builds four wheel colliders and runs a
// simple drivetrain with a boost. Every car of ours carries car physics, so these entry points stay empty
// until that model is built.
public sealed partial class VehicleControl
{
    /// <summary>Builds the four wheel colliders of the wheel-collider model at creation.</summary>
    private void BuildWheelColliders()
    {
    }

    /// <summary>One physics step of the wheel-collider model: drivetrain, boost, brakes, steering, grip and wheel effects.</summary>
    private void WheelColliderDrive(float deltaTime)
    {
    }
}
