/*
 * Paints the city plan into a square texture and converts between world positions, 0..1 map
 * coordinates and pixels. Paint is the way in: it creates the map over the plan's bounds, then
 * lays down ground, water, buildings and yellow markings, each layer overwriting the one before.
 * The painters find their pixels through the same conversions that callers use, so image and
 * coordinates stay aligned.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Content.City;

/// <summary>
/// The top-down map of the city, drawn on the CPU from the plan (so the headless host has the same
/// image), with the mapping between world positions and map coordinates. North (+z) is up.
/// </summary>
public sealed class CityMap
{
    private CityMap(Texture texture, Rect2 world)
    {
        Texture = texture;
        World = world;
    }

    public Texture Texture { get; }

    /// <summary>The world rectangle the image covers.</summary>
    public Rect2 World { get; }

    /// <summary>Map coordinates 0..1: u to the east, v downwards (v = 0 is the north edge).</summary>
    public Vector2 WorldToUv(Vector3 world) => new((world.X - World.MinX) / World.Width, (World.MaxZ - world.Z) / World.Depth);

    /// <summary>
    /// Inverse of WorldToUv on the ground plane. The map holds no height, so the caller supplies y.
    /// In a 1000 m wide world, u = 0.25 lies 250 m east of MinX.
    /// </summary>
    public Vector3 UvToWorld(Vector2 uv, float y = 0f) => new(World.MinX + uv.X * World.Width, y, World.MaxZ - uv.Y * World.Depth);

    /// <summary>Pixel of the image (from the top-left) that shows a world position.</summary>
    public Vector2 WorldToPixel(Vector3 world) => WorldToUv(world) * new Vector2(Texture.Width, Texture.Height);

    public Vector3 PixelToWorld(Vector2 pixel, float y = 0f) => UvToWorld(pixel / new Vector2(Texture.Width, Texture.Height), y);

    /// <summary>Metres per pixel.</summary>
    public float MetresPerPixel => World.Width / Texture.Width;

    public static CityMap Paint(CityPlan plan)
    {
        int size = plan.Options.MapSize;
        var texture = new Texture(size, size, "City map");
        var map = new CityMap(texture, plan.Bounds);
        texture.Fill(new Color(0.55f, 0.68f, 0.5f));
        // Lowest patches go first so higher ones cover them. OrderBy is stable, so at equal height
        // the later patch wins, matching CityGround.PatchAt.
        foreach (var patch in plan.Ground.OrderBy(p => p.TopY))
        {
            var color = patch.Kind switch
            {
                GroundKind.Asphalt => new Color(0.98f, 0.98f, 0.97f),
                GroundKind.Pavement => new Color(0.86f, 0.85f, 0.82f),
                GroundKind.Plaza => new Color(0.9f, 0.86f, 0.76f),
                GroundKind.Grass => new Color(0.62f, 0.78f, 0.52f),
                GroundKind.Dirt => new Color(0.8f, 0.72f, 0.56f),
                _ => new Color(0.8f, 0.79f, 0.76f),
            };
            map.FillRect(patch.Area, color);
        }
        foreach (var water in plan.Water) map.FillRect(water.Area, new Color(0.55f, 0.72f, 0.9f));
        foreach (var building in plan.Buildings)
        {
            // Matches exact landmark names; a renamed landmark falls through to the last colour,
            // while an empty name means an ordinary building.
            var color = building.Name switch
            {
                "Police office" => new Color(0.35f, 0.5f, 0.85f),
                "Garage" or "Car dealer" => new Color(0.55f, 0.55f, 0.6f),
                "" => new Color(0.68f, 0.66f, 0.64f),
                _ => new Color(0.85f, 0.55f, 0.4f),
            };
            map.FillRect(building.Footprint, color);
            // Must follow the fill, because the outline uses the border pixels of the same
            // rectangle.
            map.OutlineRect(building.Footprint, color * 0.8f);
        }
        foreach (var marking in plan.Markings.Where(m => m.Yellow)) map.FillRect(marking.Area, new Color(0.95f, 0.8f, 0.45f));
        texture.MarkChanged();
        return map;
    }

    /// <summary>
    /// Returns inclusive pixel bounds. The north edge (MaxZ) gives the top row because v runs
    /// downwards.
    /// </summary>
    private (int X0, int Y0, int X1, int Y1) PixelRect(Rect2 r)
    {
        var a = WorldToPixel(new Vector3(r.MinX, 0f, r.MaxZ));
        var b = WorldToPixel(new Vector3(r.MaxX, 0f, r.MinZ));
        int x0 = Math.Clamp((int)MathF.Floor(a.X), 0, Texture.Width - 1);
        int y0 = Math.Clamp((int)MathF.Floor(a.Y), 0, Texture.Height - 1);
        // Ceiling minus one keeps neighbours from overlapping: edges at 10.2 and 14.0 give pixels
        // 10..13, and the next rectangle starts at 14.
        int x1 = Math.Clamp((int)MathF.Ceiling(b.X) - 1, 0, Texture.Width - 1);
        int y1 = Math.Clamp((int)MathF.Ceiling(b.Y) - 1, 0, Texture.Height - 1);
        // Keeps at least one pixel per axis, so a stripe thinner than a pixel still shows.
        return (x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }

    /// <summary>
    /// Overwrites all four channels without blending, so call order decides what is visible.
    /// </summary>
    private void FillRect(Rect2 r, Color color)
    {
        var (x0, y0, x1, y1) = PixelRect(r);
        var (cr, cg, cb, ca) = color.ToBytes();
        var pixels = Texture.Pixels;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * Texture.Width;
            for (int x = x0; x <= x1; x++)
            {
                int i = (row + x) * 4;
                pixels[i] = cr;
                pixels[i + 1] = cg;
                pixels[i + 2] = cb;
                pixels[i + 3] = ca;
            }
        }
    }

    private void OutlineRect(Rect2 r, Color color)
    {
        var (x0, y0, x1, y1) = PixelRect(r);
        for (int x = x0; x <= x1; x++)
        {
            Texture.SetPixel(x, y0, color);
            Texture.SetPixel(x, y1, color);
        }
        for (int y = y0; y <= y1; y++)
        {
            Texture.SetPixel(x0, y, color);
            Texture.SetPixel(x1, y, color);
        }
    }
}
