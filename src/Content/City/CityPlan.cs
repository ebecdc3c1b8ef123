using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Content.City;

public enum StreetKind
{
    /// <summary>One lane each way.</summary>
    Street,

    /// <summary>Two lanes each way.</summary>
    Road,

    /// <summary>Three lanes each way around a planted median.</summary>
    Avenue,
}

/// <summary>Cross-section of a street kind, metres.</summary>
public sealed record StreetProfile(StreetKind Kind, int LanesPerDirection, float LaneWidth, float MedianWidth, float PavementWidth, float SpeedLimit)
{
    /// <summary>From the centre line to the kerb.</summary>
    public float HalfWidth => MedianWidth * 0.5f + LanesPerDirection * LaneWidth;

    /// <summary>Lateral offset of lane <paramref name="lane"/> (0 = next to the centre) to the right of the driving direction.</summary>
    public float LaneOffset(int lane) => MedianWidth * 0.5f + (lane + 0.5f) * LaneWidth;

    public static StreetProfile For(StreetKind kind) => kind switch
    {
        StreetKind.Street => new StreetProfile(kind, 1, 3.5f, 0f, 4f, 11.1f),
        StreetKind.Road => new StreetProfile(kind, 2, 3.5f, 0f, 4f, 13.9f),
        _ => new StreetProfile(kind, 3, 3.5f, 4f, 5f, 16.7f),
    };
}

/// <summary>A street's centre line across the whole city: constant x (runs north-south) or constant z (runs east-west).</summary>
public sealed class StreetLine
{
    public StreetLine(int index, bool constantX, float coordinate, StreetProfile profile)
    {
        Index = index;
        ConstantX = constantX;
        Coordinate = coordinate;
        Profile = profile;
    }

    public int Index { get; }

    /// <summary>True for a line x = <see cref="Coordinate"/>, running along z.</summary>
    public bool ConstantX { get; }

    public float Coordinate { get; }

    public StreetProfile Profile { get; }

    public string Name { get; set; } = "";

    public override string ToString() => $"{Name} ({Profile.Kind})";
}

/// <summary>A crossing of two street lines; a junction where three or four arms meet.</summary>
public sealed class RoadNode
{
    public RoadNode(int i, int j, Vector3 position, StreetLine lineX, StreetLine lineZ)
    {
        I = i;
        J = j;
        Position = position;
        LineX = lineX;
        LineZ = lineZ;
    }

    public int I { get; }
    public int J { get; }
    public Vector3 Position { get; }

    /// <summary>The north-south street through the node.</summary>
    public StreetLine LineX { get; }

    /// <summary>The east-west street through the node.</summary>
    public StreetLine LineZ { get; }

    /// <summary>Arms in the order east (+x), north (+z), west (-x), south (-z).</summary>
    public RoadSegment?[] Arms { get; } = new RoadSegment?[4];

    public int Degree => Arms.Count(a => a is not null);

    /// <summary>Half size of the paved junction square along x and z.</summary>
    public float HalfX => LineX.Profile.HalfWidth;

    public float HalfZ => LineZ.Profile.HalfWidth;

    public Rect2 Area => new(Position.X - HalfX, Position.Z - HalfZ, Position.X + HalfX, Position.Z + HalfZ);

    /// <summary>Distance from the centre to the junction's edge along an arm direction (0 east, 1 north, 2 west, 3 south).</summary>
    public float HalfAlong(int arm) => arm % 2 == 0 ? HalfX : HalfZ;

    public static Vector3 ArmDirection(int arm) => arm switch
    {
        0 => Vector3.UnitX,
        1 => Vector3.UnitZ,
        2 => -Vector3.UnitX,
        _ => -Vector3.UnitZ,
    };

    public override string ToString() => $"node({I},{J})";
}

/// <summary>A piece of street between two neighbouring nodes.</summary>
public sealed class RoadSegment
{
    public RoadSegment(RoadNode a, RoadNode b, StreetLine line)
    {
        A = a;
        B = b;
        Line = line;
    }

    /// <summary>The west or south end.</summary>
    public RoadNode A { get; }

    /// <summary>The east or north end.</summary>
    public RoadNode B { get; }

    public StreetLine Line { get; }

    public StreetProfile Profile => Line.Profile;

    /// <summary>True when the segment runs along x.</summary>
    public bool AlongX => !Line.ConstantX;

    /// <summary>The paved road between the two junction squares.</summary>
    public Rect2 Area
    {
        get
        {
            float hw = Profile.HalfWidth;
            return AlongX
                ? new Rect2(A.Position.X + A.HalfX, Line.Coordinate - hw, B.Position.X - B.HalfX, Line.Coordinate + hw)
                : new Rect2(Line.Coordinate - hw, A.Position.Z + A.HalfZ, Line.Coordinate + hw, B.Position.Z - B.HalfZ);
        }
    }

    public float Length => Vector3.Distance(A.Position, B.Position);
}

public enum GroundKind
{
    Asphalt,
    Pavement,
    /// <summary>Paved stone of squares and forecourts (pavement material, lighter colour).</summary>
    Plaza,
    Grass,
    Dirt,
    /// <summary>Closed courtyards behind buildings: built up, not walkable.</summary>
    Yard,
}

/// <summary>One rectangle of ground with a flat top; drawn, collided and queried as such.</summary>
public sealed record GroundPatch(Rect2 Area, GroundKind Kind, float TopY, bool Drivable, bool Walkable);

public enum BlockKind
{
    Buildings,
    Park,
    Square,
    PoliceOffice,
    /// <summary>The player's garage and the car dealer, around a shared car park.</summary>
    Motor,
    Pizza,
    /// <summary>A vacant lot of bare earth with containers: a fight place.</summary>
    Yard,
}

