using System.Globalization;
using System.Numerics;
using Brask.Traffic.Events;
using CityPatrol.Content.Office;
using CityPatrol.Engine;

namespace CityPatrol.Tests;

/// <summary>
/// A player at the keyboard and mouse who answers the chief's call, fights the gang and walks up to the chief,
/// looking only at what the screen would show him. Every key and mouse move it makes is written down as a
/// script line, so the run it played can be replayed from the script alone.
/// </summary>
internal sealed class MissionBot : IInputSource
{
    /// <summary>Degrees of view per pixel of mouse (600 pixels turn the view half round).</summary>
    private const float DegreesPerPixel = 0.3f;

    private readonly HashSet<Key> _held = new();
    private readonly List<string> _lines = new();
    private readonly Func<MissionBot, double, bool> _plan;
    private double _now;
    private Vector2 _mouse;
    private double _waitUntil;
    private int _step;

    /// <summary>Where a bot playing for a screenshot stops and leaves the screen as it is.</summary>
    public enum Pause
    {
        None,

        /// <summary>The call is accepted and the overhead map opened on the place and the route.</summary>
        MapAfterAccept,

        /// <summary>The mission-completed panel stays up.</summary>
        Completed,

        /// <summary>The chief's payout stays up.</summary>
        Payout,
    }

    private Pause _pause;

    private MissionBot(Func<MissionBot, double, bool> plan, Pause pause, params string[] header)
    {
        _plan = plan;
        _pause = pause;
        _lines.AddRange(header.Select(h => "// " + h));
    }

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>The bot has done all it meant to.</summary>
    public bool Done { get; private set; }

    public void Poll(InputFrame frame, double unscaledTime)
    {
        _now = unscaledTime;
        _mouse = Vector2.Zero;
        var before = new HashSet<Key>(_held);
        if (!Done && _now >= _waitUntil) Done = _plan(this, _now);
        // Times cut to the millisecond below the frame's, so a replay applies each line in the very same frame.
        string t = (Math.Floor(unscaledTime * 1000) / 1000).ToString("0.###", CultureInfo.InvariantCulture);
        foreach (var key in _held.Except(before).Order()) _lines.Add($$"""{"t": {{t}}, "down": "{{KeyNames.Name(key)}}"}""");
        foreach (var key in before.Except(_held).Order()) _lines.Add($$"""{"t": {{t}}, "up": "{{KeyNames.Name(key)}}"}""");
        if (_mouse != Vector2.Zero) _lines.Add(string.Create(CultureInfo.InvariantCulture, $$"""{"t": {{t}}, "mouse": [{{_mouse.X:0.#}}, {{_mouse.Y:0.#}}]}"""));
        Array.Clear(frame.Keys);
        foreach (var key in _held) frame.Keys[(int)key] = true;
        frame.MouseDelta += _mouse;
    }

    internal void Note(string text) => _lines.Add("// " + text);

    internal void Hold(Key key, bool held)
    {
        if (held) _held.Add(key);
        else _held.Remove(key);
    }

    /// <summary>Presses a key now and lets go a tenth of a second later.</summary>
    internal void Press(Key key)
    {
        _held.Add(key);
        _pendingRelease = (key, _now + 0.1);
    }

    private (Key Key, double At)? _pendingRelease;

    internal bool ReleasePending()
    {
        if (_pendingRelease is not { } pending) return false;
        if (_now < pending.At) return true;
        _held.Remove(pending.Key);
        _pendingRelease = null;
        return false;
    }

    internal void Wait(double seconds) => _waitUntil = _now + seconds;

    /// <summary>Turns the view towards a point, a part of the way each frame; true once it looks there.</summary>
    internal bool Look(Vector3 point, float toleranceDegrees)
    {
        if (PlayerCamera.Current?.Object is not { } camera) return false;
        var forward = camera.Forward;
        var wanted = Vector3.Normalize(point - camera.Position);
        float yaw = MathX.SignedAngle(forward.Flat(), wanted.Flat(), Vector3.UnitY);
        float pitch = MathF.Asin(Math.Clamp(-wanted.Y, -1f, 1f)) * MathX.Rad2Deg - MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * MathX.Rad2Deg;
        // A part of the error each frame: the view eases after the mouse, so a full step would overshoot.
        // Whole pixels, as a mouse reports them: a script line holds them exactly.
        _mouse = new Vector2(MathF.Round(Math.Clamp(yaw / DegreesPerPixel * 0.25f, -40f, 40f)), MathF.Round(Math.Clamp(pitch / DegreesPerPixel * 0.25f, -20f, 20f)));
        return MathF.Abs(yaw) < toleranceDegrees && MathF.Abs(pitch) < toleranceDegrees * 1.5f;
    }

    internal static EmergencyCallUI? Panel(string name) =>
        EngineRuntime.Current?.FindAll<EmergencyCallUI>(includeInactive: true).FirstOrDefault(p => p.Name == name && p.IsShowed);

    /// <summary>In the city: answer the call, jump to the place, shoot the gang down, close the two messages.</summary>
    public static MissionBot Call(Pause pause = Pause.None) => new(CallPlan, pause,
        "The chief's call, from ring to completion: the city in a fresh data folder, seconds of unscaled time since",
        "launch on the headless clock. He calls 30 s in; Enter accepts; F4 (developer key) jumps to the place's zone,",
        "where the gang waits; the view turns to each gang member in turn and Left Control fires; Enter closes the",
        "mission-completed panel and the chief's message. Written by the mission bot of the play-through tests.");

