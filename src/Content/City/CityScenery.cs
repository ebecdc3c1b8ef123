/*
 * Turns a city plan into drawn meshes and static colliders. Build first lets the Add methods sort
 * geometry into a grid of chunks, and only then makes scene objects from each chunk, since several
 * methods write to the same chunk. Plan coordinates are world coordinates: mesh vertices are made
 * relative to the chunk's origin as they are added, box centres only when the colliders are
 * created. Props take a separate path through AddProps, which groups their drawing by mesh and
 * their colliders by chunk. Variation comes from stored seeds and list positions, so the same plan
 * gives the same scenery.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Content.City;

/// <summary>
/// Turns a city plan into scene objects: static geometry merged into one mesh per material and
/// chunk, repeated props instanced, and static colliders merged per chunk, layer, tag and ground
/// material. Everything drawn has a collider where a body could hit it.
/// </summary>
public static class CityScenery
{
    /// <summary>The materials the city is drawn with; shared by every chunk.</summary>
    public sealed class Palette
    {
        /// <summary>Everything opaque: colour comes from the vertices.</summary>
        public Material City { get; } = new("City", Color.White);

        /// <summary>Lit windows and lamp heads.</summary>
        public Material Lit { get; } = new("Lit windows", new Color(0.62f, 0.58f, 0.46f)) { Emission = new Color(0.2f, 0.17f, 0.1f) };

        public Material Props { get; } = new("Props", Color.White);

        /// <summary>
        /// Street light heads need their own material because they glow. They therefore form a
        /// separate instanced group from their poles, placed with the same matrices.
        /// </summary>
        public Material Lamps { get; } = new("Lamps", new Color(1f, 0.95f, 0.8f)) { Emission = new Color(0.7f, 0.66f, 0.5f) };
    }

    /// <summary>
    /// These colours are written into the vertices of the merged meshes, so another surface colour
    /// needs no further material or renderer.
    /// </summary>
    private static readonly Color Asphalt = new(0.23f, 0.23f, 0.25f);
    private static readonly Color PavementColor = new(0.63f, 0.62f, 0.59f);
    private static readonly Color PlazaColor = new(0.74f, 0.69f, 0.6f);
    private static readonly Color GrassColor = new(0.32f, 0.5f, 0.24f);
    private static readonly Color DirtColor = new(0.52f, 0.42f, 0.3f);
    private static readonly Color YardColor = new(0.47f, 0.46f, 0.44f);
    private static readonly Color KerbColor = new(0.72f, 0.71f, 0.68f);
    private static readonly Color MarkingWhite = new(0.9f, 0.9f, 0.88f);
    private static readonly Color MarkingYellow = new(0.9f, 0.75f, 0.2f);
    private static readonly Color WaterColor = new(0.2f, 0.36f, 0.5f);
    private static readonly Color DarkGlass = new(0.16f, 0.2f, 0.26f);
    private static readonly Color DoorColor = new(0.25f, 0.18f, 0.12f);

    /// <summary>
    /// Markings lie 12 mm above height zero. At the same height as the road surface, the two would
    /// fight over the depth test and flicker.
    /// </summary>
    private const float MarkingY = 0.012f;

    /// <summary>Beyond this camera distance single windows and lit windows are not drawn (the fog is thick there), metres.</summary>
    public const float WindowDrawDistance = 260f;

    /// <summary>
    /// Layer and tag belong to a scene object, not to a single collider, so boxes that differ in
    /// either cannot share a holder. Each distinct key becomes one holder object per chunk.
    /// </summary>
    private readonly record struct ColliderKey(int Layer, string Tag, PhysicsMaterial Material);

    /// <summary>
    /// Collects what one grid cell will hold until Build turns it into objects. Dark windows and
    /// lit surfaces are kept apart from the walls so that they can have their own draw distance.
    /// </summary>
    private sealed class Chunk
    {
        /// <summary>
        /// Centre of the cell at height zero. Since its Y is 0, subtracting it leaves heights
        /// unchanged.
        /// </summary>
        public required Vector3 Origin;
        public readonly MeshBuilder City = new();
        public readonly MeshBuilder Lit = new();

        /// <summary>Single windows: many small quads that fog all but hides far away.</summary>
        public readonly MeshBuilder Windows = new();
        /// <summary>
        /// Centres here are world positions, unlike the vertices in the builders above, which are
        /// already relative to Origin.
        /// </summary>
        public readonly Dictionary<ColliderKey, List<(Vector3 Center, Vector3 Size)>> Boxes = new();
    }

    /// <summary>
    /// Covers the city bounds with equal square cells, stored row by row: index = row * Columns +
    /// column. CellRect and the chunk names in Build undo this formula, so they must change with
    /// it.
    /// </summary>
    private sealed class ChunkGrid
    {
        private readonly Rect2 _bounds;
        private readonly float _size;
        public readonly int Columns;
        public readonly int Rows;
        public readonly Chunk[] Chunks;

        public ChunkGrid(Rect2 bounds, float size)
        {
            _bounds = bounds;
            _size = size;
            // Rounding up makes the cells cover the whole width: 450 m in cells of 100 m gives 5
            // columns, the last reaching 50 m past the edge. There is at least one cell, even for
            // empty bounds.
            Columns = Math.Max(1, (int)MathF.Ceiling(bounds.Width / size));
            Rows = Math.Max(1, (int)MathF.Ceiling(bounds.Depth / size));
            Chunks = new Chunk[Columns * Rows];
            for (int r = 0; r < Rows; r++)
            {
                for (int c = 0; c < Columns; c++)
                {
                    Chunks[r * Columns + c] = new Chunk { Origin = new Vector3(bounds.MinX + (c + 0.5f) * size, 0f, bounds.MinZ + (r + 0.5f) * size) };
                }
            }
        }

        public Chunk At(float x, float z)
        {
            // Clamping sends points on or beyond the edge to the nearest cell. With bounds from
            // -200 to 200 and cells of 100 m, x = 200 gives 4 and is held at column 3.
            int c = Math.Clamp((int)((x - _bounds.MinX) / _size), 0, Columns - 1);
            int r = Math.Clamp((int)((z - _bounds.MinZ) / _size), 0, Rows - 1);
            return Chunks[r * Columns + c];
        }

        public Rect2 CellRect(int index)
        {
            int c = index % Columns, r = index / Columns;
            // Neighbouring cells work out their common edge with the same expression, so pieces
            // cut along it meet without a gap.
            return new Rect2(_bounds.MinX + c * _size, _bounds.MinZ + r * _size, _bounds.MinX + (c + 1) * _size, _bounds.MinZ + (r + 1) * _size);
        }
    }

    /// <summary>What the scenery holds, for statistics and benchmarks.</summary>
    public sealed record Stats(int MeshRenderers, int InstancedRenderers, int Instances, int Vertices, int StaticColliders);

    /// <summary>
    /// Needs the complete plan, and hangs everything it makes under root. Each chunk gets an object
    /// even when it is empty, but renderers only for the meshes that hold something.
    /// </summary>
    public static Stats Build(CityPlan plan, SceneObject root, Palette palette)
    {
        var grid = new ChunkGrid(plan.Bounds, plan.Options.ChunkSize);
        AddGround(plan, grid);
        AddMarkings(plan, grid);
        AddWater(plan, grid);
        AddWalls(plan, grid);
        // A building goes whole into the chunk under its footprint's centre, so its mesh may reach
        // over the chunk's border.
        foreach (var building in plan.Buildings) AddBuilding(building, plan, grid.At(building.Footprint.CenterX, building.Footprint.CenterZ));

        int renderers = 0, vertices = 0, colliders = 0;
        for (int i = 0; i < grid.Chunks.Length; i++)
        {
            var chunk = grid.Chunks[i];
            // Placing the object at the chunk's origin cancels the subtraction made when vertices
            // were added, which puts the geometry back at its world position.
            var obj = new SceneObject($"Chunk {i % grid.Columns},{i / grid.Columns}", root) { Position = chunk.Origin };
            if (!chunk.City.IsEmpty)
            {
                var child = new SceneObject("City", obj);
                child.AddComponent(new MeshRenderer(chunk.City.ToMesh($"City {i}"), palette.City));
                renderers++;
                vertices += chunk.City.VertexCount;
            }
            if (!chunk.Windows.IsEmpty)
            {
                var child = new SceneObject("Windows", obj);
                // Windows carry their colour in their vertices and so share the City material.
                // They are a mesh of their own only because the draw distance must not hide the
                // walls behind them.
                child.AddComponent(new MeshRenderer(chunk.Windows.ToMesh($"Windows {i}"), palette.City) { DrawDistance = WindowDrawDistance });
                renderers++;
                vertices += chunk.Windows.VertexCount;
            }
            if (!chunk.Lit.IsEmpty)
            {
                var child = new SceneObject("Lit windows", obj);
                child.AddComponent(new MeshRenderer(chunk.Lit.ToMesh($"Lit {i}"), palette.Lit) { DrawDistance = WindowDrawDistance });
                renderers++;
                vertices += chunk.Lit.VertexCount;
            }
            foreach (var (key, boxes) in chunk.Boxes)
            {
                var holder = new SceneObject($"Colliders {Layers.LayerToName(key.Layer)} {key.Tag} {key.Material.Name}", obj) { Layer = key.Layer, Tag = key.Tag };
                foreach (var (center, size) in boxes)
                {
                    var box = holder.AddComponent<BoxCollider>();
                    // Box centres were kept in world coordinates until now; the holder sits at the
                    // chunk's origin, so the origin is taken off here.
                    box.Center = center - chunk.Origin;
                    box.Size = size;
                    box.Material = key.Material;
                    colliders++;
                }
            }
        }
        var (instanced, instances, propColliders) = AddProps(plan, root, palette);
        // Fountains are drawn by ordinary renderers, so AddProps reports them separately and they
        // are added to the mesh renderers. The vertex count covers the merged chunk meshes, not
        // the props.
        return new Stats(renderers + instanced.Renderers, instanced.Instanced, instances, vertices, colliders + propColliders);
    }

    // ------------------------------------------------------------------ ground

    private static (Color Top, string Tag, PhysicsMaterial Material) GroundLook(GroundKind kind) => kind switch
    {
        GroundKind.Asphalt => (Asphalt, GameTags.Street, GroundMaterials.Asphalt),
        GroundKind.Pavement => (PavementColor, GameTags.Street, GroundMaterials.Pavement),
        GroundKind.Plaza => (PlazaColor, GameTags.Street, GroundMaterials.Pavement),
        GroundKind.Grass => (GrassColor, GameTags.Grass, GroundMaterials.Grass),
        GroundKind.Dirt => (DirtColor, GameTags.Dirt, GroundMaterials.Dirt),
        _ => (YardColor, GameTags.Street, GroundMaterials.Pavement),
    };

    /// <summary>
    /// Drawing and collision split differently: the visible surface is cut along the cells, so that
    /// each chunk draws only its part, while the collider stays one box for the whole patch.
    /// </summary>
    private static void AddGround(CityPlan plan, ChunkGrid grid)
    {
        const float thickness = 1f;
        for (int p = 0; p < plan.Ground.Count; p++)
        {
            var patch = plan.Ground[p];
            var (top, tag, material) = GroundLook(patch.Kind);
            // A faint per-patch shade keeps large surfaces from looking printed.
            float shade = 0.96f + 0.08f * Hash01(p);
            // The shade lies between 0.96 and 1.04 and depends on the patch's list position.
            // Taking it once per patch gives the pieces in different chunks the same colour, so no
            // seam shows between them.
            var color = top * shade;
            for (int i = 0; i < grid.Chunks.Length; i++)
            {
                var piece = patch.Area.Intersect(grid.CellRect(i));
                // Drops slivers under 1 cm, and with them the cells the patch does not reach,
                // whose intersection has no area.
                if (piece.Width < 0.01f || piece.Depth < 0.01f) continue;
                var chunk = grid.Chunks[i];
                TopQuad(chunk.City, piece, patch.TopY, color, chunk.Origin);
                // Only raised patches get kerb sides, from height zero up to their surface.
                // Patches no higher than 1 cm are drawn as a flat top alone.
                if (patch.TopY > 0.01f) Sides(chunk.City, piece, 0f, patch.TopY, KerbColor * shade, chunk.Origin);
            }
            var area = patch.Area;
            // The box hangs below the surface so that its top is exactly TopY: a patch at 0.15 m
            // spans -0.85 to 0.15. It is filed under the chunk of the patch's centre and may reach
            // beyond that chunk.
            AddBox(grid.At(area.CenterX, area.CenterZ), new ColliderKey(GameLayers.Road, tag, material),
                new Vector3(area.CenterX, patch.TopY - thickness * 0.5f, area.CenterZ), new Vector3(area.Width, thickness, area.Depth));
        }
    }

    private static void AddMarkings(CityPlan plan, ChunkGrid grid)
    {
        foreach (var marking in plan.Markings)
        {
            // Markings are not cut at cell borders; the centre decides the chunk. They are paint
            // only and get no collider.
            var chunk = grid.At(marking.Area.CenterX, marking.Area.CenterZ);
            TopQuad(chunk.City, marking.Area, MarkingY, marking.Yellow ? MarkingYellow : MarkingWhite, chunk.Origin);
        }
    }

    private static void AddWater(CityPlan plan, ChunkGrid grid)
    {
        foreach (var water in plan.Water)
        {
            // Water and rim go together into the chunk under the water's centre. The surface
            // itself gets no collider; the rim is what bodies meet.
            var chunk = grid.At(water.Area.CenterX, water.Area.CenterZ);
            TopQuad(chunk.City, water.Area, water.SurfaceY, WaterColor, chunk.Origin);
            // A stone rim a little above the water, as a low wall walkers and cars bump into.
            const float rimTop = 0.5f;
            foreach (var r in WaterRim(water))
            {
                // The drawn rim and its collider both run from kerb height up to 0.5 m over the
                // same rectangles, so a change to one must be made to the other.
                SolidBox(chunk.City, r, CityGenerator.KerbHeight, rimTop, new Color(0.6f, 0.58f, 0.55f), chunk.Origin);
                AddBox(chunk, new ColliderKey(GameLayers.Prop, Tags.Untagged, GroundMaterials.Wall),
                    new Vector3(r.CenterX, (CityGenerator.KerbHeight + rimTop) * 0.5f, r.CenterZ), new Vector3(r.Width, rimTop - CityGenerator.KerbHeight, r.Depth));
            }
        }
    }

    /// <summary>
    /// As with the ground, walls are cut per cell for drawing but collide as one box, filed under
    /// the chunk of the wall's centre. They stand on height zero, which puts the box's centre at
    /// half the height.
    /// </summary>
    private static void AddWalls(CityPlan plan, ChunkGrid grid)
    {
        foreach (var (area, height) in plan.Walls)
        {
            for (int i = 0; i < grid.Chunks.Length; i++)
            {
                var piece = area.Intersect(grid.CellRect(i));
                if (piece.Width < 0.01f || piece.Depth < 0.01f) continue;
                SolidBox(grid.Chunks[i].City, piece, 0f, height, new Color(0.55f, 0.53f, 0.5f), grid.Chunks[i].Origin);
            }
            AddBox(grid.At(area.CenterX, area.CenterZ), new ColliderKey(GameLayers.Building, Tags.Untagged, GroundMaterials.Wall),
                new Vector3(area.CenterX, height * 0.5f, area.CenterZ), new Vector3(area.Width, height, area.Depth));
        }
    }

    // ------------------------------------------------------------------ buildings

    private static void AddBuilding(BuildingPlan building, CityPlan plan, Chunk chunk)
    {
        var f = building.Footprint;
        float y0 = building.BaseY, y1 = building.BaseY + building.Height;
        var o = chunk.Origin;
        // Windows go into the mesh before their wall: the wall then fails the depth test behind them,
        // which spares software GL from shading those pixels twice.
        var random = new Random(building.WindowSeed);
        // The lot tells which sides face a street. If no block holds the footprint's centre, the
        // footprint serves as its own lot; the gaps are then 0 and all four sides count as street
        // sides.
        var lot = plan.Blocks.FirstOrDefault(b => b.Lot.Contains(f.CenterX, f.CenterZ))?.Lot ?? f;
        for (int side = 0; side < 4; side++)
        {
            bool street = StreetFacing(f, lot, side);
            // Back walls hidden by neighbours get no windows unless the building rises above the row.
            if (!street && building.Height < 30f && building.Name == "") continue;
            // The four sides draw from one random sequence in turn. Skipping a side, or adding a
            // draw in AddFacade, changes the windows that come after it.
            AddFacade(chunk, building, side, random, street);
        }
        Sides(chunk.City, f, y0, y1, building.Wall, o);
        TopQuad(chunk.City, f, y1, building.Roof, o);
        // On taller blocks a stair house breaks the flat roof.
        if (building.Height > 18f)
        {
            // The hut is at most 6 by 5 m and at most 30% of the footprint each way: a 30 by 20 m
            // roof gets the full 6 by 5. Its shift of 15% and 10% from the centre keeps it within
            // the roof's edges.
            var hut = Rect2.FromCenter(f.CenterX + f.Width * 0.15f, f.CenterZ - f.Depth * 0.1f, MathF.Min(6f, f.Width * 0.3f), MathF.Min(5f, f.Depth * 0.3f));
            SolidBox(chunk.City, hut, y1, y1 + 3f, building.Roof * 1.15f, o);
        }
        // One box covers the whole footprint from the base to the flat roof, whatever the facades
        // look like.
        AddBox(chunk, new ColliderKey(GameLayers.Building, Tags.Untagged, GroundMaterials.Wall), f.Center((y0 + y1) * 0.5f), new Vector3(f.Width, building.Height, f.Depth));
    }

    /// <summary>
    /// Sides are numbered 0 for +X, 1 for +Z, 2 for -X and 3 for -Z, and FacadeStart uses the same
    /// order. A side faces the street when it is less than 3 m from the lot's edge: a lot ending at
    /// 40 and a wall at 38 leave 2 m, so it does.
    /// </summary>
    private static bool StreetFacing(Rect2 f, Rect2 lot, int side) => side switch
    {
        0 => lot.MaxX - f.MaxX < 3f,
        1 => lot.MaxZ - f.MaxZ < 3f,
        2 => f.MinX - lot.MinX < 3f,
        _ => f.MinZ - lot.MinZ < 3f,
    };

    /// <summary>Windows on one wall: glass bands on offices, rows of windows elsewhere, a shop window at street level.</summary>
    private static void AddFacade(Chunk chunk, BuildingPlan building, int side, Random random, bool street)
    {
        var f = building.Footprint;
        var outward = RoadNode.ArmDirection(side);
        var along = new Vector3(-outward.Z, 0f, outward.X); // the winding of the walls, so window quads face outward too
        float length = CityGenerator.SideLength(f, side);
        var start = FacadeStart(f, side);
        var o = chunk.Origin;
        const float offset = 0.03f;
        // The floor count is raised to 1 for the division only. A building with no floors then
        // skips the window loop but can still get a door.
        float floorHeight = building.Height / Math.Max(1, building.Floors);
        int firstFloor = 0;

        if (building.Style == BuildingStyle.Shopfront && (side == building.DoorSide || street))
        {
            // The shop window ends at 80% of the floor height but no higher than 3.2 m: a floor of
            // 3.5 m gives 2.8 m.
            float h = MathF.Min(3.2f, floorHeight * 0.8f);
            Facade(chunk.Lit, start, along, outward, 0.6f, length - 0.6f, building.BaseY + 0.4f, building.BaseY + h, offset, o);
            // The shop window takes up the ground floor, so the rows of windows must start one
            // floor higher or they would overlap it.
            firstFloor = 1;
        }
        if (side == building.DoorSide)
        {
            float mid = length * 0.5f;
            // The door stands 9 cm off the wall, in front of the shop window's 3 cm. Both cover
            // the middle of the wall, and at equal depth they would flicker.
            Facade(chunk.City, start, along, outward, mid - 1.1f, mid + 1.1f, building.BaseY, building.BaseY + 2.4f, offset * 3f, o, DoorColor);
        }
        // Houses keep their ground floor plain: doors and shop fronts, not windows.
        if (building.Style == BuildingStyle.Windows && building.Floors > 2) firstFloor = Math.Max(firstFloor, 1);
        for (int floor = firstFloor; floor < building.Floors; floor++)
        {
            float fy = building.BaseY + floor * floorHeight;
            if (building.Style == BuildingStyle.Bands)
            {
                float g0 = fy + floorHeight * 0.28f, g1 = fy + floorHeight * 0.88f;
                // Each floor's glass band gets its own brightness, from 0.9 to 1.15 times the dark
                // glass colour, so that the floors do not look alike.
                Facade(chunk.City, start, along, outward, 0.3f, length - 0.3f, g0, g1, offset, o, DarkGlass * (0.9f + 0.25f * (float)random.NextDouble()));
                // One and a half times the lit share is the chance that a floor has a lit stretch:
                // a share of 0.4 lights about 60% of the floors.
                if (random.NextDouble() < building.LitShare * 1.5f)
                {
                    float a = (float)random.NextDouble() * length * 0.6f;
                    // The lit stretch starts within the first 60% of the wall, runs for 15% to 50%
                    // of its length and stops 0.4 m before the end. On a 20 m wall it is 3 to 10 m
                    // long before that cut.
                    float b = MathF.Min(length - 0.4f, a + length * (0.15f + 0.35f * (float)random.NextDouble()));
                    // Twice the offset puts the lit stretch in front of the dark band it lies on,
                    // and the 5 cm inset leaves an edge of the band visible above and below.
                    Facade(chunk.Lit, start, along, outward, MathF.Max(0.4f, a), b, g0 + 0.05f, g1 - 0.05f, offset * 2f, o);
                }
            }
            else
            {
                const float pitch = 4f, width = 1.8f;
                // Whole columns of 4 m that fit after 1.2 m is kept free, but at least one. A 20 m
                // wall gets 4 columns, a margin of 2 m and windows centred at 4, 8, 12 and 16 m.
                int columns = Math.Max(1, (int)((length - 1.2f) / pitch));
                // On a wall shorter than one column the margin turns negative, which still centres
                // the single window: 3 m gives -0.5, and -0.5 + 2 = 1.5.
                float margin = (length - columns * pitch) * 0.5f;
                float w0 = fy + floorHeight * 0.3f, w1 = fy + floorHeight * 0.82f;
                for (int c = 0; c < columns; c++)
                {
                    float u = margin + (c + 0.5f) * pitch;
                    // Exactly one number is drawn per window, lit or not, so a changed lit share
                    // switches windows over without shifting the sequence for the rest.
                    bool lit = random.NextDouble() < building.LitShare;
                    if (lit) Facade(chunk.Lit, start, along, outward, u - width / 2, u + width / 2, w0, w1, offset, o);
                    else Facade(chunk.Windows, start, along, outward, u - width / 2, u + width / 2, w0, w1, offset, o, DarkGlass);
                }
            }
        }
    }

    /// <summary>The corner a facade's windows are measured from, so that "along" runs across it.</summary>
    private static Vector3 FacadeStart(Rect2 f, int side) => side switch
    {
        0 => new Vector3(f.MaxX, 0f, f.MinZ),
        1 => new Vector3(f.MaxX, 0f, f.MaxZ),
        2 => new Vector3(f.MinX, 0f, f.MaxZ),
        _ => new Vector3(f.MinX, 0f, f.MinZ),
    };

    /// <summary>A rectangle on a wall from u0..u1 along it and y0..y1 up, pushed out by <paramref name="offset"/>.</summary>
    private static void Facade(MeshBuilder builder, Vector3 start, Vector3 along, Vector3 outward, float u0, float u1, float y0, float y1, float offset, Vector3 origin, Color? color = null)
    {
        // The start corner has height zero, so y0 and y1 are world heights, and u0 and u1 are
        // metres along the wall from that corner.
        var basePoint = start + outward * offset - origin;
        var a = basePoint + along * u0 + Vector3.UnitY * y0;
        var b = basePoint + along * u0 + Vector3.UnitY * y1;
        var c = basePoint + along * u1 + Vector3.UnitY * y1;
        var d = basePoint + along * u1 + Vector3.UnitY * y0;
        // The corners run bottom, top, top, bottom, as in Sides, so that the quad faces the same
        // way as its wall. Calls without a colour go to the Lit meshes, whose material brings the
        // colour.
        builder.AddQuad(a, b, c, d, color ?? Color.White);
    }

    // ------------------------------------------------------------------ props

    /// <summary>The solid boxes of a prop (layer, centre, size): what bodies bump into and walkers keep clear of.</summary>
    public static IEnumerable<(int Layer, Vector3 Center, Vector3 Size)> PropColliders(PropPlan prop)
    {
        // The collider boxes stay aligned to the axes, so a long prop is either unturned or turned
        // a quarter. Yaw 90 or 270 gives a sine of 1 or -1 and swaps width and depth; 0 and 180 do
        // not.
        bool turned = MathF.Abs(MathF.Sin(prop.YawDegrees * MathF.PI / 180f)) > 0.7f;
        // The prop's position is the foot of each box, so a box's centre lies half its height
        // above it: 3.2 m for the 6.4 m street light. These sizes are written apart from the
        // meshes and must be kept in step with them.
        var p = prop.Position;
        switch (prop.Kind)
        {
            case PropKind.StreetLight:
                yield return (GameLayers.Prop, p + new Vector3(0f, 3.2f, 0f), new Vector3(0.3f, 6.4f, 0.3f));
                break;
            case PropKind.Tree:
                // Only the height follows the prop's scale; the box stays 0.5 m wide. At scale 1.5
                // it is 4.8 m tall.
                yield return (GameLayers.Prop, p + new Vector3(0f, 1.6f * prop.Scale, 0f), new Vector3(0.5f, 3.2f * prop.Scale, 0.5f));
                break;
            case PropKind.Bench:
                yield return (GameLayers.Prop, p + new Vector3(0f, 0.45f, 0f), turned ? new Vector3(0.7f, 0.9f, 1.8f) : new Vector3(1.8f, 0.9f, 0.7f));
                break;
            case PropKind.Container:
                // Containers collide on the Building layer, unlike the other props here, so
                // whatever treats the layers differently takes them for buildings.
                yield return (GameLayers.Building, p + new Vector3(0f, 1.3f, 0f), turned ? new Vector3(2.44f, 2.6f, 6.06f) : new Vector3(6.06f, 2.6f, 2.44f));
                break;
            case PropKind.Fountain:
                // Two boxes follow the fountain's shape: a wide one 0.8 m high and a narrow one 3
                // m high in its middle.
                yield return (GameLayers.Prop, p + new Vector3(0f, 0.4f, 0f), new Vector3(5.6f, 0.8f, 5.6f));
                yield return (GameLayers.Prop, p + new Vector3(0f, 1.5f, 0f), new Vector3(0.9f, 3f, 0.9f));
                break;
            default:
                yield return (GameLayers.Prop, p + new Vector3(0f, 0.45f, 0f), new Vector3(0.25f, 0.9f, 0.25f));
                break;
        }
    }

    /// <summary>The stone rim around a water surface, as four low wall rectangles.</summary>
    public static Rect2[] WaterRim(WaterPlan water, float rim = 0.5f)
    {
        // The first two strips are longer by the rim at both ends and fill the corners; the other
        // two fit between them, so nothing overlaps. For water from 0 to 10 they run from -0.5 to
        // 10.5.
        var a = water.Area;
        return
        [
            new Rect2(a.MinX - rim, a.MinZ - rim, a.MaxX + rim, a.MinZ), new Rect2(a.MinX - rim, a.MaxZ, a.MaxX + rim, a.MaxZ + rim),
            new Rect2(a.MinX - rim, a.MinZ, a.MinX, a.MaxZ), new Rect2(a.MaxX, a.MinZ, a.MaxX + rim, a.MaxZ),
        ];
    }

    /// <summary>
    /// Sorts the props in two ways at once: drawing by mesh and material over the whole city,
    /// colliders by layer and chunk. The objects are made only after the loop, when the groups are
    /// complete.
    /// </summary>
    private static ((int Renderers, int Instanced) Counts, int Instances, int Colliders) AddProps(CityPlan plan, SceneObject root, Palette palette)
    {
        var holder = new SceneObject("Props", root);
        var meshes = PropMeshes.Create();
        var groups = new Dictionary<string, (Mesh Mesh, Material Material, List<Matrix4x4> Instances)>();
        // The first call for a key fixes the group's mesh and material, and later calls add only
        // their matrix. One key must therefore stand for one pair of mesh and material.
        void Put(string key, Mesh mesh, Material material, Matrix4x4 matrix)
        {
            if (!groups.TryGetValue(key, out var group)) groups[key] = group = (mesh, material, new List<Matrix4x4>());
            group.Instances.Add(matrix);
        }

        var colliderGroups = new Dictionary<(int Layer, int Chunk), List<(Vector3 Center, Vector3 Size)>>();
        // This second grid has the same bounds and cell size as the one in Build, so its cells
        // match. It serves only to look up cells and their origins; its mesh builders stay empty.
        var grid = new ChunkGrid(plan.Bounds, plan.Options.ChunkSize);
        void Collide(int layer, Vector3 center, Vector3 size)
        {
            var chunk = grid.At(center.X, center.Z);
            int index = Array.IndexOf(grid.Chunks, chunk);
            if (!colliderGroups.TryGetValue((layer, index), out var list)) colliderGroups[(layer, index)] = list = new();
            list.Add((center, size));
        }

        int fountains = 0;
        for (int i = 0; i < plan.Props.Count; i++)
        {
            var prop = plan.Props[i];
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, prop.YawDegrees * MathF.PI / 180f);
            // System.Numerics applies these from left to right: scale, then turn, then move.
            // Moving before turning would swing the prop around the world's origin.
            var matrix = Matrix4x4.CreateScale(prop.Scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(prop.Position);
            switch (prop.Kind)
            {
                case PropKind.StreetLight:
                    Put("light pole", meshes.LightPole, palette.Props, matrix);
                    Put("light head", meshes.LightHead, palette.Lamps, matrix);
                    break;
                case PropKind.Tree:
                    Put("tree trunk", meshes.TreeTrunk, palette.Props, matrix);
                    // The choice follows the position in the list of all props, not a count of
                    // trees, so adding a prop earlier in the list can change the crowns after it.
                    Put(i % 3 == 0 ? "tree crown dark" : "tree crown", i % 3 == 0 ? meshes.TreeCrownDark : meshes.TreeCrown, palette.Props, matrix);
                    break;
                case PropKind.Bench:
                    Put("bench", meshes.Bench, palette.Props, matrix);
                    break;
                case PropKind.Container:
                    string colour = (i % 3) switch { 0 => "container red", 1 => "container blue", _ => "container green" };
                    // The mesh index and the key come from the same remainder, which keeps each
                    // group on its own mesh.
                    Put(colour, meshes.Containers[i % 3], palette.Props, matrix);
                    break;
                case PropKind.Fountain:
                    // Each fountain gets an object and a renderer of its own instead of joining an
                    // instanced group, and takes only the prop's position.
                    var fountain = new SceneObject($"Fountain {fountains++}", holder) { Position = prop.Position };
                    fountain.AddComponent(new MeshRenderer(meshes.Fountain, palette.Props));
                    break;
                default:
                    Put("bollard", meshes.Bollard, palette.Props, matrix);
                    break;
            }
            foreach (var (layer, center, size) in PropColliders(prop)) Collide(layer, center, size);
        }

        int instances = 0;
        foreach (var (name, group) in groups)
        {
            var obj = new SceneObject(name, holder);
            var renderer = obj.AddComponent<InstancedMeshRenderer>();
            renderer.Mesh = group.Mesh;
            renderer.Material = group.Material;
            renderer.Instances.AddRange(group.Instances);
            // The instance list is filled directly, so the renderer is told about the change only
            // once the list is complete.
            renderer.MarkChanged();
            instances += group.Instances.Count;
        }
        int colliders = 0;
        foreach (var ((layer, index), boxes) in colliderGroups)
        {
            // The holder stands at the chunk's origin, so the boxes' world centres are made
            // relative to it, as Build does for its own colliders.
            var origin = grid.Chunks[index].Origin;
            var obj = new SceneObject($"Prop colliders {index}", holder) { Position = origin, Layer = layer };
            foreach (var (center, size) in boxes)
            {
                var box = obj.AddComponent<BoxCollider>();
                box.Center = center - origin;
                box.Size = size;
                box.Material = GroundMaterials.Wall;
                colliders++;
            }
        }
        return ((fountains, groups.Count), instances, colliders);
    }

    // ------------------------------------------------------------------ primitives

    private static void AddBox(Chunk chunk, ColliderKey key, Vector3 center, Vector3 size)
    {
        // Takes the centre in world coordinates and keeps it so. Subtracting the chunk's origin
        // here as well would shift the box twice, since Build does that.
        if (!chunk.Boxes.TryGetValue(key, out var list)) chunk.Boxes[key] = list = new();
        list.Add((center, size));
    }

    /// <summary>An upward-facing rectangle at height <paramref name="y"/>.</summary>
    internal static void TopQuad(MeshBuilder builder, Rect2 r, float y, Color color, Vector3 origin)
    {
        // The corners go round so that the face points up; in reverse order it would point down.
        builder.AddQuad(
            new Vector3(r.MinX, y, r.MinZ) - origin, new Vector3(r.MinX, y, r.MaxZ) - origin,
            new Vector3(r.MaxX, y, r.MaxZ) - origin, new Vector3(r.MaxX, y, r.MinZ) - origin, color);
    }

    /// <summary>The four outward walls of a rectangle from <paramref name="y0"/> up to <paramref name="y1"/>.</summary>
    internal static void Sides(MeshBuilder builder, Rect2 r, float y0, float y1, Color color, Vector3 origin)
    {
        Vector3 P(float x, float y, float z) => new Vector3(x, y, z) - origin;
        // The walls come in the order -Z, +Z, -X, +X, each with its corners wound to face outward.
        // Top and bottom stay open for the caller to close or hide.
        builder.AddQuad(P(r.MinX, y0, r.MinZ), P(r.MinX, y1, r.MinZ), P(r.MaxX, y1, r.MinZ), P(r.MaxX, y0, r.MinZ), color);
        builder.AddQuad(P(r.MaxX, y0, r.MaxZ), P(r.MaxX, y1, r.MaxZ), P(r.MinX, y1, r.MaxZ), P(r.MinX, y0, r.MaxZ), color);
        builder.AddQuad(P(r.MinX, y0, r.MaxZ), P(r.MinX, y1, r.MaxZ), P(r.MinX, y1, r.MinZ), P(r.MinX, y0, r.MinZ), color);
        builder.AddQuad(P(r.MaxX, y0, r.MinZ), P(r.MaxX, y1, r.MinZ), P(r.MaxX, y1, r.MaxZ), P(r.MaxX, y0, r.MaxZ), color);
    }

    /// <summary>
    /// Four walls and a top, but no underside, so the box should rest on or reach into another
    /// surface. It is drawing only; callers add the collider themselves.
    /// </summary>
    internal static void SolidBox(MeshBuilder builder, Rect2 r, float y0, float y1, Color color, Vector3 origin)
    {
        Sides(builder, r, y0, y1, color, origin);
        TopQuad(builder, r, y1, color, origin);
    }

    /// <summary>
    /// Gives a fixed, scattered value from 0 to 1 for an index, so neighbouring patches differ yet
    /// look the same on each build. The product wraps around in 32 bits, and the shift mixes high
    /// bits into the low 16 that are kept. Index 0 gives 0, index 1 about 0.27, which AddGround
    /// turns into shades of 0.96 and about 0.98.
    /// </summary>
    private static float Hash01(int i)
    {
        uint h = (uint)i * 2654435761u;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }
}
