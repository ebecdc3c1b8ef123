using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Content.Debug;
using CityPatrol.Engine;

namespace CityPatrol.Content.Office;

/// <summary>What the office scene offers the game (<c>scene.GetData&lt;OfficeData&gt;()</c>).</summary>
public sealed class OfficeData
{
    /// <summary>The room's floor, metres (the floor's top is at y = 0).</summary>
    public required Rect2 Room { get; init; }

    /// <summary>Where the player starts, just inside the entrance.</summary>
    public required PlacePose PlayerSpawn { get; init; }

    /// <summary>Where the chief stands behind his desk, facing the room.</summary>
    public required PlacePose Chief { get; init; }

    /// <summary>The zone in front of the chief's desk where he talks to the player.</summary>
    public required ZonePlace ChiefZone { get; init; }

    /// <summary>The zone at the exit door: leave for the city on foot.</summary>
    public required ZonePlace ExitZone { get; init; }

    /// <summary>The zone at the garage entrance: pick a car, then leave for the city.</summary>
    public required ZonePlace GarageZone { get; init; }

    /// <summary>The armoury counter (weapons) and the locker room (characters).</summary>
    public required ZonePlace ArmoryZone { get; init; }

    public required ZonePlace LockerZone { get; init; }

    /// <summary>The path painted on the floor from the spawn point to the chief and on to the exit, in walking order.</summary>
    public required List<Vector3> FloorPath { get; init; }

    /// <summary>Where officers sit at their desks, facing their screens.</summary>
    public required List<PlacePose> OfficerSeats { get; init; }

    public static OfficeData? Current => EngineRuntime.Current?.ActiveScene?.GetData<OfficeData>();
}

/// <summary>
/// Builds the police office: one hall with desks in rows, the chief's glass office at the far end,
/// the armoury and the lockers on the side, the exit door and the garage entrance, a painted path on
/// the floor, ceiling lights and the main camera. The game adds its controllers through <see cref="Populate"/>.
/// </summary>
public sealed class OfficeSceneBuilder : ISceneBuilder
{
    public const float Width = 26f;
    public const float Depth = 18f;
    public const float Height = 3.6f;

    public const float ExitDoorWidth = 2.2f;
    public const float ExitDoorHeight = 2.2f;

    /// <summary>Metres between the player's start and the exit wall behind him.</summary>
    public const float SpawnFromExitWall = 5.6f;

    private static readonly Color Floor = new(0.42f, 0.4f, 0.37f);
    private static readonly Color Wall = new(0.82f, 0.84f, 0.86f);
    private static readonly Color WallLow = new(0.34f, 0.4f, 0.52f);
    private static readonly Color Ceiling = new(0.9f, 0.9f, 0.9f);
    private static readonly Color Wood = new(0.48f, 0.33f, 0.22f);
    private static readonly Color DarkWood = new(0.32f, 0.22f, 0.15f);
    private static readonly Color Metal = new(0.35f, 0.37f, 0.4f);
    private static readonly Color Screen = new(0.1f, 0.14f, 0.2f);
    private static readonly Color PathColor = new(0.95f, 0.78f, 0.15f);
    private static readonly Color Glass = new(0.55f, 0.7f, 0.78f);

    public string Name => "Office";

    public Action<Scene>? Populate { get; set; }

