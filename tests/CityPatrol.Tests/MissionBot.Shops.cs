/*
 * Plays the shops with keys and mouse, as a list of small steps for each of two plans. A plan is
 * called again and again: it looks at the game, does at most one step's work and returns true when
 * the play is over. The shared _step tells where it stands, and a step whose screen is not up yet
 * simply returns false until it is. The plans set the wanted mouse state in fields, which
 * PollButtons passes to the input frame and writes down as script lines.
 */
using System.Globalization;
using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Content.Office;
using CityPatrol.Engine;

namespace CityPatrol.Tests;

/// <summary>The bot as a new player in the shops: the dealer in the city, the armoury and the lockers in the office.</summary>
internal sealed partial class MissionBot
{
    /// <summary>Where a shop play stops for a screenshot.</summary>
    public enum ShopStop
    {
        None,
        /// <summary>
        /// DealerPlan looks for this stop alone and OfficePlan for the three below, so a stop
        /// handed to the other plan changes nothing.
        /// </summary>
        Showroom,
        Armoury,
        SlotBar,
        Lockers,
    }

    /// <summary>
    /// Set by Dealer and Office as they create the bot; with None a plan runs to its last step.
    /// </summary>
    private ShopStop _shopStop;
    /// <summary>
    /// The button state a plan wants; _leftWas is the state last written, so a long drag gives one
    /// line for down and one for up.
    /// </summary>
    private bool _leftHeld;
    private bool _leftWas;
    /// <summary>
    /// Wheel movement for the next poll, cleared once passed on.
    /// </summary>
    private float _wheel;

    // The mouse button and wheel, written down as script lines like the keys.
    private void PollButtons(InputFrame frame, string t)
    {
        if (_leftHeld != _leftWas) _lines.Add($$"""{"t": {{t}}, "button": "left", "down": {{(_leftHeld ? "true" : "false")}}}""");
        // The invariant culture keeps a point as the decimal sign, which JSON needs on any
        // machine.
        if (_wheel != 0f) _lines.Add(string.Create(CultureInfo.InvariantCulture, $$"""{"t": {{t}}, "wheel": {{_wheel:0.#}}}"""));
        _leftWas = _leftHeld;
        frame.Mouse[(int)MouseButton.Left] = _leftHeld;
        frame.Wheel += _wheel;
        _wheel = 0f;
    }

    /// <summary>Walks towards a point with the view turned to it; true once within <paramref name="near"/> metres.</summary>
    private bool WalkTo(Vector3 point, float near)
    {
        // Without a player nothing is pressed or let go. Otherwise W is held until he is near and
        // released on arrival. The distance is taken between flattened points, while the view aims
        // 1.2 m above the target.
        var player = ThirdPersonUserControl.Current?.Object;
        if (player is null) return false;
        bool there = Vector3.Distance(player.Position.Flat(), point.Flat()) < near;
        if (!there) Look(point + new Vector3(0f, 1.2f, 0f), 8f);
        Hold(Key.W, !there);
        return there;
    }

    private static PlayerVolumeActivator? Zone(string name) =>
        EngineRuntime.Current?.FindAll<PlayerVolumeActivator>().FirstOrDefault(z => z.Name == name);

    /// <summary>In the city: walk from the office door to the dealer, look the car over, take the free one and drive it off.</summary>
    public static MissionBot Dealer(ShopStop stop = ShopStop.None) => new(DealerPlan, Pause.None,
        "A new player at the car dealer: from the office door along the pavements to the dealer's door (Escape lets",
        "the chief's call go), Enter at its prompt; in the showroom the left mouse button drags the view round and",
        "the wheel brings it nearer; Enter takes the free patrol car, which waits at the door with him in it and",
        "goes to the garage's exit behind a fade; W drives off. Seconds since launch on the headless clock; written by the bot of the play-through tests.")
    { _shopStop = stop };

    /// <summary>
    /// Steps below path.Count are the points to walk to; the later ones are the stages at the
    /// dealer's. The path is worked out anew on each call, so its length must stay the same for
    /// _step to keep its meaning.
    /// </summary>
    private static bool DealerPlan(MissionBot bot, double now)
    {
        if (bot.ReleasePending()) return false;
        if (EngineRuntime.Current?.ActiveScene?.GetData<CityData>() is not { } city || GameControl.manager is not { IsSceneStarted: true }) return false;
        var garage = city.Places.Garage;
        var path = PathTowards(city.Places.Tutorial.PathToGarage.Skip(1), garage.DealerZone.Position);
        var dealer = GameUI.UI?.CarSelectorUI;
        // Looked at before any step, because the call can come up at any point of the walk.
        if (Panel("EmergencyCall") is not null)
        {
            bot.Note("The chief calls: not now (Escape).");
            bot.Press(Key.Escape);
            return false;
        }
        if (bot._step < path.Count)
        {
            // W is not yet held on the first call, which keeps the note from being repeated while
            // he walks.
            if (bot._step == 0 && !bot._held.Contains(Key.W)) bot.Note("Walk to the car dealer.");
            if (Zone("Garage.DealerZone")?.ShownButton is not null)
            {
                bot.Hold(Key.W, false);
                bot.Note("At the dealer's door: Enter.");
                bot.Press(Key.Enter);
                // The prompt can show before the last point is reached; the points left over are
                // skipped.
                bot._step = path.Count;
                return false;
            }
            // Corners may be cut by 1.2 m, but the door must be met within 0.4 m.
            if (bot.WalkTo(path[bot._step], bot._step == path.Count - 1 ? 0.4f : 1.2f)) bot._step++;
            return false;
        }
        // With a path of 5 points, _step 5 is stage 0 and _step 7 is stage 2.
        int s = bot._step - path.Count;
        switch (s)
        {
            case 0 when dealer is { IsShown: true }:
                bot.Note("The showroom: drag the view round, wheel in.");
                bot._leftHeld = true;
                bot._step++;
                bot._frames = 0;
                return false;
            // The mouse move is set on 30 calls: the first 29 return early, the 30th lets the
            // button go and turns the wheel.
            case 1:
                bot._mouse = new Vector2(-12f, 0f);
                if (++bot._frames < 30) return false;
                bot._leftHeld = false;
                bot._wheel = 2f;
                bot._step++;
                bot.Wait(0.5);
                return false;
            // The guarded case has to stand before the plain one of the same number, or the stop
            // would not be reached.
            case 2 when bot._shopStop == ShopStop.Showroom:
                return true;
            case 2:
                bot.Note("Take the free patrol car.");
                bot.Press(Key.Enter);
                bot._step++;
                return false;
            // Waits until he sits in a car that no longer counts as placed in the garage.
            case 3 when DriveVehicle.PlayerInCar && DriveVehicle.CurrentVehicle is { PlacedInGarage: false }:
                bot.Wait(2.0);
                bot._step++;
                return false;
            // W stays down through the wait and is let go by the next stage.
            case 4:
                bot.Note("Seated at the wheel: drive off.");
                bot.Hold(Key.W, true);
                bot.Wait(3.0);
                bot._step++;
                return false;
            case 5:
                bot.Hold(Key.W, false);
                bot.Wait(1.0);
                bot._step++;
                return false;
            case 6:
                return true;
            // Reached while a guard above does not hold yet: the same stage is tried again on the
            // next call.
            default:
                return false;
        }
    }

