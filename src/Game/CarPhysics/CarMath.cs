namespace Brask.CarPhysic;

/// <summary>Small numeric helpers of the car simulation; every one stays finite for finite inputs.</summary>
internal static class CarMath
{
    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : float.IsNaN(value) ? 0f : value;

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : float.IsNaN(value) ? min : value;

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float delta = target - current;
        return MathF.Abs(delta) <= maxDelta ? target : current + MathF.Sign(delta) * maxDelta;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>
    /// A critically damped spring step towards <paramref name="target"/> (no speed limit).
    /// <paramref name="velocity"/> is the spring's state between calls.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        // The polynomial decay can carry the value past the target on long steps; stop there instead.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }
}