    public void Build(Scene scene)
    {
        GameLayers.Register();
        var room = new Rect2(-Width / 2, -Depth / 2, Width / 2, Depth / 2);
        var solid = new MeshBuilder();
        var lit = new MeshBuilder();
        var colliders = new List<(int Layer, string Tag, PhysicsMaterial Material, Vector3 Center, Vector3 Size)>();
        void Block(Vector3 center, Vector3 size, Color color, int layer = GameLayers.Prop, bool collide = true)
        {
            solid.AddBox(center, size, color);
            if (collide) colliders.Add((layer, Tags.Untagged, GroundMaterials.Wall, center, size));
        }

        // Floor, ceiling and the four walls with a darker band at the bottom.
        solid.AddBox(new Vector3(0f, -0.1f, 0f), new Vector3(Width, 0.2f, Depth), Floor);
        colliders.Add((GameLayers.Road, GameTags.Street, GroundMaterials.Pavement, new Vector3(0f, -0.5f, 0f), new Vector3(Width + 2f, 1f, Depth + 2f)));
        solid.AddBox(new Vector3(0f, Height + 0.1f, 0f), new Vector3(Width, 0.2f, Depth), Ceiling);
        // Solid so the follow camera's line of sight stops under it.
        colliders.Add((GameLayers.Building, Tags.Untagged, GroundMaterials.Wall, new Vector3(0f, Height + 0.1f, 0f), new Vector3(Width, 0.2f, Depth)));
        const float t = 0.3f;
        var exitDoor = new Vector3(-5.5f, 0f, -Depth / 2);
        var garageDoor = new Vector3(Width / 2, 0f, -3f);
        WallWithOpening(solid, colliders, new Vector3(0f, 0f, -Depth / 2 - t / 2), Width, Vector3.UnitX, exitDoor.X, ExitDoorWidth, ExitDoorHeight);
        WallWithOpening(solid, colliders, new Vector3(0f, 0f, Depth / 2 + t / 2), Width, Vector3.UnitX, null, 0f, 0f);
        WallWithOpening(solid, colliders, new Vector3(-Width / 2 - t / 2, 0f, 0f), Depth, Vector3.UnitZ, null, 0f, 0f);
        WallWithOpening(solid, colliders, new Vector3(Width / 2 + t / 2, 0f, 0f), Depth, Vector3.UnitZ, garageDoor.Z, 4f, 3f);

        // The exit: a sliding double door with a lit sign over it and daylight behind; the garage: a roller door with warning stripes.
        // The threshold is solid and on the building layer: the player leaves through the door's zone, and the camera stays in.
        colliders.Add((GameLayers.Building, Tags.Untagged, GroundMaterials.Wall, exitDoor + new Vector3(0f, ExitDoorHeight / 2, -0.2f), new Vector3(ExitDoorWidth, ExitDoorHeight, 0.1f)));
        lit.AddBox(exitDoor + new Vector3(0f, ExitDoorHeight + 0.25f, 0.02f), new Vector3(1f, 0.3f, 0.05f), new Color(0.2f, 0.9f, 0.3f));
        lit.AddBox(exitDoor + new Vector3(0f, ExitDoorHeight / 2, -1.4f), new Vector3(ExitDoorWidth + 1.6f, ExitDoorHeight + 0.6f, 0.1f), new Color(0.78f, 0.86f, 0.95f));
        solid.AddBox(exitDoor + new Vector3(0f, -0.05f, -0.8f), new Vector3(ExitDoorWidth + 1.6f, 0.1f, 1.2f), new Color(0.55f, 0.55f, 0.53f));
        Block(garageDoor + new Vector3(0.05f, 1.5f, 0f), new Vector3(0.1f, 3f, 4f), Metal, GameLayers.Building);
        for (int k = 0; k < 5; k++)
        {
            solid.AddBox(garageDoor + new Vector3(-0.02f, 0.15f, -1.6f + k * 0.8f), new Vector3(0.05f, 0.3f, 0.4f), k % 2 == 0 ? PathColor : Color.Black);
        }

        // Officers' desks in two rows, each with a screen and a chair.
        var seats = new List<PlacePose>();
        for (int row = 0; row < 2; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var desk = new Vector3(-8f + col * 5f, 0f, -1.5f + row * 4.5f);
                Desk(desk, 1.8f, 0.9f, Wood);
                solid.AddBox(desk + new Vector3(0f, 1.0f, 0.25f), new Vector3(0.6f, 0.4f, 0.05f), Screen);
                var chair = desk + new Vector3(0f, 0f, -0.9f);
                Block(chair + new Vector3(0f, 0.45f, 0f), new Vector3(0.5f, 0.1f, 0.5f), Metal);
                solid.AddBox(chair + new Vector3(0f, 0.8f, -0.22f), new Vector3(0.5f, 0.6f, 0.08f), Metal);
                seats.Add(PlacePose.Facing(chair, Vector3.UnitZ));
            }
        }

