/*
 * Checks how a Curve turns keys of time and value into a value at any time: cubic Hermite blending
 * between the keys, and the end values held outside them. Several tests share one three-key curve
 * from FromPoints, whose tangents are flat; the tangent test builds keyframes with slopes of its
 * own. The rest covers the order of keys and inputs that could divide by zero or spread NaN.
 */
using CityPatrol.Engine;

namespace CityPatrol.Engine.Tests;

public class CurveTests
{
    private static readonly Curve Torque = Curve.FromPoints((750f, 0.8f), (4500f, 1.0f), (7000f, 0.85f));

    [Theory]
    // At the keys, outside the key range (held), and flat-tangent midpoints (the mean of both keys).
    [InlineData(750f, 0.8f)]
    [InlineData(4500f, 1.0f)]
    [InlineData(7000f, 0.85f)]
    [InlineData(-100f, 0.8f)]
    [InlineData(749.9f, 0.8f)]
    [InlineData(7000.1f, 0.85f)]
    [InlineData(1e9f, 0.85f)]
    [InlineData(2625f, 0.9f)]
    [InlineData(5750f, 0.925f)]
    public void Evaluates_keys_clamps_outside_and_blends_flat_segments(float time, float expected)
    {
        Assert.Equal(expected, Torque.Evaluate(time), 5);
    }

    [Fact]
    public void Flat_tangents_never_overshoot_the_keys()
    {
        for (float rpm = 750f; rpm <= 7000f; rpm += 10f)
        {
            float v = Torque.Evaluate(rpm);
            Assert.InRange(v, 0.8f, 1.0f);
            // Past the peak the segment falls from 1.0 to 0.85, so the lower bound rises from 0.8
            // to 0.85.
            if (rpm > 4500f) Assert.InRange(v, 0.85f, 1.0f);
        }
    }

    [Fact]
    public void Tangents_shape_the_segment()
    {
        // Matching slopes on a straight line make the Hermite segment that line exactly.
        var line = new Curve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(2f, 2f, 1f, 1f));
        foreach (float t in new[] { 0.25f, 0.5f, 1f, 1.5f, 1.9f })
            Assert.Equal(t, line.Evaluate(t), 5);

        // A steep out-tangent lifts the early part of the segment above the flat version.
        var steep = new Curve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 1f));
        var flat = Curve.FromPoints((0f, 0f), (1f, 1f));
        // At 0.2 the flat curve gives 3 · 0.04 − 2 · 0.008 = 0.104; the out-slope of 4 adds 4 ·
        // 0.128 = 0.512, well over the margin of 0.1.
        Assert.True(steep.Evaluate(0.2f) > flat.Evaluate(0.2f) + 0.1f);
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted()
    {
        var curve = Curve.FromPoints((7000f, 0.85f), (750f, 0.8f), (4500f, 1.0f));
        Assert.Equal(new[] { 750f, 4500f, 7000f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(Torque.Evaluate(3000f), curve.Evaluate(3000f));
    }

    [Fact]
    public void Degenerate_curves_and_inputs_stay_finite()
    {
        Assert.Equal(0f, new Curve().Evaluate(5f));
        Assert.Equal(3f, Curve.FromPoints((1f, 3f)).Evaluate(-10f));
        Assert.Equal(3f, Curve.FromPoints((1f, 3f)).Evaluate(10f));
        // NaN takes the first key's value, while the infinities are held like other times outside
        // the keys.
        Assert.Equal(0.8f, Torque.Evaluate(float.NaN));
        Assert.Equal(0.85f, Torque.Evaluate(float.PositiveInfinity));
        Assert.Equal(0.8f, Torque.Evaluate(float.NegativeInfinity));

        // Two keys at one time: a step, never a division by zero.
        var step = Curve.FromPoints((0f, 0f), (1f, 0f), (1f, 5f), (2f, 5f));
        Assert.Equal(0f, step.Evaluate(0.999f), 3);
        Assert.Equal(5f, step.Evaluate(1.001f), 3);
        Assert.True(float.IsFinite(step.Evaluate(1f)));
    }

    [Fact]
    public void Rejects_keys_that_are_not_finite()
    {
        Assert.Throws<ArgumentException>(() => Curve.FromPoints((0f, 1f), (float.NaN, 2f)));
        // Tangents must be finite too: time and value are fine here, and only the slope is
        // infinite.
        Assert.Throws<ArgumentException>(() => new Curve(new Keyframe(0f, 1f, float.PositiveInfinity)));
    }
}