    private static bool CallPlan(MissionBot bot, double now)
    {
        if (bot.ReleasePending()) return false;
        var fight = EngineRuntime.Current?.FindAll<GangstersEvent>().FirstOrDefault(e => e is GangstersRandomEvent);
        switch (bot._step)
        {
            case 0 when Panel("EmergencyCall") is not null:
                bot.Note("The call rings: accept it.");
                bot.Press(Key.Enter);
                bot._step++;
                bot.Wait(1.5);
                return false;
            case 1 when bot._pause == Pause.MapAfterAccept:
                bot.Press(Key.M);
                bot._step = 99;
                return false;
            case 1:
                bot.Note("Jump to the place's zone (F4): the fight starts.");
                bot.Press(Key.F4);
                bot._step++;
                return false;
            case 2 when fight is { IsRunning: true, Enemies.Count: > 0 }:
                bot.Note("The gang: take each one down.");
                bot._step++;
                bot.Wait(1.0);
                return false;
            case 3:
                if (bot.TakeDown(fight)) bot._step++;
                return false;
            case 4 when Panel("MissionCompleted") is not null && bot._pause == Pause.Completed:
                return true;
            case 4 when Panel("MissionCompleted") is not null:
                bot.Wait(1.0);
                bot._step++;
                return false;
            case 5:
                bot.Note("Mission completed: close the panel.");
                bot.Press(Key.Enter);
                bot._step++;
                return false;
            case 6 when Panel("EmergencyCallDone") is not null:
                bot.Wait(1.5);
                bot._step++;
                return false;
            case 7:
                bot.Note("The chief: back to the office for the stars.");
                bot.Press(Key.Enter);
                bot._step++;
                return false;
            case 8:
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Aims at the nearest gang member still up and fires within <paramref name="fireRange"/> metres, walking
    /// closer but never farther than <paramref name="leash"/> metres from the fight's place (a runner is shot
    /// at from there, not chased out of the fight); true once the last one has fallen.
    /// </summary>
    /// <param name="choose">Picks the target among those still up; the nearest when unset.</param>
    internal bool TakeDown(GangstersEvent? fight, float fireRange = 30f, float leash = float.PositiveInfinity, Func<IReadOnlyList<GangstersEvent.Enemy>, GangstersEvent.Enemy?>? choose = null)
    {
        var player = ThirdPersonUserControl.Current?.Object;
        var standing = fight?.Enemies.Where(e => !e.IsDead).OrderBy(e => player is null ? 0f : Vector3.Distance(e.Npc.Transform.Position, player.Position)).ToList() ?? [];
        var target = choose is null ? standing.FirstOrDefault() : choose(standing);
        if (target is null || player is null)
        {
            Hold(Key.LeftControl, false);
            Hold(Key.W, false);
            Note("The last one falls.");
            return true;
        }
        var at = target.Npc.Transform.Position;
        bool aimed = Look(at + new Vector3(0f, 1.2f, 0f), 2.5f);
        float distance = Vector3.Distance(at.Flat(), player.Position.Flat());
        Hold(Key.LeftControl, aimed && distance < fireRange);
        var place = fight!.Current?.Center ?? player.Position;
        Hold(Key.W, distance > 18f && Vector3.Distance(player.Position.Flat(), place.Flat()) < leash);
        return false;
    }

    /// <summary>A bot that plays a plan of its own; <paramref name="header"/> opens its script as comments.</summary>
    internal static MissionBot WithPlan(Func<MissionBot, double, bool> plan, params string[] header) => new(plan, Pause.None, header);

    /// <summary>Where a plan of its own has got to.</summary>
    internal int Step
    {
        get => _step;
        set => _step = value;
    }

    internal bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>Moves the mouse by this many pixels in this frame.</summary>
    internal void MoveMouse(Vector2 pixels) => _mouse = pixels;

    /// <summary>In the office: walk the floor path up to the chief, then close his payout.</summary>
    public static MissionBot Chief(Pause pause = Pause.None) => new(ChiefPlan, pause,
        "Back in the office with a fight done: walk the floor path up to the chief, who pays the stars; Enter",
        "closes his panel. The same data folder as the call's script, seconds since launch on the headless clock.",
        "Written by the mission bot of the play-through tests.");

    private static bool ChiefPlan(MissionBot bot, double now)
    {
        if (bot.ReleasePending()) return false;
        var office = OfficeData.Current;
        var player = ThirdPersonUserControl.Current?.Object;
        if (office is null || player is null || GameControl.manager is not { IsSceneStarted: true }) return false;
        // The floor path up to the chief: the spawn, then its points as far as his zone.
        var path = office.FloorPath.Take(office.FloorPath.IndexOf(office.ChiefZone.Position) + 1).Skip(1).ToList();
        if (bot._step < path.Count)
        {
            if (bot._step == 0 && !bot._held.Contains(Key.W)) bot.Note("Walk the yellow path to the chief.");
            var point = path[bot._step];
            bot.Look(point + new Vector3(0f, 1.2f, 0f), 5f);
            bot.Hold(Key.W, true);
            if (Vector3.Distance(player.Position.Flat(), point.Flat()) < 0.7f || Panel("ChiefSuccess") is not null) bot._step = Panel("ChiefSuccess") is not null ? path.Count : bot._step + 1;
            return false;
        }
        bot.Hold(Key.W, false);
        if (bot._step == path.Count && Panel("ChiefSuccess") is not null && bot._pause == Pause.Payout) return true;
        if (bot._step == path.Count && Panel("ChiefSuccess") is not null)
        {
            bot._step++;
            bot.Wait(2.0);
            return false;
        }
        if (bot._step == path.Count + 1)
        {
            bot.Note("The chief pays: close his panel.");
            bot.Press(Key.Enter);
            bot._step++;
            return false;
        }
        return bot._step > path.Count + 1;
    }
}