        // The chief's office: a glass-walled corner at the far end with a large desk.
        var chiefRoom = new Rect2(4f, 3.5f, Width / 2, Depth / 2);
        Block(new Vector3(chiefRoom.MinX, Height / 2, (chiefRoom.MinZ + chiefRoom.MaxZ) / 2 + 0.8f), new Vector3(0.1f, Height, chiefRoom.Depth - 1.6f), Glass, GameLayers.Building);
        Block(new Vector3((chiefRoom.MinX + chiefRoom.MaxX) / 2 + 1.2f, Height / 2, chiefRoom.MinZ), new Vector3(chiefRoom.Width - 2.4f, Height, 0.1f), Glass, GameLayers.Building);
        var chiefDesk = new Vector3(chiefRoom.CenterX + 1f, 0f, chiefRoom.CenterZ + 1f);
        Desk(chiefDesk, 2.6f, 1.1f, DarkWood);
        solid.AddBox(chiefDesk + new Vector3(-0.8f, 1.0f, 0.3f), new Vector3(0.7f, 0.45f, 0.05f), Screen);
        solid.AddBox(chiefDesk + new Vector3(0f, 0.6f, 1.2f), new Vector3(0.7f, 1.2f, 0.7f), Color.Black);
        var chief = PlacePose.Facing(chiefDesk + new Vector3(0f, 0f, 1.0f), -Vector3.UnitZ);
        var chiefZone = new ZonePlace(PlacePose.Facing(chiefDesk + new Vector3(0f, 0f, -1.6f), Vector3.UnitZ), new Vector3(2.6f, 2.2f, 1.6f));

        // Armoury counter and lockers along the west wall.
        var armory = new Vector3(-Width / 2 + 1.2f, 0f, 5f);
        Block(armory + new Vector3(0f, 0.55f, 0f), new Vector3(0.8f, 1.1f, 3f), Metal);
        for (int k = 0; k < 4; k++) Block(new Vector3(-Width / 2 + 0.35f, 1.1f, 7.6f + k * 0.1f - 0.15f), new Vector3(0.5f, 2.2f, 0.1f), WallLow, GameLayers.Prop, collide: false);
        var lockers = new Vector3(-Width / 2 + 0.4f, 0f, -5f);
        for (int k = 0; k < 6; k++) Block(lockers + new Vector3(0f, 1f, -1.5f + k * 0.62f), new Vector3(0.6f, 2f, 0.58f), k % 2 == 0 ? new Color(0.3f, 0.45f, 0.35f) : new Color(0.28f, 0.42f, 0.33f));

        // A few plants and a water cooler so the hall does not look empty.
        foreach (var p in new[] { new Vector3(-11.5f, 0f, -8f), new Vector3(2.5f, 0f, 8f), new Vector3(11.5f, 0f, -8f) })
        {
            Block(p + new Vector3(0f, 0.3f, 0f), new Vector3(0.5f, 0.6f, 0.5f), new Color(0.5f, 0.3f, 0.2f));
            solid.AddSphere(0.55f, 5, 8, Matrix4x4.CreateTranslation(p + new Vector3(0f, 1.05f, 0f)), new Color(0.25f, 0.5f, 0.22f));
        }

        // The floor path: from the spawn between the desk rows and through the chief's doorway, then back out to the exit door.
        // Far enough from the door that the follow camera stands inside the hall behind him.
        var spawn = PlacePose.Facing(exitDoor + new Vector3(0f, 0f, SpawnFromExitWall), Vector3.UnitZ);
        var toChief = new List<Vector3> { spawn.Position, new(-5.5f, 0f, 0.5f), new(5.2f, 0f, 0.5f), new(5.2f, 0f, 4.4f), chiefZone.Position };
        var path = new List<Vector3>(toChief);
        path.AddRange(Enumerable.Reverse(toChief).Skip(1).SkipLast(1));
        path.Add(exitDoor + new Vector3(0f, 0f, 1f));
        for (int i = 0; i + 1 < path.Count; i++) FloorStripe(lit, path[i], path[i + 1]);

