using CityPatrol.Engine;
using static DriverCharacterAnimation;

/// <summary>
/// The animator states of getting into and out of a car, added to a body's controller: the "Drive Car"
/// entry state and one state per boarding status, chosen by the float "CarStatus" while the bool
/// "DriveCar" holds. Their lengths pace the whole sequence (it waits for each to play through once).
/// </summary>
public static class BoardingAnimation
{
    /// <summary>Seconds each boarding status takes; data the sequence is timed by.</summary>
    public static readonly IReadOnlyDictionary<CarStatusAnimation, float> Durations = new Dictionary<CarStatusAnimation, float>
    {
        [CarStatusAnimation.OpenDoor] = 0.9f,
        [CarStatusAnimation.InCar] = 1.1f,
        [CarStatusAnimation.RollDoor] = 0.7f,
        [CarStatusAnimation.Sit] = 0.8f,
        [CarStatusAnimation.OutCar] = 1.1f,
        [CarStatusAnimation.CloseDoor] = 0.8f,
    };

    public static string StateName(CarStatusAnimation status) => status.ToString();

    /// <summary>
    /// Adds the boarding parameters, states and transitions to layer 0 of the animator's controller when they
    /// are missing, and rebinds the animator. <paramref name="standingState"/> is where leaving a car ends
    /// (the layer's default state when null).
    /// </summary>
    public static void EnsureIn(Animator animator, string? standingState = null)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (animator.Controller is not { Layers.Count: > 0 } controller) return;
        var layer = controller.Layers[0];
        if (layer.FindState(DriveCarState) is not null) return;
        AddTo(controller, standingState ?? layer.DefaultState);
        animator.Bind();
    }

    /// <summary>A controller with only the boarding states over a standing default state (seated drivers, tests).</summary>
    public static AnimatorController CreateController(bool seated)
    {
        var controller = new AnimatorController
        {
            Name = "Boarding",
            Layers =
            {
                new AnimatorLayer
                {
                    Name = "Base",
                    DefaultState = seated ? StateName(CarStatusAnimation.Sit) : "Stand",
                    States = { new AnimatorState { Name = "Stand", Duration = 2f, Loop = true } },
                },
            },
        };
        AddTo(controller, "Stand");
        return controller;
    }

    private static void AddTo(AnimatorController controller, string standingState)
    {
        if (!controller.Parameters.Exists(p => p.Name == CarStatusParameter))
            controller.Parameters.Add(new AnimatorParameter(CarStatusParameter, AnimatorParameterType.Float));
        if (!controller.Parameters.Exists(p => p.Name == DriveCarParameter))
            controller.Parameters.Add(new AnimatorParameter(DriveCarParameter, AnimatorParameterType.Bool));

        var layer = controller.Layers[0];
        layer.States.Add(new AnimatorState { Name = DriveCarState, Duration = 0.05f, Motion = new DoorMotion(closing: false) });
        layer.States.Add(State(CarStatusAnimation.OpenDoor, new DoorMotion(closing: false)));
        layer.States.Add(State(CarStatusAnimation.InCar, new ClimbMotion(into: true)));
        layer.States.Add(State(CarStatusAnimation.RollDoor, new SitMotion(driving: false)));
        layer.States.Add(State(CarStatusAnimation.Sit, new SitMotion(driving: true), loop: true));
        layer.States.Add(State(CarStatusAnimation.OutCar, new ClimbMotion(into: false)));
        layer.States.Add(State(CarStatusAnimation.CloseDoor, new DoorMotion(closing: true)));

        foreach (var status in Durations.Keys)
        {
            AnimatorCondition[] atStatus = [new(CarStatusParameter, ConditionMode.Equals, (float)status)];
            // Each status change restarts the state being left, so the switch must not cross-fade through it.
            layer.Transitions.Add(new AnimatorTransition { From = DriveCarState, To = StateName(status), Conditions = atStatus, BlendSeconds = 0f });
            layer.Transitions.Add(new AnimatorTransition
            {
                To = StateName(status),
                Conditions = [new(DriveCarParameter, ConditionMode.If), new(CarStatusParameter, ConditionMode.Equals, (float)status)],
                BlendSeconds = 0f,
            });
            // Out of the car states on foot: after closing the door, or at once when put outside.
            layer.Transitions.Add(new AnimatorTransition
            {
                From = StateName(status),
                To = standingState,
                Conditions = status == CarStatusAnimation.CloseDoor
                    ? [new(DriveCarParameter, ConditionMode.IfNot)]
                    : [new(DriveCarParameter, ConditionMode.IfNot), new(CarStatusParameter, ConditionMode.Equals, (float)CarStatusAnimation.Idle)],
                ExitTime = status == CarStatusAnimation.CloseDoor ? 0.6f : null,
                BlendSeconds = 0.2f,
            });
        }
    }

    private static AnimatorState State(CarStatusAnimation status, Motion motion, bool loop = false) =>
        new() { Name = StateName(status), Duration = Durations[status], Loop = loop, Motion = motion };
}
