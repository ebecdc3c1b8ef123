/*
 * Fills the plan's walk network with points and links for pedestrians. Build first makes one
 * rectangular ring per block plus one around the city, then lets corners, crossings, park paths
 * and square paths each add points to those rings through AddOnRing. Only then does CloseRing sort
 * what has gathered on each ring and link it into a loop, so whatever joins a ring must be added
 * before that last step. A ring point is known by its distance along the perimeter; Along and
 * AtAlong convert between that distance and a position and must keep the same edge order.
 */
using System.Numerics;

namespace CityPatrol.Content.City;

/// <summary>
/// The pedestrian walk network: a loop along the middle of every pavement ring (blocks and the
/// city's outer pavement), joined across the streets by the zebra crossings, with paths through
/// the park and the square.
/// </summary>
internal static class WalkNetworkBuilder
{
    /// <summary>
    /// Metres between neighbours on a ring before CloseRing adds points in the gap.
    /// </summary>
    private const float MaxSpacing = 25f;
    /// <summary>
    /// A crossing end farther than this from every ring, in metres, is left unlinked.
    /// </summary>
    private const float SnapDistance = 1.6f;

    /// <summary>
    /// Working state for one loop: its rectangle and the points placed on it so far, in no order
    /// until CloseRing sorts them. Point is the index returned by the walk plan.
    /// </summary>
    private sealed class Ring
    {
        public required Rect2 Rect;
        public readonly List<(float Along, int Point)> Points = new();
    }

    public static void Build(CityPlan plan)
    {
        var walk = plan.Walk;
        float y = CityGenerator.KerbHeight;
        var rings = new List<Ring>();
        var blockRing = new Dictionary<CityBlock, Ring>();
        foreach (var block in plan.Blocks)
        {
            // The negative inflate pulls the rectangle in by half the pavement: 4 m of pavement
            // puts the ring 2 m inside the block's border.
            var ring = new Ring { Rect = block.Area.Inflate(-block.PavementWidth * 0.5f) };
            rings.Add(ring);
            blockRing[block] = ring;
        }
        // The first and last lines are taken as the city's outermost streets, so both lists must
        // be non-empty and in ascending order.
        var x0 = plan.LinesX[0];
        var x1 = plan.LinesX[^1];
        var z0 = plan.LinesZ[0];
        var z1 = plan.LinesZ[^1];
        var outer = new Rect2(x0.Coordinate - x0.Profile.HalfWidth, z0.Coordinate - z0.Profile.HalfWidth, x1.Coordinate + x1.Profile.HalfWidth, z1.Coordinate + z1.Profile.HalfWidth);
        // The outer ring runs 2 m beyond the far edge of the border streets.
        rings.Add(new Ring { Rect = outer.Inflate(2f) });

        foreach (var ring in rings)
        {
            var r = ring.Rect;
            // With a point at each corner, the links of the loop follow the edges instead of
            // cutting across the block.
            foreach (var corner in new[] { new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MaxX, y, r.MinZ), new Vector3(r.MaxX, y, r.MaxZ), new Vector3(r.MinX, y, r.MaxZ) })
            {
                AddOnRing(walk, ring, corner, 1.2f);
            }
        }

        foreach (var crosswalk in plan.Crosswalks)
        {
            // Both ends are snapped before the test, so an end that finds a ring stays on it as an
            // ordinary point even when the other end finds none.
            int a = SnapToRing(walk, rings, crosswalk.From);
            int b = SnapToRing(walk, rings, crosswalk.To);
            if (a >= 0 && b >= 0) walk.Link(a, b);
        }

        foreach (var block in plan.Blocks)
        {
            if (block.Kind == BlockKind.Park) AddParkPaths(walk, blockRing[block], block, y);
            else if (block.Kind == BlockKind.Square) AddSquarePaths(plan, walk, blockRing[block], block, y);
        }