        // Ceiling light panels over the hall, and a few real lights.
        for (int x = -9; x <= 9; x += 6)
        {
            for (int z = -5; z <= 5; z += 5) lit.AddBox(new Vector3(x, Height - 0.02f, z), new Vector3(1.2f, 0.04f, 0.6f), Color.White);
        }
        var root = new SceneObject("Office");
        new SceneObject("Room", root).AddComponent(new MeshRenderer(solid.ToMesh("Office room"), new Material("Office", Color.White)));
        new SceneObject("Lights and path", root).AddComponent(new MeshRenderer(lit.ToMesh("Office lit"), new Material("Office lit", new Color(1f, 0.98f, 0.92f)) { Emission = new Color(0.55f, 0.52f, 0.45f) }));
        foreach (var p in new[] { new Vector3(-6f, Height - 0.4f, -2f), new Vector3(6f, Height - 0.4f, -2f), new Vector3(-6f, Height - 0.4f, 5f), new Vector3(8f, Height - 0.4f, 6f) })
        {
            var lamp = new SceneObject("Ceiling light", root) { Position = p };
            lamp.AddComponent(new Light { Kind = LightKind.Point, Intensity = 0.7f, Range = 11f, Color = new Color(1f, 0.96f, 0.88f) });
        }
        AddExitDoor(root, exitDoor);
        var holder = new SceneObject("Colliders", root);
        foreach (var (layer, tag, material, center, size) in colliders)
        {
            var obj = new SceneObject("Collider", holder) { Layer = layer, Tag = tag, Position = center };
            var box = obj.AddComponent<BoxCollider>();
            box.Size = size;
            box.Material = material;
        }

        var data = new OfficeData
        {
            Room = room,
            PlayerSpawn = spawn,
            Chief = chief,
            ChiefZone = chiefZone,
            ExitZone = new ZonePlace(PlacePose.Facing(exitDoor + new Vector3(0f, 0f, 0.8f), -Vector3.UnitZ), new Vector3(2.4f, 2.4f, 1.2f)),
            GarageZone = new ZonePlace(PlacePose.Facing(garageDoor + new Vector3(-1f, 0f, 0f), Vector3.UnitX), new Vector3(1.6f, 2.4f, 4f)),
            ArmoryZone = new ZonePlace(PlacePose.Facing(armory + new Vector3(1.3f, 0f, 0f), -Vector3.UnitX), new Vector3(1.4f, 2.2f, 3f)),
            LockerZone = new ZonePlace(PlacePose.Facing(lockers + new Vector3(1.4f, 0f, 0f), -Vector3.UnitX), new Vector3(1.4f, 2.2f, 3.5f)),
            FloorPath = path,
            OfficerSeats = seats,
        };
        scene.SetData(data);

