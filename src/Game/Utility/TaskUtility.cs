using CityPatrol.Engine;

namespace Brask.Utility;

/// <summary>Cooperative waits on the main thread.</summary>
public static class TaskUtility
{
    public const float SeondsToMilliseconds = 1000f;

    /// <summary>Completes after the delay in whole milliseconds (truncated) of real time.</summary>
    public static Task Delay(float delaySec)
    {
        int milliseconds = (int)(delaySec * SeondsToMilliseconds);
        if (milliseconds <= 0) return Task.CompletedTask;
        return DelayAsync(milliseconds);
    }

    private static async Task DelayAsync(int milliseconds) => await Wait.RealSeconds(milliseconds / 1000.0);

    /// <summary>Completes after yielding exactly one frame.</summary>
    public static async Task WaitEndOfFrame() => await Wait.NextFrame();
}
