/*
 * Chooses the named places of a finished city: office, garage, pizza place, shops, delivery
 * points, fight areas, races, collectibles and tutorial points. MakePlaces runs last in the build,
 * because its steps read the car parks, buildings, water and walk network made earlier. Positions
 * are mostly worked out in lot coordinates, u along a block side and v inwards from it, and turned
 * into world poses by FrontPoint and KerbLanePose. Random choices come from the generator's shared
 * random source, so the order of the steps is part of what a seed means.
 */
using System.Numerics;

namespace CityPatrol.Content.City;

public sealed partial class CityGenerator
{
    /// <summary>Heading of the kerb lane along a block side (traffic keeps right, so the block is on the right).</summary>
    internal static Vector3 KerbLaneHeading(int side) => side switch
    {
        0 => -Vector3.UnitZ,
        1 => Vector3.UnitX,
        2 => Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    /// <summary>A pose on the kerb lane of the street beside a block, level with <paramref name="u"/> along the block's lot.</summary>
    internal static PlacePose KerbLanePose(CityBlock block, int side, float u)
    {
        // For an even side the street runs along z, so its coordinate fixes x and the lot point
        // supplies z; for an odd side it is the other way round. Subtracting the outward direction
        // moves from the street's centre line back towards the block. For side 0 with the street
        // at x = 100 and a lane offset of 5, the pose lies at x = 95.
        var street = block.Sides[side];
        var profile = street.Profile;
        var onLot = FrontPoint(block.Lot, side, u, 0f, 0f);
        var outward = RoadNode.ArmDirection(side);
        float offset = profile.LaneOffset(profile.LanesPerDirection - 1);
        var position = side % 2 == 0
            ? new Vector3(street.Coordinate - outward.X * offset, 0f, onLot.Z)
            : new Vector3(onLot.X, 0f, street.Coordinate - outward.Z * offset);
        return PlacePose.Facing(position, KerbLaneHeading(side));
    }

    /// <summary>
    /// The office, garage and fight places must exist before the later steps: MakeCollectibles
    /// reads the first two and MakeTutorial reads all three. Reordering the other steps would still
    /// change the places a seed gives, because they draw from the same random source.
    /// </summary>
    private void MakePlaces()
    {
        var places = new CityPlaces();
        _plan.Places = places;
        places.Office = MakeOffice();
        places.Garage = MakeGarage();
        places.Pizza = MakePizza();
        MakeShops(places);
        MakeDeliveryPoints(places);
        MakeFightPlaces(places);
        MakeRaces(places);
        MakeCollectibles(places);
        MakeTutorial(places);
    }

    private static ZonePlace Zone(Vector3 position, Vector3 facing, Vector3 size) => new(PlacePose.Facing(position, facing), size);

    /// <summary>
    /// Finds a building by the exact name that FillOffice or FillMotor gave it and throws if there
    /// is none. Rename a landmark in both places.
    /// </summary>
    private BuildingPlan Landmark(string name) => _plan.Buildings.First(b => b.Name == name);

    /// <summary>
    /// Works outwards from the door: the zone is centred 1.2 m in front of it and faces the
    /// building, and the player appears 3 m out, facing the street. CarSpawn is the same pose as
    /// the first parking bay, so whoever fills the bays must allow for the player's car.
    /// </summary>
    private OfficePlace MakeOffice()
    {
        var building = Landmark("Police office");
        var n = RoadNode.ArmDirection(building.DoorSide);
        var door = building.DoorPosition;
        var (carPark, side) = _officeCarPark;
        var bays = Bays(carPark, side, 4);
        return new OfficePlace
        {
            DoorZone = Zone(door + n * 1.2f, -n, new Vector3(3f, 2.5f, 2f)),
            PlayerSpawn = PlacePose.Facing(door + n * 3f, n),
            CarSpawn = bays[0],
            ParkingBays = bays,
        };
    }

    /// <summary>
    /// Places the motor block's zones from the car park and showroom that FillMotor stored. The
    /// kerb lane exits are level with the middle of the car park and of the showroom, so a car put
    /// there stands on the street in front and not in the lot.
    /// </summary>
    private GaragePlace MakeGarage()
    {
        var block = _plan.BlockOfKind(BlockKind.Motor)!;
        var (carPark, side, showroom) = _motorCarPark;
        var n = RoadNode.ArmDirection(side);
        var garage = Landmark("Garage");
        var dealer = Landmark("Car dealer");
        float depth = SideDepth(carPark, side);
        // Lot coordinates of the car park's middle and of the showroom's middle along the street.
        float carParkU = AlongLot(block.Lot, side, carPark.Center());
        float showroomU = AlongLot(block.Lot, side, showroom.Center());
        float garageU = AlongLot(block.Lot, side, garage.Footprint.Center());
        // EnterZone lies 3 m from the low end of the car park and halfway into it. On a 100 m lot
        // side the car park covers u 30 to 75, so its middle is 52.5 and the zone sits at 52.5 -
        // 22.5 + 3 = 33.
        return new GaragePlace
        {
            EnterZone = Zone(FrontPoint(block.Lot, side, carParkU - SideLength(carPark, side) * 0.5f + 3f, depth * 0.5f, 0f), n, new Vector3(4f, 2.5f, 4f)),
            DealerZone = Zone(dealer.DoorPosition + n * 1.6f, -n, new Vector3(3f, 2.5f, 2f)),
            ExitZone = Zone(garage.DoorPosition + n * 1.6f, n, new Vector3(3f, 2.5f, 2f)),
            ParkingPlaces = Bays(carPark, side, 5),
            GarageExit = KerbLanePose(block, side, carParkU),
            DealerExit = KerbLanePose(block, side, showroomU),
            Showroom = PlacePose.Facing(new Vector3(showroom.CenterX, KerbHeight, showroom.CenterZ), n),
        };
    }

    /// <summary>How far along a lot side (from its west or south end) a point lies.</summary>
    private static float AlongLot(Rect2 lot, int side, Vector3 p) => side % 2 == 0 ? p.Z - lot.MinZ : p.X - lot.MinX;

    /// <summary>
    /// Both points are on the car park's centre line, level with the driveway. The zone lies 6 m
    /// short of the back edge, and the start pose is 3 m in from the street side, facing out.
    /// </summary>
    private PizzaPlace MakePizza()
    {
        var block = _plan.BlockOfKind(BlockKind.Pizza)!;
        var (carPark, side) = _pizzaCarPark;
        var n = RoadNode.ArmDirection(side);
        float u = AlongLot(block.Lot, side, carPark.Center());
        float depth = SideDepth(carPark, side);
        return new PizzaPlace
        {
            Zone = Zone(FrontPoint(block.Lot, side, u, depth - 6f, 0f), -n, new Vector3(6f, 3f, 6f)),
            StartPosition = PlacePose.Facing(FrontPoint(block.Lot, side, u, 3f, 0f), n),
        };
    }

    /// <summary>
    /// Turns two existing unnamed buildings into shops instead of adding new ones, so footprints,
    /// ground and the networks already built stay valid. The set of used blocks keeps the two shops
    /// in different blocks.
    /// </summary>
    private void MakeShops(CityPlaces places)
    {
        var used = new HashSet<CityBlock>();
        foreach (var (kind, name, color) in new[] { (ShopKind.Weapons, "Gun shop", new Engine.Color(0.30f, 0.34f, 0.30f)), (ShopKind.Characters, "Clothes shop", new Engine.Color(0.86f, 0.64f, 0.72f)) })
        {
            var candidates = new List<(CityBlock Block, int Index)>();
            foreach (var block in _plan.Blocks.Where(b => b.Kind == BlockKind.Buildings && !used.Contains(b)))
            {
                float d = block.Area.Center().Length();
                // Shops stay between 90 and 360 m from the city centre, which is the world origin.
                if (d < 90f || d > 360f) continue;
                for (int i = 0; i < _plan.Buildings.Count; i++)
                {
                    var b = _plan.Buildings[i];
                    // An empty name marks an ordinary building. This passes over the landmarks and
                    // also a shop made in the previous round.
                    if (b.Name != "" || !block.Lot.Contains(b.Footprint.CenterX, b.Footprint.CenterZ)) continue;
                    // The front must be at least 12 m long and stand at the lot's edge, so that
                    // the shop door opens towards the pavement and not into an alley.
                    if (SideLength(b.Footprint, b.DoorSide) < 12f || !TouchesLotEdge(b.Footprint, block.Lot, b.DoorSide)) continue;
                    candidates.Add((block, i));
                }
            }
            var (chosenBlock, index) = Pick(candidates);
            used.Add(chosenBlock);
            var old = _plan.Buildings[index];
            // Heights and floors are capped together: a 60 m tower with 18 floors becomes a 14 m
            // shop with 4. The footprint, base, roof, door side and window seed carry over.
            var shop = new BuildingPlan(old.Footprint, old.BaseY, MathF.Min(old.Height, 14f), Math.Min(old.Floors, 4), color, old.Roof, BuildingStyle.Shopfront)
            {
                Name = name,
                DoorSide = old.DoorSide,
                LitShare = 0.7f,
                WindowSeed = old.WindowSeed,
            };
            _plan.Buildings[index] = shop;
            var n = RoadNode.ArmDirection(shop.DoorSide);
            places.Shops.Add(new ShopPlace(kind, name, Zone(shop.DoorPosition + n * 1.6f, -n, new Vector3(3f, 2.5f, 2f))));
        }
    }

    /// <summary>
    /// The 0.6 m limit lies between the two insets of InsetParcel: 0.4 m towards the pavement
    /// passes, and an alley of 0.8 to 1.8 m does not. Keep it between them if those insets change.
    /// </summary>
    private static bool TouchesLotEdge(Rect2 footprint, Rect2 lot, int side) => side switch
    {
        0 => lot.MaxX - footprint.MaxX < 0.6f,
        1 => lot.MaxZ - footprint.MaxZ < 0.6f,
        2 => footprint.MinX - lot.MinX < 0.6f,
        _ => footprint.MinZ - lot.MinZ < 0.6f,
    };

    /// <summary>
    /// Goes through the ordinary blocks in shuffled order and tries one kerb pose in the middle 30
    /// % of a random side. A pose within 120 m of an earlier one is dropped without a second try,
    /// so a small city may get fewer than ten.
    /// </summary>
    private void MakeDeliveryPoints(CityPlaces places)
    {
        var blocks = _plan.Blocks.Where(b => b.Kind == BlockKind.Buildings).OrderBy(_ => _random.Next()).ToList();
        foreach (var block in blocks)
        {
            if (places.DeliveryPoints.Count >= 10) break;
            int side = _random.Next(4);
            float length = SideLength(block.Lot, side);
            var pose = KerbLanePose(block, side, length * Range(0.35f, 0.65f));
            if (places.DeliveryPoints.Any(p => Vector3.Distance(p.Position, pose.Position) < 120f)) continue;
            places.DeliveryPoints.Add(pose);
        }
    }

    private void MakeFightPlaces(CityPlaces places)
    {
        var park = _plan.BlockOfKind(BlockKind.Park)!;
        var lot = park.Lot;
        var pond = _plan.Water[0].Area;
        // The middles of the four lawns, low z first. The pond fills the middle of one quarter, so
        // that one is filtered out and the first two of the rest are kept: with the pond in the
        // first quarter, the second and third are used.
        var quarters = new[]
        {
            new Vector3(lot.MinX + lot.Width * 0.25f, KerbHeight, lot.MinZ + lot.Depth * 0.25f),
            new Vector3(lot.MinX + lot.Width * 0.75f, KerbHeight, lot.MinZ + lot.Depth * 0.25f),
            new Vector3(lot.MinX + lot.Width * 0.25f, KerbHeight, lot.MinZ + lot.Depth * 0.75f),
            new Vector3(lot.MinX + lot.Width * 0.75f, KerbHeight, lot.MinZ + lot.Depth * 0.75f),
        }.Where(q => !pond.Inflate(4f).Contains(q)).Take(2).ToList();
        for (int i = 0; i < quarters.Count; i++) places.FightPlaces.Add(Fight($"Park lawn {i + 1}", quarters[i], 9f, lot.Center(KerbHeight)));

        var square = _plan.BlockOfKind(BlockKind.Square)!;
        int main = MainSide(square);
        // Shifted towards the main street by a fifth of the lot's depth, 20 m on a 100 m lot,
        // which takes the fight away from the fountain in the middle.
        var plazaCenter = square.Lot.Center(KerbHeight) + RoadNode.ArmDirection(main) * (SideDepth(square.Lot, main) * 0.2f);
        places.FightPlaces.Add(Fight("Square", plazaCenter, 8f, square.Lot.Center(KerbHeight) + RoadNode.ArmDirection(main) * 100f));

        int yardNumber = 1;
        foreach (var yard in _plan.Blocks.Where(b => b.Kind == BlockKind.Yard))
        {
            int side = MainSide(yard);
            var c = yard.Lot.Center(0f);
            // The approach point 100 m out gives a direction and nothing more, since Fight
            // normalises it. MakeTutorial looks for the "Yard" prefix of this name.
            places.FightPlaces.Add(Fight($"Yard {yardNumber++}", c, 11f, c + RoadNode.ArmDirection(side) * 100f));
        }
    }

    /// <summary>A fight area: the player comes in from <paramref name="approach"/>, enemies stand around the middle.</summary>
    private FightPlace Fight(string name, Vector3 center, float radius, Vector3 approach)
    {
        // The approach must differ from the centre on the ground plane, because a zero vector
        // cannot be normalised.
        var toApproach = Vector3.Normalize((approach - center) with { Y = 0f });
        var spawns = new List<PlacePose>();
        int count = 5;
        float offset = Range(0f, MathF.Tau);
        for (int k = 0; k < count; k++)
        {
            // Five enemies stand 72 degrees apart on a ring turned by a random angle. With radius
            // 9 the ring is 4.95 m wide from the centre and the player starts 8.1 m out, so nobody
            // spawns on the player.
            float angle = offset + k * MathF.Tau / count;
            var p = center + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * radius * 0.55f;
            spawns.Add(PlacePose.Facing(p, -toApproach));
        }
        return new FightPlace
        {
            Name = name,
            Center = center,
            Radius = radius,
            PlayerSpawn = PlacePose.Facing(center + toApproach * radius * 0.9f, -toApproach),
            EnemySpawns = spawns,
        };
    }

    /// <summary>
    /// Asks for routes of 8, 10 and 12 streets. TryRace may run into a dead end, so each name gets
    /// up to 20 attempts, and a name that fails them all is left out of the list.
    /// </summary>
    private void MakeRaces(CityPlaces places)
    {
        string[] names = ["Downtown sprint", "Ring run", "Night circuit"];
        for (int r = 0; r < names.Length; r++)
        {
            for (int attempt = 0; attempt < 20; attempt++)
            {
                var race = TryRace(names[r], 8 + r * 2);
                if (race is null) continue;
                places.Races.Add(race);
                break;
            }
        }
    }

    /// <summary>A route of <paramref name="segments"/> streets driven legally (no U-turns, no street twice).</summary>
    private RaceRoute? TryRace(string name, int segments)
    {
        var startSegment = Pick(_plan.Segments.Where(s => s.Profile.Kind != StreetKind.Street && s.Length > 100f).ToList());
        bool forward = Chance(0.5f);
        var node = forward ? startSegment.B : startSegment.A;
        // The arm of the reached junction that the route came in by. Driving forward along x ends
        // at B through its west arm 2, so the start was left by the opposite arm, (2 + 2) % 4 = 0,
        // east.
        int arriveArm = forward ? (startSegment.AlongX ? 2 : 3) : (startSegment.AlongX ? 0 : 1);
        var route = new List<(RoadSegment Segment, RoadNode From, int Arm)> { (startSegment, forward ? startSegment.A : startSegment.B, (arriveArm + 2) % 4) };
        var used = new HashSet<RoadSegment> { startSegment };
        while (route.Count < segments)
        {
            // Leaves out the arm just used (a U-turn), missing arms and streets already driven.
            // With nothing left the method returns null; it does not step back to try another
            // branch.
            var options = Enumerable.Range(0, 4).Where(a => a != arriveArm && node.Arms[a] is { } s && !used.Contains(s)).ToList();
            if (options.Count == 0) return null;
            int arm = Pick(options);
            var segment = node.Arms[arm]!;
            used.Add(segment);
            route.Add((segment, node, arm));
            node = segment.A == node ? segment.B : segment.A;
            arriveArm = (arm + 2) % 4;
        }

        var checkpoints = new List<ZonePlace>();
        float length = 0f;
        foreach (var (segment, from, arm) in route)
        {
            var heading = RoadNode.ArmDirection(arm);
            var right = Vector3.Cross(Vector3.UnitY, heading);
            var profile = segment.Profile;
            // The middle of the lanes on the driving side. With a 2 m median and two 3.5 m lanes
            // this is 1 + 3.5 = 4.5 m right of the centre line, and the checkpoint is 8 m wide,
            // half a metre over on both sides.
            float lateral = profile.MedianWidth * 0.5f + profile.LanesPerDirection * profile.LaneWidth * 0.5f;
            var mid = (segment.A.Position + segment.B.Position) * 0.5f + right * lateral;
            checkpoints.Add(Zone(mid, heading, new Vector3(profile.LanesPerDirection * profile.LaneWidth + 1f, 4f, 3f)));
            length += segment.Length;
        }

        var (first, firstFrom, firstArm) = route[0];
        var h = RoadNode.ArmDirection(firstArm);
        var rgt = Vector3.Cross(Vector3.UnitY, h);
        // The grid stands 27 m past the junction's edge (5 + 22), which leaves room for a second
        // row 9 m further back without reaching the crossing.
        float startAlong = firstFrom.HalfAlong(firstArm) + LaneClearance + 22f;
        var p0 = firstFrom.Position + h * startAlong;
        var start = PlacePose.Facing(p0 + rgt * first.Profile.LaneOffset(0), h);
        var opponents = new List<PlacePose>();
        // Opponents first fill the lanes beside the player, who has lane 0; then the second row is
        // filled until there are three. Two lanes give one beside and two behind, while a single
        // lane gives one opponent in all.
        for (int lane = 1; lane < first.Profile.LanesPerDirection; lane++) opponents.Add(PlacePose.Facing(p0 + rgt * first.Profile.LaneOffset(lane), h));
        for (int lane = 0; opponents.Count < 3 && lane < first.Profile.LanesPerDirection; lane++)
        {
            opponents.Add(PlacePose.Facing(p0 - h * 9f + rgt * first.Profile.LaneOffset(lane), h));
        }
        return new RaceRoute { Name = name, Start = start, Restore = start, Checkpoints = checkpoints, OpponentStarts = opponents, Length = length };
    }

    private void MakeCollectibles(CityPlaces places)
    {
        string[] names = ["Badges", "Cassettes", "Keys"];
        var walk = _plan.Walk;
        var ground = new CityGround(_plan);
        foreach (var name in names)
        {
            var items = new List<Vector3>();
            // Draws random walk points and keeps those on walkable ground, at least 90 m from the
            // same set and 20 m from other sets. The limit of 400 draws ends the search in a
            // crowded city, so a set can hold fewer than eight.
            for (int attempt = 0; attempt < 400 && items.Count < 8; attempt++)
            {
                var p = walk.Points[_random.Next(walk.Points.Count)].Position;
                if (!ground.IsWalkable(p)) continue;
                if (items.Any(q => Vector3.Distance(p, q) < 90f)) continue;
                if (places.Collectibles.Any(set => set.Items.Any(q => Vector3.Distance(p, q) < 20f))) continue;
                // Raised 1 m so that the item floats above the ground it was tested on.
                items.Add(p + Vector3.UnitY);
            }
            places.Collectibles.Add(new CollectibleSet { Name = name, Items = items });
        }
        // Rewarded-video zones near the office and the square.
        foreach (var target in new[] { places.Office.PlayerSpawn.Position, _plan.BlockOfKind(BlockKind.Square)!.Area.Center(), places.Garage.ExitZone.Position })
        {
            int nearest = NearestWalkPoint(walk, ground, target, minDistance: 12f);
            if (nearest >= 0) places.RewardedVideoZones.Add(Zone(walk.Points[nearest].Position, Vector3.UnitZ, new Vector3(2.5f, 2.5f, 2.5f)));
        }
    }

    /// <summary>
    /// Measures on the ground plane and returns -1 when no walkable point lies at least minDistance
    /// away. The ground test comes last in the condition, so it runs just for points that would
    /// beat the best so far.
    /// </summary>
    private static int NearestWalkPoint(WalkPlan walk, CityGround ground, Vector3 target, float minDistance)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < walk.Points.Count; i++)
        {
            var p = walk.Points[i].Position;
            float d = Vector3.Distance(p with { Y = 0f }, target with { Y = 0f });
            if (d < minDistance || d >= bestDistance || !ground.IsWalkable(p)) continue;
            bestDistance = d;
            best = i;
        }
        return best;
    }

    private void MakeTutorial(CityPlaces places)
    {
        var office = places.Office;
        var officeBlock = _plan.BlockOfKind(BlockKind.PoliceOffice)!;
        var (carPark, side) = _officeCarPark;
        var n = RoadNode.ArmDirection(side);
        float u = AlongLot(officeBlock.Lot, side, carPark.Center());
        var pathToCar = new List<Vector3>
        {
            office.PlayerSpawn.Position,
            FrontPoint(officeBlock.Area, side, u + officeBlock.PavementWidth, officeBlock.PavementWidth * 0.5f, KerbHeight),
            office.CarSpawn.Position + n * 3.5f,
        };
        var pathToGarage = WalkRoute(office.PlayerSpawn.Position, places.Garage.ExitZone.Position);
        // The first yard is the training ground; a city without yards falls back to the first
        // fight place, which exists because the square adds one.
        var training = places.FightPlaces.FirstOrDefault(f => f.Name.StartsWith("Yard", StringComparison.Ordinal)) ?? places.FightPlaces[0];
        var targets = new List<PlacePose>();
        var toPlayer = Vector3.Normalize((training.PlayerSpawn.Position - training.Center) with { Y = 0f });
        var across = Vector3.Cross(Vector3.UnitY, toPlayer);
        // Three targets 3 m apart in a row 3 m beyond the centre. In a yard of radius 11 the
        // player stands 9.9 m before the centre, so the middle target is 12.9 m away.
        for (int k = -1; k <= 1; k++) targets.Add(PlacePose.Facing(training.Center - toPlayer * 3f + across * (k * 3f), toPlayer));
        places.Tutorial = new CityTutorialPoints
        {
            CarPoint = office.CarSpawn,
            PlayerPoint = office.PlayerSpawn,
            PathToCar = pathToCar,
            PathToGarage = pathToGarage,
            ShootingRestorePoint = training.PlayerSpawn,
            ShootingTargets = targets,
        };
    }

    /// <summary>Shortest walk over the network between the points nearest to two positions, thinned to about 20 m steps.</summary>
    private List<Vector3> WalkRoute(Vector3 from, Vector3 to)
    {
        // Dijkstra's search with straight distances as costs. MaxValue marks a point not yet
        // reached, and -1 in previous marks one without a predecessor, which is what ends the walk
        // back from the goal.
        var walk = _plan.Walk;
        int start = walk.Nearest(from), goal = walk.Nearest(to);
        var neighbours = walk.Neighbours();
        var distance = Enumerable.Repeat(float.MaxValue, walk.Points.Count).ToArray();
        var previous = Enumerable.Repeat(-1, walk.Points.Count).ToArray();
        var queue = new PriorityQueue<int, float>();
        distance[start] = 0f;
        queue.Enqueue(start, 0f);
        while (queue.TryDequeue(out int current, out float d))
        {
            if (current == goal) break;
            // A shorter way to a point is queued again without removing the older entry, so
            // entries longer than the best known distance are stale and are passed over.
            if (d > distance[current]) continue;
            foreach (int next in neighbours[current])
            {
                float nd = d + Vector3.Distance(walk.Points[current].Position, walk.Points[next].Position);
                if (nd >= distance[next]) continue;
                distance[next] = nd;
                previous[next] = current;
                queue.Enqueue(next, nd);
            }
        }
        var route = new List<Vector3>();
        // If the goal cannot be reached it has no predecessor, and the route is the goal point
        // alone.
        for (int p = goal; p >= 0; p = previous[p]) route.Add(walk.Points[p].Position);
        route.Reverse();
        var thinned = new List<Vector3> { from };
        foreach (var p in route)
        {
            // Compares with the last point kept, not the last one seen, so short steps add up. The
            // exact end is added afterwards and may be closer than 20 m.
            if (Vector3.Distance(thinned[^1], p) >= 20f) thinned.Add(p);
        }
        thinned.Add(to);
        return thinned;
    }
}