        // Must stay last: points added to a ring after this would not be linked into its loop.
        foreach (var ring in rings) CloseRing(walk, ring, y);
    }

    private static void AddParkPaths(WalkPlan walk, Ring ring, CityBlock block, float y)
    {
        var lot = block.Lot;
        float py = y + 0.01f;
        var center = walk.Add(new Vector3(lot.CenterX, py, lot.CenterZ), 2f);
        // Each pair is the middle of one side of the lot and the direction from there to the
        // centre.
        foreach (var (end, dir) in new[]
        {
            (new Vector3(lot.MinX, py, lot.CenterZ), Vector3.UnitX), (new Vector3(lot.MaxX, py, lot.CenterZ), -Vector3.UnitX),
            (new Vector3(lot.CenterX, py, lot.MinZ), Vector3.UnitZ), (new Vector3(lot.CenterX, py, lot.MaxZ), -Vector3.UnitZ),
        })
        {
            int onRing = AddOnRing(walk, ring, ring.Rect.ClosestPoint(end) with { Y = y }, 1.2f);
            float length = Vector3.Distance(end, walk.Points[center].Position);
            // At least one step, so the ring is joined to the centre even for a tiny lot. Up to 25
            // m gives exactly one, which links the ring straight to the centre.
            int steps = Math.Max(1, (int)MathF.Ceiling(length / MaxSpacing));
            int previous = onRing;
            for (int k = 0; k < steps; k++)
            {
                // The last step reuses the centre point, so the four paths meet there.
                int point = k == steps - 1 ? center : walk.Add(end + dir * (length * k / steps), 1.6f);
                walk.Link(previous, point);
                previous = point;
            }
        }
    }

    /// <summary>Every metre of the straight way from a to b lies on walkable ground (the top patch there), clear of buildings.</summary>
    private static bool IsOpenGround(CityPlan plan, Vector3 a, Vector3 b)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b)));
        for (int k = 0; k <= steps; k++)
        {
            var p = Vector3.Lerp(a, b, k / (float)steps);
            GroundPatch? top = null;
            foreach (var patch in plan.Ground)
            {
                // Among overlapping patches the highest counts, and at equal height the later one
                // in the list.
                if (patch.Area.Contains(p) && (top is null || patch.TopY >= top.TopY)) top = patch;
            }
            // A spot with no ground patch at all also counts as closed.
            if (top is not { Walkable: true } || plan.Buildings.Any(building => building.Footprint.Contains(p))) return false;
        }
        return true;
    }

    private static void AddSquarePaths(CityPlan plan, WalkPlan walk, Ring ring, CityBlock block, float y)
    {
        var lot = block.Lot;
        var c = lot.Center(y);
        // A loop around the fountain, linked out to the middle of each side.
        var around = new int[4];
        var outward = new[] { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ };
        for (int k = 0; k < 4; k++) around[k] = walk.Add(c + outward[k] * 8f, 2f);
        // The modulo links the fourth point back to the first.
        for (int k = 0; k < 4; k++) walk.Link(around[k], around[(k + 1) % 4]);
        for (int k = 0; k < 4; k++)
        {
            // Going 1000 m out and clamping to the lot gives the middle of that side, as long as
            // the lot reaches less far than that.
            var edge = lot.ClosestPoint(c + outward[k] * 1000f) with { Y = y };
            // Sides closed by buildings get no way in.
            if (!IsOpenGround(plan, walk.Points[around[k]].Position, edge)) continue;
            var mid = walk.Add((edge + walk.Points[around[k]].Position) * 0.5f, 2.5f);
            int onRing = AddOnRing(walk, ring, ring.Rect.ClosestPoint(edge) with { Y = y }, 1.2f);
            walk.Link(around[k], mid);
            walk.Link(mid, onRing);
        }
    }

    /// <summary>
    /// Finds the ring whose perimeter is nearest and returns a point on it, or -1 when none is
    /// within SnapDistance. On a tie the earlier ring wins.
    /// </summary>
    private static int SnapToRing(WalkPlan walk, List<Ring> rings, Vector3 p)
    {
        Ring? best = null;
        float bestDistance = float.MaxValue;
        foreach (var ring in rings)
        {
            float d = PerimeterDistance(ring.Rect, p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = ring;
            }
        }
        if (best is null || bestDistance > SnapDistance) return -1;
        return AddOnRing(walk, best, SnapToPerimeter(best.Rect, p), 0.8f);
    }

    /// <summary>
    /// Returns the index of a ring point at p, reusing one less than 0.3 m away along the ring so
    /// that paths share it. A reused point keeps its first radius.
    /// </summary>
    private static int AddOnRing(WalkPlan walk, Ring ring, Vector3 p, float radius)
    {
        var snapped = SnapToPerimeter(ring.Rect, p);
        float along = Along(ring.Rect, snapped);
        foreach (var (a, point) in ring.Points)
        {
            if (MathF.Abs(a - along) < 0.3f) return point;
        }
        int index = walk.Add(snapped, radius);
        ring.Points.Add((along, index));
        return index;
    }

    /// <summary>Sorts a ring's points around its loop, fills long gaps and links neighbours.</summary>
    private static void CloseRing(WalkPlan walk, Ring ring, float y)
    {
        var r = ring.Rect;
        float perimeter = 2f * (r.Width + r.Depth);
        var sorted = ring.Points.OrderBy(p => p.Along).ToList();
        var loop = new List<int>();
        for (int i = 0; i < sorted.Count; i++)
        {
            var (along, point) = sorted[i];
            loop.Add(point);
            // The last point's neighbour is the first one a full lap on, which keeps the gap
            // positive across the start of the loop.
            float nextAlong = i + 1 < sorted.Count ? sorted[i + 1].Along : sorted[0].Along + perimeter;
            float gap = nextAlong - along;
            // A gap of 60 m gives ceil(2.4) - 1 = 2 extra points, 20 m apart; 25 m or less gives
            // none.
            int extra = (int)MathF.Ceiling(gap / MaxSpacing) - 1;
            for (int k = 1; k <= extra; k++)
            {
                var position = AtAlong(r, along + gap * k / (extra + 1), y);
                loop.Add(walk.Add(position, 1.2f));
            }
        }
        for (int i = 0; i < loop.Count; i++) walk.Link(loop[i], loop[(i + 1) % loop.Count]);
    }

    /// <summary>
    /// Distance to the outline, not the area: a point inside measures to its nearest edge instead
    /// of giving 0.
    /// </summary>
    private static float PerimeterDistance(Rect2 r, Vector3 p)
    {
        if (!r.Contains(p)) return MathF.Sqrt(r.DistanceSquared(p.X, p.Z));
        return MathF.Min(MathF.Min(p.X - r.MinX, r.MaxX - p.X), MathF.Min(p.Z - r.MinZ, r.MaxZ - p.Z));
    }

    /// <summary>
    /// Clamping settles points outside. The height of p is kept.
    /// </summary>
    private static Vector3 SnapToPerimeter(Rect2 r, Vector3 p)
    {
        var q = r.ClosestPoint(p);
        if (q.X > r.MinX && q.X < r.MaxX && q.Z > r.MinZ && q.Z < r.MaxZ)
        {
            // Inside: push to the nearest edge.
            float l = q.X - r.MinX, rt = r.MaxX - q.X, b = q.Z - r.MinZ, t = r.MaxZ - q.Z;
            float m = MathF.Min(MathF.Min(l, rt), MathF.Min(b, t));
            if (m == l) q.X = r.MinX;
            else if (m == rt) q.X = r.MaxX;
            else if (m == b) q.Z = r.MinZ;
            else q.Z = r.MaxZ;
        }
        return q;
    }

    /// <summary>Distance along the loop (south edge west to east, then east, north and west edges) of a point on it.</summary>
    private static float Along(Rect2 r, Vector3 p)
    {
        // Allows for rounding in the snapped coordinates. A corner belongs to the first edge that
        // matches, so the south-west corner is 0 and not a full perimeter.
        const float e = 0.001f;
        if (MathF.Abs(p.Z - r.MinZ) < e) return p.X - r.MinX;
        if (MathF.Abs(p.X - r.MaxX) < e) return r.Width + (p.Z - r.MinZ);
        if (MathF.Abs(p.Z - r.MaxZ) < e) return r.Width + r.Depth + (r.MaxX - p.X);
        return 2f * r.Width + r.Depth + (r.MaxZ - p.Z);
    }

    /// <summary>
    /// The inverse of Along. On a ring 10 wide and 6 deep, 12 lies on the east edge, 2 m north of
    /// the south-east corner.
    /// </summary>
    private static Vector3 AtAlong(Rect2 r, float along, float y)
    {
        float perimeter = 2f * (r.Width + r.Depth);
        // The double modulo also brings negative distances into range: with a perimeter of 32, -2
        // becomes 30.
        along = ((along % perimeter) + perimeter) % perimeter;
        if (along < r.Width) return new Vector3(r.MinX + along, y, r.MinZ);
        along -= r.Width;
        if (along < r.Depth) return new Vector3(r.MaxX, y, r.MinZ + along);
        along -= r.Depth;
        if (along < r.Width) return new Vector3(r.MaxX - along, y, r.MaxZ);
        along -= r.Width;
        return new Vector3(r.MinX, y, r.MaxZ - along);
    }
}
