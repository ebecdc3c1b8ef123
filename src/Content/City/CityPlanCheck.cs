/*
 * Tests a generated city plan against fixed rules and describes each breach as a line of text, so
 * an empty list means the plan passed. Run joins four independent checks: lanes, walk network,
 * buildings and places. The lane check goes in stages, because its walks use link numbers as array
 * indexes: it proves indexes and links valid first, then tests single links, then stretches
 * between junctions, and last whether the network hangs together. The place check asks a
 * CityGround built from the same plan what lies under each point. The class keeps constants but no
 * state between calls.
 */
using System.Numerics;
using CityPatrol.Traffic;

namespace CityPatrol.Content.City;

/// <summary>The rules a generated city must keep. Each check returns one line per broken rule.</summary>
public static class CityPlanCheck
{
    /// <summary>Longest walk from a junction to the next that the road graph accepts.</summary>
    public const int MaxStretchSteps = 1000;

    /// <summary>Side of the square, centred on a junction, in which its U-turn partner must lie, metres.</summary>
    public const float UTurnRange = 40f;

    /// <summary>
    /// Upper limit for the dot product of two unit headings that count as opposite. At -0.85 they
    /// must differ by more than about 148 degrees; exactly opposite headings give -1.
    /// </summary>
    public const float UTurnDotLimit = -0.85f;

    /// <summary>Longest gap between consecutive waypoints, metres.</summary>
    public const float MaxWaypointGap = 16f;

    /// <summary>
    /// Problems come out in the order of the checks. A breach in one check does not stop the
    /// others, so one run can report lanes and places together.
    /// </summary>
    public static List<string> Run(CityPlan plan)
    {
        var problems = new List<string>();
        problems.AddRange(CheckLanes(plan.Waypoints));
        problems.AddRange(CheckWalk(plan.Walk));
        problems.AddRange(CheckBuildings(plan));
        problems.AddRange(CheckPlaces(plan));
        return problems;
    }

    /// <summary>
    /// Merging counts as well as forking: a waypoint with one next and two previous waypoints is a
    /// junction too. Code that walks from junction to junction must therefore not assume that a
    /// junction offers a choice of way.
    /// </summary>
    public static bool IsJunction(LaneWaypoint wp) => wp.Next.Count > 1 || wp.Previous.Count > 1;

