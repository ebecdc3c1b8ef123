/*
 * Repeating and one-shot timers share one static list, which Create and Timeout append to. Nothing
 * fires between Update calls: each pass compares stored due times with the real-time clock and
 * runs callbacks inline. Callbacks may therefore add or delete timers mid-pass.
 */
using CityPatrol.Engine;

namespace Brask.Core;

/// <summary>A small list of real-time timers, advanced by whoever owns it calling <see cref="Timer.Update"/>.</summary>
public static class Timers
{
    private static readonly List<Timer> _timers = new();

    /// <summary>Real seconds since start, neither scaled nor paused.</summary>
    public static float Time => (float)Clock.RealtimeSinceStartup;

    /// <summary>
    /// A live view, not a snapshot: adding or deleting a timer while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public static IReadOnlyList<Timer> All => _timers;

    public sealed class Timer
    {
        private readonly Action? _action;
        private float _nextTimeElapsed;
        private readonly float _interval;
        private readonly bool _single;

        private Timer(float interval, Action? action, bool single)
        {
            _interval = interval;
            _action = action;
            _single = single;
            _nextTimeElapsed = Time + interval;
        }

        public static Timer Create(float intervalSec, Action? action)
        {
            var timer = new Timer(intervalSec, action, single: false);
            _timers.Add(timer);
            return timer;
        }

        public static Timer Timeout(float delaySec, Action? action)
        {
            var timer = new Timer(delaySec, action, single: true);
            _timers.Add(timer);
            return timer;
        }

        public static void Delete(Timer timer) => _timers.Remove(timer);

        /// <summary>Fires every timer due strictly before now; walks backwards so actions may remove timers.</summary>
        public static void Update()
        {
            float now = Time;
            for (int i = _timers.Count - 1; i >= 0; i--)
            {
                // One action can delete several timers, leaving i past the end of the shortened
                // list.
                if (i >= _timers.Count) continue;
                var timer = _timers[i];
                if (timer._nextTimeElapsed >= now) continue;
                timer._action?.Invoke();
                // Removed by reference, since the action may have shifted indices. Repeating
                // timers restart from the present, so missed intervals are dropped: interval 1,
                // due at 5, fired at 7.3 gives about 8.3.
                if (timer._single) _timers.Remove(timer);
                else timer._nextTimeElapsed = Time + timer._interval;
            }
        }
    }
}
