/*
 * Builds a whole city scene and checks it through the same lookups and physics queries a running
 * game would use. Each test reads the plan, which says what should stand where, and compares it
 * with the colliders, walkable ground, map texture or renderers made from it. The scene lives in
 * process-wide state (layers, physics settings, the main camera), so the class joins the runtime
 * collection, whose tests do not run in parallel, and shuts its runtime down in Dispose.
 */
using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Content.Tests.City;

/// <summary>The built city scene: what the game finds by name, colliders where things are drawn, the map.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class CitySceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets a freshly built
    /// city. The fixed seed keeps the layout the same between runs, and the CityRuntime constructor
    /// has already stepped one frame when a test starts.
    /// </summary>
    private readonly CityRuntime _city = new(new CityOptions { Seed = 3 }, withTraffic: false);

    public void Dispose() => _city.Dispose();

    [Fact]
    public void The_names_the_game_looks_up_exist()
    {
        foreach (var layer in new[] { "Road", "Traffic", "Vehicle", "Player", "Building", "EventTrigger", "Obstacles" })
            Assert.True(Layers.NameToLayer(layer) >= 8, $"layer '{layer}' is not defined");
        Assert.Equal(Tags.MainCamera, Camera.Main!.Tag);
        Assert.NotNull(_city.Scene.GetData<CityData>());
        // Same asks for the very same object, not an equal one: the lanes reached through the city
        // data and those found on the scene must be one instance, or a change made through one
        // would not show in the other.
        Assert.Same(_city.City.Lanes, _city.Scene.GetData<TrafficSceneData>());
        Assert.Equal(_city.City.Walk.Points.Count, _city.City.WalkNetwork.Points.Count);
        Assert.All(_city.City.WalkNetwork.Points, p => Assert.NotEmpty(p.Links));

        var colliders = _city.Scene.FindAll<Collider>();
        Assert.Contains(colliders, c => c.Tag == GameTags.Street && c.Material == GroundMaterials.Asphalt && c.Object.Layer == GameLayers.Road);
        Assert.Contains(colliders, c => c.Tag == GameTags.Street && c.Material == GroundMaterials.Pavement);
        Assert.Contains(colliders, c => c.Tag == GameTags.Grass && c.Material == GroundMaterials.Grass);
        Assert.Contains(colliders, c => c.Tag == GameTags.Dirt && c.Material == GroundMaterials.Dirt);
        Assert.Contains(colliders, c => c.Object.Layer == GameLayers.Building);
    }

    /// <summary>Rays dropped from above land on the surface the plan says is there, at its height and with its tag.</summary>
    [Fact]
    public void Colliders_lie_where_the_ground_buildings_and_props_are_drawn()
    {
        var plan = _city.City.Plan;
        // Only X and Z of At matter, because the ray starts from a fixed height. Height is the
        // expected world Y of the hit, and a null Tag means the tag is not checked.
        var cases = new List<(string What, Vector3 At, float Height, int Layer, string? Tag)>();
        var road = plan.Segments.First(s => s.Profile.Kind == StreetKind.Road);
        cases.Add(("road", road.Area.Center(), 0f, GameLayers.Road, GameTags.Street));
        var block = plan.Blocks.First(b => b.Kind == BlockKind.Buildings);
        // One metre in from the block's low Z edge, which is outside the lot where the buildings
        // stand, so the ray meets pavement.
        cases.Add(("pavement", new Vector3(block.Area.CenterX, 0f, block.Area.MinZ + 1f), CityGenerator.KerbHeight, GameLayers.Road, GameTags.Street));
        var park = plan.BlockOfKind(BlockKind.Park)!;
        var lawn = new Vector3(park.Lot.MinX + 2f, 0f, park.Lot.MinZ + 2f);
        cases.Add(("park lawn", lawn, CityGenerator.KerbHeight, GameLayers.Road, GameTags.Grass));
        var yard = plan.BlockOfKind(BlockKind.Yard)!;
        cases.Add(("yard", yard.Lot.Center() + new Vector3(0f, 0f, 3f), 0f, GameLayers.Road, GameTags.Dirt));
        // Takes buildings 0, 97, 194 and so on: a spread over the plan without a ray for each one.
        // The expected hit is the roof, base plus height.
        foreach (var building in plan.Buildings.Where((_, i) => i % 97 == 0))
            cases.Add(($"building '{building.Name}'", building.Footprint.Center(), building.BaseY + building.Height, GameLayers.Building, null));
        var light = plan.Props.First(p => p.Kind == PropKind.StreetLight);
        cases.Add(("street light", light.Position, 6.4f + light.Position.Y, GameLayers.Prop, null));

        foreach (var (what, at, height, layer, tag) in cases)
        {
            // The ray runs from Y 300 straight down to Y -100 and reports the first solid
            // collider, so anything standing above the expected surface fails the case too.
            // Triggers are ignored because they are not surfaces.
            bool hit = Physics.Raycast(new Vector3(at.X, 300f, at.Z), -Vector3.UnitY, out var ray, 400f, Physics.AllLayers, QueryTriggers.Ignore);
            Assert.True(hit, $"nothing under the {what} at {at}");
            Assert.True(MathF.Abs(ray.Point.Y - height) < 0.35f, $"the {what} is drawn at {height} but collides at {ray.Point.Y}");
            Assert.Equal(layer, ray.Collider.Object.Layer);
            if (tag is not null) Assert.Equal(tag, ray.Collider.Tag);
        }
    }

    [Fact]
    public void Off_the_pavement_the_nearest_walkable_point_is_found()
    {
        var ground = _city.City.Ground;
        var block = _city.City.Plan.Blocks.First(b => b.Kind == BlockKind.Buildings);
        var building = _city.City.Plan.Buildings.First(b => block.Lot.Contains(b.Footprint.CenterX, b.Footprint.CenterZ));
        var road = _city.City.Plan.Segments[0].Area.Center();
        // Three starts that may lie off the pavement: the middle of a building, the middle of a
        // road and the middle of the block's lot.
        foreach (var start in new[] { building.Footprint.Center(), road, new Vector3(block.Lot.CenterX, 0f, block.Lot.CenterZ) })
        {
            var walkable = ground.ClosestWalkablePoint(start);
            Assert.True(ground.IsWalkable(walkable), $"{walkable} (from {start}) is not walkable");
            // Y is zeroed on both points so that only the distance over the ground counts, not the
            // kerb or any other height difference.
            Assert.True(Vector3.Distance(walkable with { Y = 0f }, start with { Y = 0f }) < 80f);
        }
        var onPavement = new Vector3(block.Area.CenterX, 0f, block.Area.MinZ + 1f);
        // A point already on the pavement must come back with X and Z unchanged and only Y raised
        // to the kerb. The comparison is exact, so even a small sideways snap fails.
        Assert.Equal(onPavement with { Y = CityGenerator.KerbHeight }, ground.ClosestWalkablePoint(onPavement));
    }

    [Fact]
    public void The_map_shows_the_plan_and_maps_world_positions_both_ways()
    {
        var map = _city.City.Map;
        var plan = _city.City.Plan;
        Assert.Equal(plan.Options.MapSize, map.Texture.Width);
        var segment = plan.Segments[0];
        // The offset goes across the street: a segment running along X is shifted in Z, and one
        // running along Z is shifted in X.
        var roadPoint = segment.Area.Center() + (segment.AlongX ? new Vector3(0f, 0f, 2.5f) : new Vector3(2.5f, 0f, 0f)); // beside the centre line
        var pixel = map.WorldToPixel(roadPoint);
        var back = map.PixelToWorld(pixel);
        // The pixel position keeps its fraction, so the round trip can return to within a
        // centimetre. Rounding to whole pixels inside WorldToPixel would break this.
        Assert.True(Vector2.Distance(new Vector2(back.X, back.Z), new Vector2(roadPoint.X, roadPoint.Z)) < 0.01f);
        // North is up: a point further north has a smaller row.
        Assert.True(map.WorldToPixel(roadPoint + new Vector3(0f, 0f, 50f)).Y < pixel.Y);

        // Reads the map colour under a world point. The casts drop the fraction, which picks the
        // pixel containing the point.
        Color At(Vector3 world)
        {
            var p = map.WorldToPixel(world);
            return map.Texture.GetPixel((int)p.X, (int)p.Y);
        }
        var road = At(roadPoint);
        var building = At(plan.Buildings.First(b => b.Name == "").Footprint.Center());
        var grass = At(new Vector3(plan.BlockOfKind(BlockKind.Park)!.Lot.MinX + 3f, 0f, plan.BlockOfKind(BlockKind.Park)!.Lot.MinZ + 3f));
        Assert.True(road.R > 0.9f && road.G > 0.9f, $"roads are drawn light ({road})");
        Assert.True(building.R < road.R - 0.1f, $"buildings are darker than roads ({building} vs {road})");
        Assert.True(grass.G > grass.R + 0.1f, $"the park is green ({grass})");
    }

    [Fact]
    public void Static_scenery_is_merged_into_few_draw_calls_and_repeated_props_are_instanced()
    {
        var stats = _city.City.Scenery;
        var meshRenderers = _city.Scene.FindAll<MeshRenderer>();
        var instanced = _city.Scene.FindAll<InstancedMeshRenderer>();
        // Bounds the number of renderers, not the number of objects: scenery that got a mesh
        // renderer per building or ground piece would push the count up with the size of the city.
        Assert.True(meshRenderers.Count < 200, $"{meshRenderers.Count} mesh renderers for the whole city");
        // The props, and the signal heads: poles and six lamp batches (three colours, lit and dark).
        Assert.True(instanced.Count <= 12 + 7 && instanced.Sum(i => i.Instances.Count) > 1000, "props should be drawn as a few instanced batches");
        // A merged mesh may reach past its chunk, but its width in X must stay under two chunks
        // plus one metre; a chunk size of 100 would allow just under 201. Only X is measured.
        Assert.All(meshRenderers, r => Assert.True(r.Mesh!.BoundsSize.X < 2f * _city.City.Plan.Options.ChunkSize + 1f, $"{r.Mesh.Name} spans more than its chunk"));
        // The builder's own statistics must agree with what is really in the scene.
        Assert.Equal(stats.MeshRenderers, meshRenderers.Count);
    }
}