    /// <summary>
    /// The lane network rules: consistent links, no dead ends, a plain point after every junction,
    /// every stretch reaching a junction, U-turn partners for every junction, short gaps, lane changes
    /// to nearby parallel points, and every waypoint reachable from every other.
    /// </summary>
    public static List<string> CheckLanes(LaneWaypoint[] waypoints)
    {
        var problems = new List<string>();
        // An empty network must stop here, because the reachability search at the end starts from
        // waypoint 0 without asking whether it exists.
        if (waypoints.Length == 0)
        {
            problems.Add("lanes: there are no waypoints.");
            return problems;
        }
        for (int i = 0; i < waypoints.Length; i++)
        {
            var wp = waypoints[i];
            // Links are array positions, and later steps compare Index with them or use it as an
            // index itself, so the two must agree.
            if (wp.Index != i) problems.Add($"lanes: waypoint {i} says its index is {wp.Index}.");
            if (wp.Position.Y < 0f || !float.IsFinite(wp.Position.X) || !float.IsFinite(wp.Position.Z)) problems.Add($"lanes: {wp} lies below the ground or nowhere.");
            foreach (var list in new[] { wp.Next, wp.Previous, wp.OtherLanes })
            {
                foreach (int n in list)
                {
                    // The cast to uint turns a negative number into a huge one, so a single
                    // comparison catches both ends: -1 becomes 4294967295 and fails like any index
                    // past the end.
                    if ((uint)n >= (uint)waypoints.Length) problems.Add($"lanes: {wp} links to missing waypoint {n}.");
                }
            }
        }
        // Links to missing waypoints make every later walk meaningless.
        if (problems.Count > 0) return problems;
        for (int i = 0; i < waypoints.Length; i++)
        {
            var wp = waypoints[i];
            if (wp.Next.Count == 0) problems.Add($"lanes: {wp} is a dead end (no next waypoint).");
            if (wp.Previous.Count == 0) problems.Add($"lanes: {wp} cannot be reached (no previous waypoint).");
            foreach (int n in wp.Next)
            {
                // Next and Previous must mirror each other, because the search at the end follows
                // Next one way and Previous the other.
                if (!waypoints[n].Previous.Contains(i)) problems.Add($"lanes: {wp} leads to {waypoints[n]} which does not list it as previous.");
                float gap = Vector3.Distance(wp.Position, waypoints[n].Position);
                // Gaps from 0.5 m up to and including 16 m pass. The distance is measured only
                // along Next, so a bad gap is not reported a second time from the far end.
                if (gap > MaxWaypointGap || gap < 0.5f) problems.Add($"lanes: {wp} to {waypoints[n]} is {gap:0.0} m apart.");
            }
            foreach (int p in wp.Previous)
            {
                if (!waypoints[p].Next.Contains(i)) problems.Add($"lanes: {wp} lists {waypoints[p]} as previous, which does not lead to it.");
            }
            foreach (int o in wp.OtherLanes)
            {
                var other = waypoints[o];
                // A lane change may reach 16 + 6 = 22 m, further than a step along the lane. With
                // unit vectors, a dot product of 0.7 allows the two directions to differ by about
                // 45 degrees.
                if (Vector3.Distance(wp.Position, other.Position) > MaxWaypointGap + 6f || Vector3.Dot(wp.Forward, other.Forward) < 0.7f)
                    problems.Add($"lanes: lane change from {wp} to {other} is not to a nearby parallel lane.");
            }
        }

        var junctions = waypoints.Where(IsJunction).ToList();
        if (junctions.Count == 0) problems.Add("lanes: the network has no junction.");
        foreach (var junction in junctions)
        {
            // Each way out of the junction is followed on its own, so one bad exit does not hide
            // another.
            foreach (int first in junction.Next)
            {
                var wp = waypoints[first];
                // The first waypoint after a junction must not fork. It may still be a merge, with
                // one next and several previous waypoints, which makes it a junction by
                // IsJunction; the walk below allows for that.
                if (wp.Next.Count != 1)
                {
                    problems.Add($"lanes: junction {junction} leads straight into {wp}, which is not a plain waypoint.");
                    continue;
                }
                int steps = 0;
                // The second condition makes the walk leave its first waypoint even when that is a
                // merge. Without it the walk would end there at once and test nothing of the
                // stretch beyond.
                while (!IsJunction(wp) || wp.Index == first)
                {
                    // Plain waypoints have at most one next, so a count other than 1 here means a
                    // dead end. The step limit ends a walk caught in a ring without junctions; a
                    // junction reached on move 1000 still counts.
                    if (wp.Next.Count != 1 || ++steps > MaxStretchSteps) break;
                    wp = waypoints[wp.Next[0]];
                }
                // After a break, wp is where the walk stopped, so this reports dead ends as well
                // as stretches that are too long.
                if (!IsJunction(wp)) problems.Add($"lanes: the stretch from {junction} over {waypoints[first]} reaches no junction within {MaxStretchSteps} steps.");
            }
            if (FindUTurnPartner(waypoints, junction, junctions) is null)
                problems.Add($"lanes: junction {junction} has no opposite junction within a {UTurnRange} m square for a U-turn.");
        }

        // Runs last because it relies on the valid links proved above. It also finds faults that
        // no single link shows, such as two sound loops with no way between them.
        int unreachable = CountOutsideLargestLoop(waypoints);
        if (unreachable > 0) problems.Add($"lanes: {unreachable} waypoint(s) cannot reach or be reached from the rest of the network.");
        return problems;
    }

