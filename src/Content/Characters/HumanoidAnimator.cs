/*
 * Assembles the state machine that drives humanoid bodies, built once on first access and shared
 * by every Animator that is given it. Callers steer it through named parameters: OnGround,
 * CarStatus and DriveCar move the base layer, Weapon with the Fire, Reload and Punch triggers
 * moves the arms, and Hit moves the reactions. Build declares the parameters, fills three layers
 * with states and transitions, adds them from the bottom up and validates the whole. States,
 * parameters and transitions are tied together by plain strings, so a rename has to be made
 * everywhere the name occurs.
 */
using CityPatrol.Engine;

namespace CityPatrol.Content.Characters;

/// <summary>
/// The animator controller every humanoid body plays: locomotion and the air on the base layer (with the
/// boarding states a car's door sequence plays), held weapons, fire, reload and punches on an upper-body
/// layer, and hit reactions on top.
/// </summary>
public static class HumanoidAnimator
{
    /// <summary>Seconds of the boarding states (the vehicle's door sequence times itself by their normalised time).</summary>
    public static readonly IReadOnlyDictionary<string, float> CarStateDurations = new Dictionary<string, float>
    {
        ["Open Door"] = 0.8f,
        ["In Car"] = 1.2f,
        ["Roll Door"] = 0.6f,
        ["Sit"] = 0.6f,
        ["Out Car"] = 1.2f,
        ["Close Door"] = 0.8f,
        ["Drive Car"] = 2f,
    };

    /// <summary>Seconds of the upper-body actions.</summary>
    public const float PunchSeconds = 0.6f;
    /// <summary>
    /// Sets the length of both the pistol and the rifle fire state, and so how long the arms take
    /// before they go back to the hold.
    /// </summary>
    public const float FireSeconds = 0.22f;
    public const float ReloadSeconds = 1f;
    public const float HitSeconds = 0.45f;

    /// <summary>
    /// Deferring Build until Controller is first read means it runs after the static fields it uses
    /// are set. If Build throws, Lazy keeps the exception and throws it again on every later read.
    /// </summary>
    private static readonly Lazy<AnimatorController> Shared = new(Build);

    public static AnimatorController Controller => Shared.Value;

    /// <summary>
    /// Serves bool parameters such as OnGround and triggers such as Fire alike.
    /// </summary>
    private static AnimatorCondition Is(string parameter) => new(parameter, ConditionMode.If);
    private static AnimatorCondition IsNot(string parameter) => new(parameter, ConditionMode.IfNot);
    private static AnimatorCondition Eq(string parameter, float value) => new(parameter, ConditionMode.Equals, value);
    /// <summary>
    /// CarStatus is a float, so a step is matched by a window of half a unit to either side instead
    /// of by equality: Status(4) accepts values between 3.5 and 4.5. Windows of neighbouring steps
    /// do not overlap, so at most one step matches at a time.
    /// </summary>
    private static AnimatorCondition[] Status(int status) => [new("CarStatus", ConditionMode.Greater, status - 0.5f), new("CarStatus", ConditionMode.Less, status + 0.5f)];