    /// <summary>
    /// Calls spent dragging the view; set to 0 as the drag begins.
    /// </summary>
    private int _frames;

    // The floor path to the garage passes the dealer: follow it while it brings him nearer, then make for the door.
    private static List<Vector3> PathTowards(IEnumerable<Vector3> path, Vector3 goal)
    {
        var points = new List<Vector3>();
        float best = float.MaxValue;
        // Points at 40, 25, 12 and 18 m from the goal give the first three, then the goal: 18 is
        // farther than 12 and ends the loop. The first point is always kept, since best starts at
        // the largest float.
        foreach (var p in path)
        {
            float d = Vector3.Distance(p.Flat(), goal.Flat());
            if (d > best) break;
            best = d;
            points.Add(p);
        }
        // Added whatever the loop kept, so the list has at least one point.
        points.Add(goal);
        return points;
    }

    /// <summary>In the office: the armoury's free pistol, then the lockers' free officer.</summary>
    public static MissionBot Office(ShopStop stop = ShopStop.None) => new(OfficePlan, Pause.None,
        "A new player in the office's shops: walk to the armoury counter, Enter at its prompt, Enter takes the free",
        "pistol (the slot bar shows it); walk to the lockers, Enter, Enter takes the officer. Seconds since launch",
        "on the headless clock; written by the bot of the play-through tests.")
    { _shopStop = stop };

    /// <summary>
    /// Here the step numbers are fixed, as each walk is a single step. Both shops go the same way:
    /// walk up, Enter at the prompt, wait for the screen, Enter to take what is offered.
    /// </summary>
    private static bool OfficePlan(MissionBot bot, double now)
    {
        if (bot.ReleasePending()) return false;
        if (OfficeData.Current is not { } office || GameControl.manager is not { IsSceneStarted: true }) return false;
        var ui = GameUI.UI;
        switch (bot._step)
        {
            case 0:
                // The first leg keeps the spawn point's Z, so he walks along X before turning to
                // the counter.
                if (bot.WalkTo(new Vector3(-10.6f, 0f, office.PlayerSpawn.Position.Z), 0.6f)) bot._step++;
                return false;
            case 1:
                // When the prompt shows, WalkTo is not called and cannot release W, so the block
                // does it. Coming within 0.3 m also counts as arrival.
                if (Zone("ArmoryZone")?.ShownButton is not null || bot.WalkTo(office.ArmoryZone.Position, 0.3f))
                {
                    bot.Hold(Key.W, false);
                    bot.Note("At the armoury: Enter.");
                    bot.Press(Key.Enter);
                    bot._step++;
                }
                return false;
            // The second's wait lets the open screen stand before a stop ends the play here or
            // Enter takes the pistol.
            case 2 when ui?.WeaponSelectorUI is { IsShown: true }:
                bot.Wait(1.0);
                bot._step++;
                return false;
            case 3 when bot._shopStop == ShopStop.Armoury:
                return true;
            case 3:
                bot.Note("Take the free pistol.");
                bot.Press(Key.Enter);
                bot._step++;
                bot.Wait(1.0);
                return false;
            // Comes after the pistol was taken and before the walk to the lockers.
            case 4 when bot._shopStop == ShopStop.SlotBar:
                return true;
            case 4:
                if (Zone("LockerZone")?.ShownButton is not null || bot.WalkTo(office.LockerZone.Position, 0.3f))
                {
                    bot.Hold(Key.W, false);
                    bot.Note("At the lockers: Enter.");
                    bot.Press(Key.Enter);
                    bot._step++;
                }
                return false;
            case 5 when ui?.CharacterSelectorUI is { IsShown: true }:
                bot.Wait(1.0);
                bot._step++;
                return false;
            case 6 when bot._shopStop == ShopStop.Lockers:
                return true;
            case 6:
                bot.Note("Take the officer.");
                bot.Press(Key.Enter);
                bot._step++;
                bot.Wait(1.0);
                return false;
            // The end of the full play, a second after Enter took the officer.
            case 7:
                return true;
            default:
                return false;
        }
    }
}
