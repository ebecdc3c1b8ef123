using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Game.Audio;

namespace CityPatrol.Game.Tests.Audio;

/// <summary>The city heard from where the player stands: the nearest few engines, a bed, and nothing of it indoors.</summary>
[Collection(GameCollection.Name)]
public sealed class CitySoundsTests
{
    private sealed class EmptyScene : ISceneBuilder
    {
        public string Name => "Empty";
        public void Build(Scene scene) { }
    }

    private static double RmsDb(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float v in samples) sum += (double)v * v;
        return 10 * Math.Log10(Math.Max(sum / Math.Max(1, samples.Length), 1e-20));
    }

    /// <summary>Lets the scene settle, then records the mix for a while: its level, dBFS.</summary>
    private static double ListenDb(TestGame game, double settle, double seconds)
    {
        game.Host.RunFor(settle);
        var recording = MixRecording.Attach(CityPatrol.Engine.Audio.Mix!);
        game.Host.RunFor(seconds);
        return RmsDb(recording.Samples);
    }

    private static int[] NearestInRange(TrafficCarSound[] cars, Vector3 listener, int count, float range) =>
        cars.Where(c => Vector3.Distance(c.Position, listener) <= range)
            .OrderBy(c => Vector3.Distance(c.Position, listener)).Take(count).Select(c => c.Id).Order().ToArray();

    private static void InEmptyScene(Action<HeadlessHost> body)
    {
        var host = new HeadlessHost();
        var runtime = host.StartRuntime();
        try
        {
            runtime.LoadSceneNow(new EmptyScene());
            body(host);
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    [Fact]
    public void OnlyTheNearestFewCarsAreHeardAndNeverMoreThanTheLimit() => InEmptyScene(host =>
    {
        var random = new Random(3);
        var cars = Enumerable.Range(0, 40)
            .Select(i => new TrafficCarSound(100 + i, new Vector3(random.NextSingle() * 300f - 150f, 0f, random.NextSingle() * 300f - 150f), random.NextSingle() * 15f))
            .ToArray();
        var root = new SceneObject("Traffic sounds");
        var voices = new TrafficVoices(root, SoundFactory.Named("engine"), maxVoices: 5) { Range = 120f };

        // The listener walks across the city: whatever the crowd, at most five engines, and once the fades
        // have settled they are the five nearest.
        foreach (var listener in new[] { Vector3.Zero, new Vector3(90f, 0f, -40f), new Vector3(-120f, 0f, 100f) })
        {
            for (int frame = 0; frame < 90; frame++)
            {
                voices.Update(cars, listener, 1f / 60f);
                host.Step();
                Assert.InRange(voices.Audible, 0, 5);
                Assert.InRange(((MixerBackend)CityPatrol.Engine.Audio.Backend).Mixer.Voices, 0, 5);
            }
            Assert.Equal(NearestInRange(cars, listener, 5, 120f), voices.HeardCars.Order().ToArray());
        }

        // Far from every car there is nothing to hear.
        for (int frame = 0; frame < 60; frame++) voices.Update(cars, new Vector3(5000f, 0f, 0f), 1f / 60f);
        Assert.Equal(0, voices.Audible);

        // A faster car's engine runs higher.
        TrafficCarSound[] pair = [new(1, new Vector3(10f, 0f, 0f), 2f), new(2, new Vector3(-10f, 0f, 0f), 14f)];
        for (int frame = 0; frame < 60; frame++) voices.Update(pair, Vector3.Zero, 1f / 60f);
        var sources = root.GetComponentsInChildren<AudioSource>().Where(s => s.IsPlaying).ToArray();
        Assert.Equal(2, sources.Length);
        var slow = sources.Single(s => s.Object.Position.X > 0f);
        var fast = sources.Single(s => s.Object.Position.X < 0f);
        Assert.True(fast.Pitch > slow.Pitch * 1.3f, $"pitch {fast.Pitch} at 14 m/s against {slow.Pitch} at 2 m/s");
        Assert.All(sources, s => Assert.Equal(AudioGroup.Ambience, s.Group));
    });

    [Fact]
    public void APassingCarSoundsHigherComingThanGoing() => InEmptyScene(host =>
    {
        var root = new SceneObject("Traffic sounds");
        var voices = new TrafficVoices(root, SoundFactory.Named("engine"), maxVoices: 2);
        var source = root.GetComponentsInChildren<AudioSource>()[0];
        float Pitch(float x)
        {
            voices.Update([new TrafficCarSound(1, new Vector3(x, 0f, 5f), 20f)], Vector3.Zero, 1f / 60f);
            return source.Pitch;
        }

        // 20 m/s along a street 5 m away: about 6% up coming, 6% down going, level as it passes.
        float x = -60f;
        float coming = 0f, going = 0f, passing = 0f;
        for (; x < 60f; x += 20f / 60f)
        {
            float pitch = Pitch(x);
            if (x is > -30f and < -25f) coming = pitch;
            if (x is > -0.2f and < 0.2f) passing = pitch;
            if (x is > 25f and < 30f) going = pitch;
        }
        Assert.InRange(coming / going, 1.09, 1.15);
        Assert.InRange(passing / going, 1.03, 1.08);

        // A jump (a respawn, a camera cut) is not a speed: the engine's own pitch, unshifted.
        Assert.Equal(1.7f, Pitch(x - 100f), 3);
    });

    [Fact]
    public void TheCityHumsAroundThePlayerAndTheOfficeIsQuiet()
    {
        double cityDb, officeDb;
        using (var game = new TestGame(GameControl.CitySceneIndex))
        {
            game.WaitForSceneStart();
            cityDb = ListenDb(game, 4.0, 2.0);

            var sounds = game.Runtime.ActiveScene!.Roots.Select(r => r.GetComponent<CitySounds>()).Single(c => c is not null)!;
            Assert.InRange(sounds.Traffic!.Audible, 1, sounds.Traffic.MaxVoices);

            // The ambience group's volume is the player's to set: at zero the city falls silent.
            CityPatrol.Engine.Audio.SetGroupVolume(AudioGroup.Ambience, 0f);
            double mutedDb = ListenDb(game, 0.5, 1.0);
            Assert.True(mutedDb < cityDb - 30, $"{mutedDb:0.0} dB with the ambience at zero, {cityDb:0.0} dB before");
        }
        using (var game = new TestGame(GameControl.OfficeSceneIndex))
        {
            game.WaitForSceneStart();
            officeDb = ListenDb(game, 4.0, 2.0);
        }
        Assert.InRange(cityDb, -45, -15);
        Assert.True(officeDb < -70, $"the office at {officeDb:0.0} dBFS");
    }
}
