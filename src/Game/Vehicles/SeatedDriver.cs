using CityPatrol.Engine;
using CityPatrol.Game.Characters;

/// <summary>
/// A humanoid sitting behind a car's wheel: the driver the player pulls out when he takes the car. A stand-in
/// for the pedestrian AI, which answers the same request; its body is switched off while it sits.
/// </summary>
public sealed class SeatedDriver : Component
{
    /// <summary>The template of a driver's body (a humanoid with this component), by name.</summary>
    public const string TemplateName = "Driver";

    /// <summary>A driver sitting on the seat; null when no driver template is known.</summary>
    public static SeatedDriver? Seat(SceneObject seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        if (!TemplateLibrary.Contains(TemplateName) || TemplateLibrary.Get(TemplateName) is not { } template) return null;
        var body = SceneObject.Instantiate(template, seat.Position, seat.Rotation, seat);
        return body.GetComponent<SeatedDriver>();
    }

    protected override void OnCreated()
    {
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        foreach (var collider in Object.GetComponents<Collider>()) collider.Enabled = false;
        if (GetComponent<ThirdPersonCharacter>() is { } motor) motor.Enabled = false;
        if (GetComponentInChildren<Animator>() is { } animator)
        {
            animator.SetFloat(DriverCharacterAnimation.CarStatusParameter, (float)DriverCharacterAnimation.CarStatusAnimation.Sit);
            animator.SetBool(DriverCharacterAnimation.DriveCarParameter, true);
            animator.Play(DriverCharacterAnimation.DriveCarState, 0);
        }
    }

    /// <summary>Removes the driver for good, without a new pedestrian taking his place.</summary>
    public void DieWithoutRespawn() => SceneObject.Destroy(Object);
}
