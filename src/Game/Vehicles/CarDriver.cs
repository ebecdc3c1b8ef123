using Brask.Traffic;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

/// <summary>
/// The person behind a car's wheel: a pedestrian made a passive seated figure, whom the player pulls out
/// when he takes the car.
/// </summary>
public static class CarDriver
{
    /// <summary>The template of a driver's body (a pedestrian body), by name.</summary>
    public const string TemplateName = "Driver";

    /// <summary>A driver sitting on the seat; null when no driver template is known.</summary>
    public static NpcAI? Seat(SceneObject seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        if (!TemplateLibrary.Contains(TemplateName) || TemplateLibrary.Get(TemplateName) is not { } template) return null;
        return Seat(seat, template);
    }

    /// <summary>A figure of the given template sitting on the seat; null when the template is not a person.</summary>
    public static NpcAI? Seat(SceneObject seat, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(seat);
        ArgumentNullException.ThrowIfNull(template);
        var body = SceneObject.Instantiate(template, seat.Position, seat.Rotation, seat);
        if (body.GetComponent<NpcAI>() is not { } driver)
        {
            SceneObject.Destroy(body);
            return null;
        }
        driver.PrepareSitCarPosition();
        if (driver.Animator is { } animator)
        {
            animator.SetFloat(DriverCharacterAnimation.CarStatusParameter, (float)DriverCharacterAnimation.CarStatusAnimation.Sit);
            animator.SetBool(DriverCharacterAnimation.DriveCarParameter, true);
            animator.Play(DriverCharacterAnimation.DriveCarState, 0);
        }
        return driver;
    }
}
