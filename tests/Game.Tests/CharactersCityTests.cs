/*
 * Plays scripted walks in a generated city, steering the player through held keys and mouse
 * movement as a person would. The fixture builds the city once and hands the same game to each
 * test, so Fresh must come first in a test to undo what the one before it left behind. Tests then
 * find a suitable stretch of ground from the city data, place or turn the player, advance virtual
 * time and measure where the body ended up.
 */
using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace CityPatrol.Game.Tests;

/// <summary>One generated city (without traffic) for all the city walks: building it is the slow part.</summary>
public sealed class CityGameFixture : IDisposable
{
    private PlayerGame? _game;

    /// <summary>The city with the player put back at the office door, facing out, at rest.</summary>
    public PlayerGame Fresh()
    {
        // Built on first use and kept. CityData.Current is read only afterwards, because loading
        // the city is what fills it.
        _game ??= new PlayerGame(city: true);
        var spawn = CityData.Current!.Places.Office.PlayerSpawn;
        // The key set outlives a test, so a key still held after a failed assertion would
        // otherwise walk the player off.
        _game.Keys.Held.Clear();
        _game.Body.GetComponent<Rigidbody>()!.Position = spawn.Position;
        _game.Body.GetComponent<Rigidbody>()!.Rotation = spawn.Rotation;
        _game.Body.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        _game.FreeLook.SetOrientation(spawn.Rotation);
        // Forty frames of 0.02 s let the body settle on the ground before a test reads its
        // position.
        _game.RunFor(0.8);
        return _game;
    }

    public void Dispose() => _game?.Dispose();
}

/// <summary>Scripted play in the generated city (without traffic): walking, a kerb, turning to a target.</summary>
[Collection(GameCollection.Name)]
public class CharactersCityTests(CityGameFixture shared) : IClassFixture<CityGameFixture>
{
    /// <summary>Ground height stays level and nothing stands in the way for <paramref name="length"/> metres.</summary>
    private static bool ClearAndLevel(CityData city, Vector3 from, Vector3 direction, float length)
    {
        float level = city.GroundHeight(from.X, from.Z);
        // For 24 m this compares 49 points with the starting height; a kerb of 10 cm fails the 1
        // cm limit.
        for (float d = 0f; d <= length; d += 0.5f)
        {
            var p = from + direction * d;
            if (MathF.Abs(city.GroundHeight(p.X, p.Z) - level) > 0.01f) return false;
        }
        // Two sweeps of radius 0.35 m cover heights from 0.05 to 1.55 m above the start, so both
        // low and chest-high obstacles count.
        foreach (float h in new[] { 0.4f, 1.2f })
        {
            if (Physics.SphereCast(from + new Vector3(0f, h, 0f), 0.35f, direction, out _, length, Physics.DefaultRaycastLayers, QueryTriggers.Ignore, ThirdPersonUserControl.Character?.Body)) return false;
        }
        return true;
    }

    private static void Face(PlayerGame game, Vector3 direction)
    {
        // Body and view turn together: W walks where the view points, so turning the body alone
        // would send it off along the old view.
        var rotation = MathX.LookRotation(direction);
        game.Body.GetComponent<Rigidbody>()!.Rotation = rotation;
        game.FreeLook.SetOrientation(rotation);
    }

