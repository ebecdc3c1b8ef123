/*
 * Checks text measuring with the real font files and the way Label splits its text into lines. The
 * font tests call FontMetrics directly; the label tests pass a CountingPainter to BreakLines,
 * which measures with it and leaves the result in Lines. Widths are in pixels at the font size
 * given.
 */
using CityPatrol.Engine;

namespace CityPatrol.Engine.Tests.UI;

/// <summary>The shipped typeface's measurements and how labels break, cut and shadow their text.</summary>
public sealed class TextLayoutTests
{
    private readonly CountingPainter _painter = new();

    [Fact]
    public void The_shipped_font_is_beside_the_binaries_and_measures_like_a_proportional_face()
    {
        var regular = FontMetrics.Of(FontStyle.Regular);
        Assert.NotNull(regular);
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Fonts", "LICENSE.txt")));
        float w = regular!.Measure("W", 20f).X, i = regular.Measure("i", 20f).X;
        // In a fixed-width face both letters would measure the same; the factor 2.5 also catches a
        // fallback of that kind.
        Assert.True(w > 2.5f * i, $"W {w:0.0} px, i {i:0.0} px");
        // Wider in bold, twice as wide at twice the size.
        Assert.True(FontMetrics.MeasureLine("Money 12,500", 20f, FontStyle.Bold).X > FontMetrics.MeasureLine("Money 12,500", 20f).X);
        Assert.Equal(2f * regular.Measure("Speed", 20f).X, regular.Measure("Speed", 40f).X, 2);
        // Empty text has no width but keeps the height of a line, 20 at size 20.
        Assert.Equal(new System.Numerics.Vector2(0f, 20f), regular.Measure("", 20f));
    }

    [Fact]
    public void A_font_file_that_is_not_a_font_is_refused_with_a_reason()
    {
        var e = Assert.Throws<InvalidDataException>(() => FontMetrics.Parse(new byte[64]));
        Assert.Contains("TrueType", e.Message);
    }

    [Theory]
    // text, wrap, ellipsis, width (px at size 20) → lines
    [InlineData("Start the mission", false, false, 60f, new[] { "Start the mission" })]
    [InlineData("Start the mission", true, false, 120f, new[] { "Start the", "mission" })]
    [InlineData("Start the mission", false, true, 100f, new[] { "Start th\u2026" })]
    [InlineData("one\ntwo", false, false, 500f, new[] { "one", "two" })]
    [InlineData("Unbreakablewordhere", true, true, 80f, new[] { "Unbr\u2026" })]
    public void Labels_wrap_at_spaces_and_cut_what_still_does_not_fit(string text, bool wrap, bool ellipsis, float width, string[] lines)
    {
        var label = new Label { Text = text, Wrap = wrap, Ellipsis = ellipsis };
        label.BreakLines(_painter, 20f, width);
        Assert.Equal(lines, label.Lines);
        // The rows with neither option are left out, since their lines may run past the width: the
        // first does so at 60 px.
        if (ellipsis || wrap) Assert.All(label.Lines, l => Assert.True(_painter.MeasureText(l, 20f).X <= width, $"\"{l}\" is wider than {width}"));
    }

    [Fact]
    public void Broken_lines_are_kept_until_the_text_or_width_changes()
    {
        var label = new Label { Text = "Race won by a mile", Wrap = true };
        label.BreakLines(_painter, 20f, 100f);
        var first = label.Lines[0];
        label.BreakLines(_painter, 20f, 100f);
        // Compares references, not characters: an equal string built anew would fail, which shows
        // that the second call did not break the text again.
        Assert.Same(first, label.Lines[0]);
        label.Text = "Race lost";
        label.BreakLines(_painter, 20f, 100f);
        Assert.Equal(["Race lost"], label.Lines);
    }
}