/// <summary>The land between streets: a pavement ring around a lot.</summary>
public sealed class CityBlock
{
    public CityBlock(int index, Rect2 area, BlockKind kind, float pavementWidth)
    {
        Index = index;
        Area = area;
        Kind = kind;
        PavementWidth = pavementWidth;
    }

    public int Index { get; }

    /// <summary>Kerb to kerb.</summary>
    public Rect2 Area { get; }

    public BlockKind Kind { get; set; }

    public float PavementWidth { get; }

    /// <summary>Inside the pavement ring.</summary>
    public Rect2 Lot => Area.Inflate(-PavementWidth);

    /// <summary>Grid cells (i, j) the block covers; two for a block that swallowed a street.</summary>
    public List<(int I, int J)> Cells { get; } = new();

    /// <summary>The street on each side: 0 east, 1 north, 2 west, 3 south.</summary>
    public StreetLine[] Sides { get; } = new StreetLine[4];

    /// <summary>Gaps in the pavement ring where cars cross it (kerb cuts), as road-level rectangles.</summary>
    public List<Rect2> Driveways { get; } = new();

    public override string ToString() => $"block {Index} {Kind} {Area}";
}

public enum BuildingStyle
{
    /// <summary>Offices: bands of glass between floor slabs.</summary>
    Bands,

    /// <summary>Houses and old blocks: single windows in rows.</summary>
    Windows,

    /// <summary>Showrooms and shops: glass front on the ground floor.</summary>
    Shopfront,
}

public sealed class BuildingPlan
{
    public BuildingPlan(Rect2 footprint, float baseY, float height, int floors, Color wall, Color roof, BuildingStyle style)
    {
        Footprint = footprint;
        BaseY = baseY;
        Height = height;
        Floors = floors;
        Wall = wall;
        Roof = roof;
        Style = style;
    }

    public Rect2 Footprint { get; }
    public float BaseY { get; }
    public float Height { get; }
    public int Floors { get; }
    public Color Wall { get; }
    public Color Roof { get; }
    public BuildingStyle Style { get; }

    /// <summary>Name of a landmark building ("Police office", "Garage"...); empty for ordinary ones.</summary>
    public string Name { get; init; } = "";

    /// <summary>Facade with the door: 0 east, 1 north, 2 west, 3 south; -1 none drawn.</summary>
    public int DoorSide { get; init; } = -1;

    /// <summary>Share of lit windows, 0..1.</summary>
    public float LitShare { get; init; } = 0.3f;

    /// <summary>Seed of the window pattern, so lit windows repeat with the city seed.</summary>
    public int WindowSeed { get; init; }

    public Vector3 DoorPosition
    {
        get
        {
            var f = Footprint;
            return DoorSide switch
            {
                0 => new Vector3(f.MaxX, BaseY, f.CenterZ),
                1 => new Vector3(f.CenterX, BaseY, f.MaxZ),
                2 => new Vector3(f.MinX, BaseY, f.CenterZ),
                _ => new Vector3(f.CenterX, BaseY, f.MinZ),
            };
        }
    }
}

public enum PropKind
{
    StreetLight,
    Tree,
    Bench,
    Container,
    Fountain,
    Bollard,
}

/// <summary>A repeated prop: drawn instanced, collided as a box.</summary>
public readonly record struct PropPlan(PropKind Kind, Vector3 Position, float YawDegrees, float Scale = 1f);

/// <summary>A painted stripe on the road (lane lines, stop lines, zebra bars).</summary>
public readonly record struct RoadMarking(Rect2 Area, bool Yellow);

/// <summary>A zebra crossing over one arm of a junction, from one pavement to the other.</summary>
public readonly record struct Crosswalk(Rect2 Area, Vector3 From, Vector3 To, RoadNode Node, int Arm);

/// <summary>A still water surface (the park pond) with its stone rim.</summary>
public readonly record struct WaterPlan(Rect2 Area, float SurfaceY);

/// <summary>
/// Everything the generator decided, as plain data: streets, ground, buildings, props, lanes,
/// the walk network and the named places. Meshes, colliders and the map are made from it.
/// </summary>
public sealed class CityPlan
{
    public required CityOptions Options { get; init; }

    /// <summary>The whole city including the outskirts.</summary>
    public required Rect2 Bounds { get; init; }

    public List<StreetLine> LinesX { get; } = new();
    public List<StreetLine> LinesZ { get; } = new();
    public RoadNode[,] Nodes { get; set; } = new RoadNode[0, 0];
    public List<RoadSegment> Segments { get; } = new();
    public List<CityBlock> Blocks { get; } = new();
    public List<GroundPatch> Ground { get; } = new();
    public List<BuildingPlan> Buildings { get; } = new();
    public List<PropPlan> Props { get; } = new();
    public List<RoadMarking> Markings { get; } = new();
    public List<Crosswalk> Crosswalks { get; } = new();
    public List<WaterPlan> Water { get; } = new();

    /// <summary>Boundary walls that keep everything inside the city.</summary>
    public List<(Rect2 Area, float Height)> Walls { get; } = new();

    public LaneWaypoint[] Waypoints { get; set; } = [];
    public List<TrafficJunction> Junctions { get; } = new();

    /// <summary>The crosswalks as the traffic sees them, index for index with <see cref="Crosswalks"/>.</summary>
    public TrafficCrossing[] LaneCrossings { get; set; } = [];
    public WalkPlan Walk { get; } = new();
    public CityPlaces Places { get; set; } = new();

    public IEnumerable<RoadNode> AllNodes()
    {
        foreach (var node in Nodes) if (node is not null) yield return node;
    }

    public CityBlock? BlockOfKind(BlockKind kind) => Blocks.FirstOrDefault(b => b.Kind == kind);
}