    /// <summary>The nearest junction ahead of which a car may turn back: in the square around <paramref name="junction"/>, facing the other way.</summary>
    public static LaneWaypoint? FindUTurnPartner(LaneWaypoint[] waypoints, LaneWaypoint junction, IEnumerable<LaneWaypoint> junctions)
    {
        // A junction without a usable heading gets the zero vector here. Its dot product with any
        // heading is 0, which is above the limit, so it finds no partner.
        var d = Heading(waypoints, junction);
        LaneWaypoint? best = null;
        float bestDistance = float.MaxValue;
        var p = junction.Position;
        foreach (var candidate in junctions)
        {
            if (candidate == junction || candidate.Next.Count == 0) continue;
            var q = candidate.Position;
            // The square reaches 20 m to each side and is half open: a candidate exactly 20 m
            // towards negative X is inside, one 20 m towards positive X is outside. Height plays
            // no part.
            if (q.X < p.X - UTurnRange / 2 || q.X >= p.X + UTurnRange / 2 || q.Z < p.Z - UTurnRange / 2 || q.Z >= p.Z + UTurnRange / 2) continue;
            if (Vector3.Dot(d, Heading(waypoints, candidate)) >= UTurnDotLimit) continue;
            float distance = Vector3.DistanceSquared(p, q);
            // Squared distances order candidates just as true distances would. The strict
            // comparison keeps the earlier candidate on a tie, so the result depends on the order
            // of the junctions.
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = candidate;
            }
        }
        return best;
    }

    /// <summary>
    /// Unit direction towards the first next waypoint only, even at a fork. With no next waypoint,
    /// or one at practically the same spot, it returns zero, since normalizing a zero vector would
    /// give NaN.
    /// </summary>
    private static Vector3 Heading(LaneWaypoint[] waypoints, LaneWaypoint wp)
    {
        if (wp.Next.Count == 0) return Vector3.Zero;
        var d = waypoints[wp.Next[0]].Position - wp.Position;
        return d.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
    }

    /// <summary>Waypoints outside the strongly connected part that holds waypoint 0 (driving on and changing lanes).</summary>
    private static int CountOutsideLargestLoop(LaneWaypoint[] waypoints)
    {
        // Lane changes are moves like any other: a kerb lane with no turn of its own is left by changing lanes.
        var changedFrom = new List<int>[waypoints.Length];
        for (int i = 0; i < waypoints.Length; i++) changedFrom[i] = new List<int>();
        foreach (var wp in waypoints)
        {
            // OtherLanes can be read only from the lane being left, so the reverse is gathered
            // here: a change from 3 to 7 puts 3 into changedFrom[7]. The backward search needs
            // this.
            foreach (int o in wp.OtherLanes) changedFrom[o].Add(wp.Index);
        }
        // The forward search finds what waypoint 0 can reach, the backward search what can reach
        // waypoint 0. Waypoints in both can reach one another by way of 0, so a count of zero
        // proves the whole network connected, whichever waypoint the search starts from.
        var forward = Reach(waypoints, wp => wp.Next.Concat(wp.OtherLanes));
        var backward = Reach(waypoints, wp => wp.Previous.Concat(changedFrom[wp.Index]));
        int outside = 0;
        for (int i = 0; i < waypoints.Length; i++)
        {
            if (!forward[i] || !backward[i]) outside++;
        }
        return outside;
    }

    /// <summary>
    /// Depth-first search from waypoint 0 with its own stack, so long lanes do not deepen the call
    /// stack. Waypoints are marked when pushed, so each enters the stack at most once and loops
    /// end. It needs at least one waypoint and links within range.
    /// </summary>
    private static bool[] Reach(LaneWaypoint[] waypoints, Func<LaneWaypoint, IEnumerable<int>> links)
    {
        var seen = new bool[waypoints.Length];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        while (stack.Count > 0)
        {
            foreach (int n in links(waypoints[stack.Pop()]))
            {
                if (seen[n]) continue;
                seen[n] = true;
                stack.Push(n);
            }
        }
        return seen;
    }

    /// <summary>
    /// The walk network must be one piece: the number of points reachable from the first has to
    /// equal the number of points. An empty network is reported by itself, as it has no first
    /// point.
    /// </summary>
    public static List<string> CheckWalk(WalkPlan walk)
    {
        var problems = new List<string>();
        if (walk.Points.Count == 0)
        {
            problems.Add("walk: there are no walk points.");
            return problems;
        }
        int reachable = walk.CountReachable();
        if (reachable != walk.Points.Count) problems.Add($"walk: only {reachable} of {walk.Points.Count} walk points can be reached from the first.");
        return problems;
    }

    private static List<string> CheckBuildings(CityPlan plan)
    {
        var problems = new List<string>();
        // Crosswalks join the drivable areas, so a building may not stand on one either, whatever
        // the ground beneath it.
        var roads = plan.Ground.Where(g => g.Drivable).Select(g => g.Area).Concat(plan.Crosswalks.Select(c => c.Area)).ToList();
        foreach (var building in plan.Buildings)
        {
            // The footprint is an axis-aligned rectangle, so testing two opposite corners against
            // the rectangular bounds covers the other two.
            if (!plan.Bounds.Contains(building.Footprint.MinX, building.Footprint.MinZ) || !plan.Bounds.Contains(building.Footprint.MaxX, building.Footprint.MaxZ))
                problems.Add($"buildings: {building.Name} {building.Footprint} sticks out of the city.");
            foreach (var road in roads)
            {
                if (building.Footprint.Overlaps(road)) problems.Add($"buildings: '{building.Name}' {building.Footprint} stands on drivable ground {road}.");
            }
        }
        return problems;
    }

    private static List<string> CheckPlaces(CityPlan plan)
    {
        var problems = new List<string>();
        // The local functions below share this ground lookup and the problem list. They differ
        // only in which ground they accept; Either is for points that may lie on a road or beside
        // it.
        var ground = new CityGround(plan);
        var places = plan.Places;
        void Walkable(string what, Vector3 p)
        {
            if (!ground.IsWalkable(p)) problems.Add($"places: {what} at {p} is not on walkable ground.");
        }
        void Drivable(string what, Vector3 p)
        {
            if (!ground.IsDrivable(p)) problems.Add($"places: {what} at {p} is not on drivable ground.");
        }
        void Either(string what, Vector3 p)
        {
            if (!ground.IsWalkable(p) && !ground.IsDrivable(p)) problems.Add($"places: {what} at {p} is neither walkable nor drivable.");
        }

        // The lines below read members of these four without further tests, so a missing one ends
        // the check with a single message instead of an exception.
        if (places.Office is null || places.Garage is null || places.Pizza is null || places.Tutorial is null)
        {
            problems.Add("places: the office, the garage, the pizza place or the tutorial points are missing.");
            return problems;
        }
        Walkable("office door zone", places.Office.DoorZone.Position);
        Walkable("office player spawn", places.Office.PlayerSpawn.Position);
        foreach (var bay in places.Office.ParkingBays) Drivable("office parking bay", bay.Position);
        Drivable("garage enter zone", places.Garage.EnterZone.Position);
        Walkable("dealer zone", places.Garage.DealerZone.Position);
        Walkable("garage exit zone", places.Garage.ExitZone.Position);
        foreach (var place in places.Garage.ParkingPlaces) Drivable("garage parking place", place.Position);
        Drivable("garage exit", places.Garage.GarageExit.Position);
        Drivable("dealer exit", places.Garage.DealerExit.Position);
        Drivable("pizza zone", places.Pizza.Zone.Position);
        Drivable("pizza start", places.Pizza.StartPosition.Position);
        // The minimum counts are two shops, five delivery points, three fight places and one race.
        // Falling short adds a line, but the places that do exist are still tested.
        if (places.Shops.Count < 2) problems.Add("places: fewer than two shops.");
        foreach (var shop in places.Shops) Walkable($"{shop.Name} zone", shop.Zone.Position);
        if (places.DeliveryPoints.Count < 5) problems.Add($"places: only {places.DeliveryPoints.Count} delivery points.");
        foreach (var p in places.DeliveryPoints) Drivable("delivery point", p.Position);
        if (places.FightPlaces.Count < 3) problems.Add($"places: only {places.FightPlaces.Count} fight places.");
        foreach (var fight in places.FightPlaces)
        {
            Either($"fight place '{fight.Name}'", fight.Center);
            Either($"fight place '{fight.Name}' player spawn", fight.PlayerSpawn.Position);
            foreach (var spawn in fight.EnemySpawns) Either($"fight place '{fight.Name}' enemy spawn", spawn.Position);
        }
        if (places.Races.Count == 0) problems.Add("places: there is no race route.");
        foreach (var race in places.Races)
        {
            Drivable($"race '{race.Name}' start", race.Start.Position);
            foreach (var p in race.OpponentStarts) Drivable($"race '{race.Name}' opponent start", p.Position);
            foreach (var c in race.Checkpoints) Drivable($"race '{race.Name}' checkpoint", c.Position);
        }
        // Having no collectible sets at all passes, but a set that exists must hold an item. The
        // items are positions themselves and must lie where a walker can stand.
        foreach (var set in places.Collectibles)
        {
            if (set.Items.Count == 0) problems.Add($"places: collectible set '{set.Name}' is empty.");
            foreach (var item in set.Items) Walkable($"collectible of '{set.Name}'", item);
        }
        foreach (var zone in places.RewardedVideoZones) Walkable("rewarded video zone", zone.Position);
        Drivable("tutorial car point", places.Tutorial.CarPoint.Position);
        Walkable("tutorial player point", places.Tutorial.PlayerPoint.Position);
        // Both tutorial paths may cross roads, so their points are accepted on walkable or
        // drivable ground, unlike the car and player points above.
        foreach (var p in places.Tutorial.PathToCar) Either("tutorial path point", p);
        foreach (var p in places.Tutorial.PathToGarage) Either("tutorial garage path point", p);
        foreach (var p in places.Tutorial.ShootingTargets) Either("shooting target", p.Position);
        return problems;
    }
}