    [Fact]
    public void The_player_walks_twenty_metres_straight_along_the_street_and_stops_there()
    {
        var game = shared.Fresh();
        var city = CityData.Current!;
        var start = game.Body.Position;
        Assert.True(Vector3.Distance(city.Places.Office.PlayerSpawn.Position, start) < 0.3f);
        Vector3? way = null;
        // Sixteen headings 22.5 degrees apart make the full circle, and the first clear one wins.
        // The 24 m checked exceed the 21.5 m the walk may cover.
        for (int i = 0; i < 16 && way is null; i++)
        {
            var d = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, i * 22.5f, 0f));
            if (ClearAndLevel(city, start, d, 24f)) way = d;
        }
        Assert.NotNull(way);
        Face(game, way.Value);
        game.RunFor(0.3);
        start = game.Body.Position;

        game.Keys.Held.Add(Key.W);
        game.Host.RunUntil(() => Vector3.Dot(game.Body.Position - start, way.Value) >= 19.5f, 10, "twenty metres walked");
        game.Keys.Held.Remove(Key.W);
        game.RunFor(1.5);
        var walked = game.Body.Position - start;
        float along = Vector3.Dot(walked, way.Value);
        // Removing the part along the way leaves the sideways drift: a walk of (0.3, 0, 20) along
        // +Z gives 20 along and 0.3 aside.
        float aside = (walked - way.Value * along).Flat().Length();
        Assert.InRange(along, 19.5f, 21.5f);
        Assert.InRange(aside, 0f, 0.4f);
        Assert.True(game.Motor.IsOnGround);
    }

    [Fact]
    public void A_jump_takes_the_player_from_the_road_up_onto_the_pavement()
    {
        var game = shared.Fresh();
        var city = CityData.Current!;
        var spawn = city.Places.Office.PlayerSpawn;
        var outward = Vector3.Transform(Vector3.UnitZ, spawn.Rotation).Flat();
        outward = Vector3.Normalize(outward);
        // Off the office's pavement, across the road, to the kerb on the far side.
        float d = 0f;
        while (city.GroundHeight(spawn.Position.X + outward.X * d, spawn.Position.Z + outward.Z * d) > 0.05f && d < 60f) d += 0.1f;
        float roadStart = d;
        while (city.GroundHeight(spawn.Position.X + outward.X * d, spawn.Position.Z + outward.Z * d) < 0.05f && d < 80f) d += 0.1f;
        // If no road turns up within 60 m, the second loop stops at once, the width is 0 and the
        // test ends here.
        Assert.True(d - roadStart > 3f, "a road crosses in front of the office");
        var kerb = spawn.Position + outward * d;
        var onRoad = kerb - outward * 1.6f;
        game.Body.GetComponent<Rigidbody>()!.Position = new Vector3(onRoad.X, 0.02f, onRoad.Z);
        Face(game, outward);
        game.RunFor(0.5);
        Assert.InRange(game.Body.Position.Y, -0.05f, 0.05f);

        game.Keys.Held.Add(Key.W);
        game.Keys.Held.Add(Key.LeftShift);
        // From 1.6 m out this leaves about 0.9 m of run-up. W stays held through the jump to carry
        // the body over the edge.
        game.Host.RunUntil(() => Vector3.Dot(kerb - game.Body.Position, outward) < 0.7f, 5, "the kerb reached");
        game.Press(Key.Space);
        game.RunFor(1.0);
        game.Keys.Held.Clear();
        game.RunFor(0.5);
        Assert.True(Vector3.Dot(game.Body.Position - kerb, outward) > 0.2f, "the player is past the kerb");
        // This range does not overlap the one checked on the road, so a body still down there
        // cannot pass.
        Assert.InRange(game.Body.Position.Y, 0.1f, 0.2f);
        Assert.True(game.Motor.IsOnGround);
    }

    [Fact]
    public void Turning_the_view_and_walking_turns_the_player_to_face_a_target()
    {
        var game = shared.Fresh();
        var start = game.Body.Position;
        var right = game.Body.Right;
        var target = start + right * 8f;
        // Mouse to the right: about a quarter turn of the view.
        float yaw0 = game.FreeLook.Angles.X;
        while (game.FreeLook.Angles.X < yaw0 + 90f)
        {
            // Polling resets the movement to zero each frame, so it has to be set again before
            // every step.
            game.Keys.MouseMove = new Vector2(12f, 0f);
            game.Host.Step();
        }
        game.RunFor(0.5);
        game.Keys.Held.Add(Key.W);
        game.Keys.Held.Add(Key.LeftShift);
        game.RunFor(0.8);
        game.Keys.Held.Clear();
        game.RunFor(0.6);
        var toTarget = (target - game.Body.Position).Flat();
        Assert.InRange(MathX.Angle(game.Body.Forward.Flat(), toTarget), 0f, 12f);
        Assert.True(Vector3.Distance(target, game.Body.Position) < Vector3.Distance(target, start));
    }
}