        RenderSettings.SunDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.2f));
        RenderSettings.SunColor = new Color(0.55f, 0.53f, 0.5f);
        RenderSettings.Ambient = new Color(0.55f, 0.56f, 0.6f);
        RenderSettings.SkyColor = new Color(0.2f, 0.22f, 0.26f);
        RenderSettings.FogColor = new Color(0.2f, 0.22f, 0.26f);
        RenderSettings.FogStart = 60f;
        RenderSettings.FogEnd = 120f;

        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera, Position = new Vector3(-7f, 3.2f, -7.8f) };
        camera.LookAt(new Vector3(2f, 0.8f, 4f));
        camera.AddComponent<Camera>().FieldOfView = 65f;
        DebugTools.AddTo(camera);
        Populate?.Invoke(scene);

        void Desk(Vector3 at, float w, float d, Color color)
        {
            Block(at + new Vector3(0f, 0.74f, 0f), new Vector3(w, 0.06f, d), color);
            solid.AddBox(at + new Vector3(-w / 2 + 0.1f, 0.36f, 0f), new Vector3(0.06f, 0.72f, d - 0.1f), color * 0.8f);
            solid.AddBox(at + new Vector3(w / 2 - 0.1f, 0.36f, 0f), new Vector3(0.06f, 0.72f, d - 0.1f), color * 0.8f);
            colliders.Add((GameLayers.Prop, Tags.Untagged, GroundMaterials.Wall, at + new Vector3(0f, 0.38f, 0f), new Vector3(w, 0.76f, d)));
        }
    }

    /// <summary>The two sliding leaves of the exit door, each with a glass pane, in their pockets of the wall.</summary>
    private static void AddExitDoor(SceneObject root, Vector3 doorway)
    {
        var door = new SceneObject("Exit door", root) { Position = doorway + new Vector3(0f, 0f, -0.1f) };
        var leaf = new MeshBuilder();
        float width = ExitDoorWidth / 2;
        leaf.AddBox(new Vector3(0f, ExitDoorHeight / 2, 0f), new Vector3(width, ExitDoorHeight, 0.06f), DarkWood);
        leaf.AddBox(new Vector3(0f, 1.35f, 0f), new Vector3(width * 0.6f, 0.9f, 0.08f), Glass);
        var mesh = leaf.ToMesh("Exit door leaf");
        var material = new Material("Exit door", Color.White);
        var left = new SceneObject("Left leaf", door) { LocalPosition = new Vector3(-width / 2, 0f, 0f) };
        left.AddComponent(new MeshRenderer(mesh, material));
        var right = new SceneObject("Right leaf", door) { LocalPosition = new Vector3(width / 2, 0f, 0f) };
        right.AddComponent(new MeshRenderer(mesh, material));
        door.AddComponent(new AutomaticDoor { LeftLeaf = left, RightLeaf = right, Travel = width * 0.95f });
    }

    /// <summary>
    /// A wall along <paramref name="along"/> centred at <paramref name="center"/>, with an opening <paramref name="gap"/> metres wide
    /// and <paramref name="openingHeight"/> high at <paramref name="openingAt"/>; the wall above it is solid down to its frame.
    /// </summary>
    private static void WallWithOpening(MeshBuilder mesh, List<(int, string, PhysicsMaterial, Vector3, Vector3)> colliders, Vector3 center, float length, Vector3 along, float? openingAt, float gap, float openingHeight)
    {
        const float thickness = 0.3f, band = 1.0f;
        var pieces = new List<(float From, float To)>();
        float half = length / 2 + thickness;
        if (openingAt is { } o)
        {
            pieces.Add((-half, o - gap / 2));
            pieces.Add((o + gap / 2, half));
        }
        else
        {
            pieces.Add((-half, half));
        }
        var across = along.X != 0f ? new Vector3(0f, 0f, 1f) : new Vector3(1f, 0f, 0f);
        foreach (var (from, to) in pieces)
        {
            float l = to - from;
            var c = center + along * ((from + to) / 2);
            var size = along * l + across * thickness;
            mesh.AddBox(c + new Vector3(0f, band + (Height - band) / 2, 0f), size + new Vector3(0f, Height - band, 0f), Wall);
            mesh.AddBox(c + new Vector3(0f, band / 2, 0f), size + new Vector3(0f, band, 0f), WallLow);
            colliders.Add((GameLayers.Building, Tags.Untagged, GroundMaterials.Wall, c + new Vector3(0f, Height / 2, 0f), size + new Vector3(0f, Height, 0f)));
        }
        if (openingAt is { } at)
        {
            float lintelHeight = Height - openingHeight;
            var c = center + along * at + new Vector3(0f, openingHeight + lintelHeight / 2, 0f);
            var lintel = along * gap + across * thickness + new Vector3(0f, lintelHeight, 0f);
            mesh.AddBox(c, lintel, Wall);
            colliders.Add((GameLayers.Building, Tags.Untagged, GroundMaterials.Wall, c, lintel));
        }
    }

    private static void FloorStripe(MeshBuilder mesh, Vector3 from, Vector3 to)
    {
        var d = to - from;
        d.Y = 0f;
        float length = d.Length();
        if (length < 0.01f) return;
        var rotation = Matrix4x4.CreateRotationY(MathF.Atan2(d.X, d.Z));
        var center = (from + to) / 2 + new Vector3(0f, 0.005f, 0f);
        mesh.AddBox(new Vector3(0.35f, 0.01f, length + 0.35f), rotation * Matrix4x4.CreateTranslation(center), PathColor);
    }
}
