/*
 * Draws the small per-frame pieces of the 3D view and its labels through Rlgl's shared vertex
 * batch and a painter. DrawLines and DrawParticles take the camera from a ViewState, turn line
 * renderers and particles into quads and debug lines into plain GL lines, then flush the batch
 * themselves. DrawTexts instead projects world positions to the screen and hands strings to the
 * painter. The one resource held between frames is the puff texture, made in the constructor and
 * released by Dispose, so an instance needs a live GL context from start to end.
 */
using System.Numerics;
using Raylib_cs;

namespace CityPatrol.Engine.Raylib;

/// <summary>
/// Lines, particles, debug shapes and world texts. They are many small pieces rebuilt every frame, so they
/// go through the immediate batch (a few draw calls in all) instead of meshes of their own.
/// </summary>
internal sealed class EffectsRenderer : IDisposable
{
    /// <summary>
    /// Debug labels keep this height at any distance, unlike world texts, which shrink with depth.
    /// </summary>
    private const float DebugTextPixels = 14f;

    private readonly RlTexture _puff;

    public EffectsRenderer()
    {
        // A soft round sprite: particles read as puffs and sparks rather than squares.
        var image = RL.GenImageGradientRadial(64, 64, 0.15f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _puff = RL.LoadTextureFromImage(image);
        // The pixels are on the GPU by now, so the CPU copy can go; the texture itself lives until
        // Dispose.
        RL.UnloadImage(image);
        RL.SetTextureFilter(_puff, TextureFilter.Bilinear);
    }

    public void Dispose() => RL.UnloadTexture(_puff);

    /// <summary>Line renderers and debug lines of one depth mode; returns the draw calls it took.</summary>
    public int DrawLines(in ViewState view, bool depthTested)
    {
        int pieces = 0;
        if (depthTested)
        {
            foreach (var line in LineRenderer.Active) pieces += DrawRibbon(line, view);
        }
        // Debug lines belong to just one depth mode: with XRay on they draw when depthTested is
        // false, with it off when depthTested is true. Calling once per mode therefore shows them
        // once.
        if (DebugDraw.XRay != depthTested)
        {
            var lines = DebugDraw.Lines;
            if (lines.Length > 0)
            {
                Rlgl.Begin(DrawMode.Lines);
                foreach (ref readonly var l in lines)
                {
                    var (r, g, b, a) = l.Color.ToBytes();
                    Rlgl.Color4ub(r, g, b, a);
                    Rlgl.Vertex3f(l.From.X, l.From.Y, l.From.Z);
                    Rlgl.Vertex3f(l.To.X, l.To.Y, l.To.Z);
                }
                Rlgl.End();
                pieces += lines.Length;
            }
        }
        if (pieces == 0) return 0;
        // Flushing here draws the queued vertices under the depth state in force now, not one set
        // later.
        Rlgl.DrawRenderBatchActive();
        return 1;
    }

    private static int DrawRibbon(LineRenderer line, in ViewState view)
    {
        int n = line.PositionCount;
        if (n < 2 || line.Width <= 0f) return 0;
        bool loop = line.Loop && n > 2;
        // A closed line has one more segment to join its last point to its first: 4 points give 4
        // quads when looped, 3 when open. Two points cannot loop, as the second quad would cover
        // the first.
        int segments = loop ? n : n - 1;
        float half = line.Width * 0.5f;
        var (r, g, b, a) = line.Color.ToBytes();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        var sideA = Side(line, 0, n, loop, half, view);
        for (int s = 0; s < segments; s++)
        {
            int next = (s + 1) % n;
            var p0 = line.GetWorldPosition(s);
            var p1 = line.GetWorldPosition(next);
            var sideB = Side(line, next, n, loop, half, view);
            Rlgl.Vertex3f(p0.X - sideA.X, p0.Y - sideA.Y, p0.Z - sideA.Z);
            Rlgl.Vertex3f(p0.X + sideA.X, p0.Y + sideA.Y, p0.Z + sideA.Z);
            Rlgl.Vertex3f(p1.X + sideB.X, p1.Y + sideB.Y, p1.Z + sideB.Z);
            Rlgl.Vertex3f(p1.X - sideB.X, p1.Y - sideB.Y, p1.Z - sideB.Z);
            // The end offset of this quad becomes the start of the next, so neighbours share an
            // edge exactly and each joint is worked out once.
            sideA = sideB;
        }
        Rlgl.End();
        return segments;
    }

    /// <summary>Half-width offset at point i, mitred between its two segments so bends have no gaps.</summary>
    private static Vector3 Side(LineRenderer line, int i, int n, bool loop, float half, in ViewState view)
    {
        var p = line.GetWorldPosition(i);
        bool hasPrev = i > 0 || loop, hasNext = i < n - 1 || loop;
        // The offset is perpendicular to both this axis and the segment: a world-up axis lays the
        // ribbon flat, while the line of sight turns its face to the camera.
        var axis = line.Alignment == LineAlignment.Flat ? Vector3.UnitY : p - view.Position;
        var sum = Vector3.Zero;
        Vector3 nextSide = Vector3.Zero;
        if (hasPrev) sum += MathX.SafeNormalize(Vector3.Cross(axis, p - line.GetWorldPosition((i - 1 + n) % n)));
        if (hasNext)
        {
            nextSide = MathX.SafeNormalize(Vector3.Cross(axis, line.GetWorldPosition((i + 1) % n) - p));
            sum += nextSide;
        }
        var miter = MathX.SafeNormalize(sum);
        // The two sides cancel when the line doubles straight back, and both vanish on repeated
        // points; the next segment's side then stands in, or zero width if that is missing too.
        if (miter == Vector3.Zero) return nextSide * half;
        var reference = nextSide == Vector3.Zero ? miter : nextSide;
        // Dividing by the cosine between mitre and side keeps the ribbon's width through a bend:
        // at a right angle the cosine is 0.707, so a half width of 0.5 becomes about 0.707. The
        // 0.35 floor stops sharp corners from spiking beyond about 2.9 half widths.
        return miter * (half / MathF.Max(0.35f, Vector3.Dot(miter, reference)));
    }

    /// <summary>Every active emitter's particles as camera-facing sprites; returns the draw calls it took.</summary>
    public int DrawParticles(in ViewState view)
    {
        int calls = 0;
        if (DrawParticleSet(view, additive: false)) calls++;
        RL.BeginBlendMode(BlendMode.Additive);
        if (DrawParticleSet(view, additive: true)) calls++;
        RL.EndBlendMode();
        return calls;
    }

    private bool DrawParticleSet(in ViewState view, bool additive)
    {
        bool any = false;
        var right = view.Right * 0.5f;
        var up = view.Up * 0.5f;
        foreach (var emitter in ParticleEmitter.Active)
        {
            if (emitter.Additive != additive || emitter.ParticleCount == 0) continue;
            // The batch opens at the first emitter with particles, so an empty set costs no draw
            // call.
            if (!any)
            {
                Rlgl.SetTexture(_puff.Id);
                Rlgl.Begin(DrawMode.Quads);
                any = true;
            }
            foreach (ref readonly var p in emitter.Particles)
            {
                var toParticle = p.Position - view.Position;
                float size = emitter.SizeAt(p);
                // Skips sprites lying behind the camera plane by more than their own size; nearer
                // ones may still reach into view.
                if (Vector3.Dot(toParticle, view.Forward) < -size) continue;
                var color = emitter.ColorAt(p);
                float fog = view.FogAmount(toParticle.Length());
                // Additive sprites fade out with fog, since adding the fog colour would brighten
                // the scene; blended ones shift towards it and keep their own alpha.
                color = additive ? color * (1f - fog) : Color.Lerp(color, view.FogColor.WithAlpha(color.A), fog);
                var (r, g, b, a) = color.ToBytes();
                if (a == 0) continue;
                Rlgl.Color4ub(r, g, b, a);
                var x = right * size;
                var y = up * size;
                // Right and up were halved above, so size is the full edge: a size of 2 reaches 1
                // to each side of the centre.
                Corner(p.Position - x - y, 0f, 1f);
                Corner(p.Position + x - y, 1f, 1f);
                Corner(p.Position + x + y, 1f, 0f);
                Corner(p.Position - x + y, 0f, 0f);
            }
        }
        if (!any) return false;
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Must happen before returning, while the caller's blend mode still applies to these
        // quads.
        Rlgl.DrawRenderBatchActive();
        return true;
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>World texts and debug labels at their projected positions, scaled by distance.</summary>
    public void DrawTexts(in ViewState view, RaylibPainter painter)
    {
        foreach (var text in WorldText.Active)
        {
            if (string.IsNullOrEmpty(text.Text) || text.Color.A <= 0f) continue;
            var position = text.WorldPosition;
            if (Vector3.DistanceSquared(position, view.Position) > text.MaxDistance * text.MaxDistance) continue;
            if (!view.ToScreen(position, out var screen, out float depth)) continue;
            float pixels = text.ScreenPixels(view.PixelsPerMetre(depth));
            if (pixels <= 0f) continue;
            DrawCentered(painter, text.Text, screen, pixels, text.Color, text.Outline);
        }
        foreach (ref readonly var label in DebugDraw.Texts)
        {
            if (!view.ToScreen(label.Position, out var screen, out _)) continue;
            DrawCentered(painter, label.Text, screen, DebugTextPixels, label.Color, outline: true);
        }
    }

    private static void DrawCentered(RaylibPainter painter, string text, Vector2 center, float size, Color color, bool outline)
    {
        var measured = painter.MeasureText(text, size);
        // Whole-pixel positions keep the glyphs from blurring between pixels.
        var at = new Vector2(MathF.Round(center.X - measured.X * 0.5f), MathF.Round(center.Y - measured.Y * 0.5f));
        if (outline)
        {
            var edge = new Color(0f, 0f, 0f, color.A * 0.75f);
            // The outline is four shifted copies drawn first so the text covers them; the shift is
            // 2 pixels at size 32 and never under 1.
            float d = MathF.Max(1f, size / 16f);
            painter.DrawText(text, at + new Vector2(-d, 0), size, edge);
            painter.DrawText(text, at + new Vector2(d, 0), size, edge);
            painter.DrawText(text, at + new Vector2(0, -d), size, edge);
            painter.DrawText(text, at + new Vector2(0, d), size, edge);
        }
        painter.DrawText(text, at, size, color);
    }
}