    private static AnimatorController Build()
    {
        var locomotion = new LocomotionMotion();
        // OnGround starts at 1, so a new body stays in Grounded instead of blending into Airborne
        // before anything has reported the ground.
        var controller = new AnimatorController
        {
            Name = "Humanoid",
            Parameters =
            {
                new("Forward", AnimatorParameterType.Float),
                new("Turn", AnimatorParameterType.Float),
                new("Crouch", AnimatorParameterType.Bool),
                new("OnGround", AnimatorParameterType.Bool, 1f),
                new("Jump", AnimatorParameterType.Float),
                new("JumpLeg", AnimatorParameterType.Float),
                new("Weapon", AnimatorParameterType.Int),
                new("Fire", AnimatorParameterType.Trigger),
                new("Reload", AnimatorParameterType.Trigger),
                new("Punch", AnimatorParameterType.Trigger),
                new("Hit", AnimatorParameterType.Trigger),
                new("CarStatus", AnimatorParameterType.Float),
                new("DriveCar", AnimatorParameterType.Bool),
            },
        };

        // The boarding states read their lengths from CarStateDurations, so the door sequence and
        // the animation cannot drift apart. Their entry transitions name no From, which lets
        // CarStatus alone pick the step, whatever is playing. Sit and Drive Car share step 4 and
        // are told apart by DriveCar, so exactly one of them fits. Open Door has no blend and cuts
        // in at once.
        var baseLayer = new AnimatorLayer
        {
            Name = "Base",
            DefaultState = "Grounded",
            States =
            {
                new AnimatorState { Name = "Grounded", Loop = true, Motion = locomotion },
                new AnimatorState { Name = "Airborne", Loop = true, Motion = new AirborneMotion() },
                new AnimatorState { Name = "Open Door", Duration = CarStateDurations["Open Door"], Motion = new DoorMotion(closing: false) },
                new AnimatorState { Name = "In Car", Duration = CarStateDurations["In Car"], Motion = new ClimbMotion(into: true) },
                new AnimatorState { Name = "Roll Door", Duration = CarStateDurations["Roll Door"], Motion = new SitMotion(driving: false) },
                new AnimatorState { Name = "Sit", Duration = CarStateDurations["Sit"], Motion = new SitMotion(driving: false) },
                new AnimatorState { Name = "Out Car", Duration = CarStateDurations["Out Car"], Motion = new ClimbMotion(into: false) },
                new AnimatorState { Name = "Close Door", Duration = CarStateDurations["Close Door"], Motion = new DoorMotion(closing: true) },
                new AnimatorState { Name = "Drive Car", Duration = CarStateDurations["Drive Car"], Loop = true, Motion = new SitMotion(driving: true) },
            },
            Transitions =
            {
                new AnimatorTransition { From = "Grounded", To = "Airborne", Conditions = [IsNot("OnGround")], BlendSeconds = 0.12f },
                new AnimatorTransition { From = "Airborne", To = "Grounded", Conditions = [Is("OnGround")], BlendSeconds = 0.1f },
                new AnimatorTransition { To = "Open Door", Conditions = Status(1), BlendSeconds = 0f },
                new AnimatorTransition { To = "In Car", Conditions = Status(2), BlendSeconds = 0.1f },
                new AnimatorTransition { To = "Roll Door", Conditions = Status(3), BlendSeconds = 0.1f },
                new AnimatorTransition { To = "Sit", Conditions = [.. Status(4), IsNot("DriveCar")], BlendSeconds = 0.1f },
                new AnimatorTransition { To = "Drive Car", Conditions = [.. Status(4), Is("DriveCar")], BlendSeconds = 0.2f },
                new AnimatorTransition { To = "Out Car", Conditions = Status(5), BlendSeconds = 0.1f },
                new AnimatorTransition { To = "Close Door", Conditions = Status(6), BlendSeconds = 0.1f },
            },
        };
        // Gives each boarding state its own way back to Grounded; a new boarding state must be
        // listed here too, or it has none. One transition without From would not do, because it
        // would also pull a falling body out of Airborne.
        foreach (var state in new[] { "Open Door", "In Car", "Roll Door", "Sit", "Out Car", "Close Door", "Drive Car" })
        {
            // Leaving needs CarStatus below 0.5 and DriveCar off, so a driver whose status drops
            // to 0 stays seated until DriveCar is cleared as well. There is no exit time, so a
            // boarding state can be left halfway through.
            baseLayer.Transitions.Add(new AnimatorTransition
            {
                From = state,
                To = "Grounded",
                Conditions = [new("CarStatus", ConditionMode.Less, 0.5f), IsNot("DriveCar")],
                BlendSeconds = 0.25f,
            });
        }

        // The mask limits this layer to the upper body, so the legs go on walking under a shot or
        // a reload. Fire and Reload also need Weapon to be 1 or 2, so neither moves empty hands,
        // while Punch works with any weapon value. Punch and the fire states may enter themselves,
        // so a quick second shot restarts the recoil; a reload already running is not restarted.
        var arms = new AnimatorLayer
        {
            Name = "Arms",
            Mask = BoneMask.UpperBody,
            DefaultState = "Empty",
            States =
            {
                new AnimatorState { Name = "Empty", Loop = true },
                new AnimatorState { Name = "Pistol", Loop = true, Duration = 3.6f, Motion = new HoldWeaponMotion(WeaponHold.Pistol) },
                new AnimatorState { Name = "Rifle", Loop = true, Duration = 3.6f, Motion = new HoldWeaponMotion(WeaponHold.Rifle) },
                new AnimatorState { Name = "Pistol Fire", Duration = FireSeconds, Motion = new FireMotion(WeaponHold.Pistol) },
                new AnimatorState { Name = "Rifle Fire", Duration = FireSeconds, Motion = new FireMotion(WeaponHold.Rifle) },
                new AnimatorState { Name = "Pistol Reload", Duration = ReloadSeconds, Motion = new ReloadMotion(WeaponHold.Pistol) },
                new AnimatorState { Name = "Rifle Reload", Duration = ReloadSeconds, Motion = new ReloadMotion(WeaponHold.Rifle) },
                new AnimatorState { Name = "Punch", Duration = PunchSeconds, Motion = new PunchMotion() },
            },
            Transitions =
            {
                new AnimatorTransition { To = "Punch", Conditions = [Is("Punch")], BlendSeconds = 0.08f, CanTransitionToSelf = true },
                new AnimatorTransition { To = "Pistol Fire", Conditions = [Is("Fire"), Eq("Weapon", 1)], BlendSeconds = 0.03f, CanTransitionToSelf = true },
                new AnimatorTransition { To = "Rifle Fire", Conditions = [Is("Fire"), Eq("Weapon", 2)], BlendSeconds = 0.03f, CanTransitionToSelf = true },
                new AnimatorTransition { To = "Pistol Reload", Conditions = [Is("Reload"), Eq("Weapon", 1)], BlendSeconds = 0.1f },
                new AnimatorTransition { To = "Rifle Reload", Conditions = [Is("Reload"), Eq("Weapon", 2)], BlendSeconds = 0.1f },
            },
        };
        // Holding follows the weapon parameter; each action returns to the hold once played through.
        foreach (var from in new[] { "Empty", "Pistol", "Rifle", "Punch", "Pistol Fire", "Rifle Fire", "Pistol Reload", "Rifle Reload" })
        {
            // Everything except the three holds counts as an action that has to finish first.
            bool action = from is not ("Empty" or "Pistol" or "Rifle");
            // Exit time is a share of the state's length: 1 waits for the full play, while null
            // lets a hold change as soon as Weapon does.
            float? exit = action ? 1f : null;
            float blend = action ? 0.15f : 0.2f;
            // The three checks leave out transitions from a hold to itself, so the loop adds 21 in
            // all. Take Pistol Fire: after 0.22 s it blends to Pistol if Weapon is still 1, or
            // straight to Rifle if it became 2 meanwhile. A Weapon value other than 0, 1 or 2
            // matches none of these, and the arms stay in their current state.
            if (from != "Empty") arms.Transitions.Add(new AnimatorTransition { From = from, To = "Empty", Conditions = [Eq("Weapon", 0)], ExitTime = exit, BlendSeconds = blend });
            if (from != "Pistol") arms.Transitions.Add(new AnimatorTransition { From = from, To = "Pistol", Conditions = [Eq("Weapon", 1)], ExitTime = exit, BlendSeconds = blend });
            if (from != "Rifle") arms.Transitions.Add(new AnimatorTransition { From = from, To = "Rifle", Conditions = [Eq("Weapon", 2)], ExitTime = exit, BlendSeconds = blend });
        }

        // Hits have a layer of their own so that a reaction does not knock the Arms layer out of
        // its fire or reload state. The way back has no condition and depends on exit time alone,
        // so Hit ends by itself after 0.45 s; a new hit before then starts it over.
        var reactions = new AnimatorLayer
        {
            Name = "Reactions",
            Mask = BoneMask.UpperBody,
            DefaultState = "Empty",
            States =
            {
                new AnimatorState { Name = "Empty", Loop = true },
                new AnimatorState { Name = "Hit", Duration = HitSeconds, Motion = new HitMotion() },
            },
            Transitions =
            {
                new AnimatorTransition { To = "Hit", Conditions = [Is("Hit")], BlendSeconds = 0.05f, CanTransitionToSelf = true },
                new AnimatorTransition { From = "Hit", To = "Empty", ExitTime = 1f, BlendSeconds = 0.1f },
            },
        };

        // The order of these calls is the order of the layers: arms over the base, reactions over
        // both.
        controller.Layers.Add(baseLayer);
        controller.Layers.Add(arms);
        controller.Layers.Add(reactions);
        // Comes last because the transitions added in the loops and all three layers have to be in
        // place before the check.
        controller.Validate();
        return controller;
    }
}
