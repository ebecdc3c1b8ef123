using System.Diagnostics;
using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Game.Audio;

namespace CityPatrol.Bench;

/// <summary>
/// What sound costs the main thread per frame: 40 traffic cars circling the listener with the nearest 8 heard,
/// the player's siren and engine (pitch and volume set every frame), against the same frame with no sound at all.
/// The mix itself runs on the device's thread; its cost per device buffer is shown beside real time.
/// </summary>
public static class AudioBench
{
    private const int Cars = 40;
    private const int TrafficVoices = 8;

    private sealed class Scene(Action build) : ISceneBuilder
    {
        public string Name => "Bench";
        public void Build(CityPatrol.Engine.Scene scene) => build();
    }

    /// <summary>Moves the cars and the listener; with sound, also feeds the traffic voices and drives the engine note.</summary>
    private sealed class Street : Component
    {
        public readonly TrafficCarSound[] Cars = new TrafficCarSound[AudioBench.Cars];
        public TrafficVoices? Voices;
        public AudioSource? Engine;
        private float _t;

        protected override void OnFrame()
        {
            _t += Clock.UnscaledDeltaTime;
            for (int i = 0; i < Cars.Length; i++)
            {
                float angle = _t * 0.2f + i * 0.157f;
                float radius = 15f + i * 4f;
                Cars[i] = new TrafficCarSound(i, new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius), 5f + i % 9);
            }
            Object.Position = new Vector3(MathF.Sin(_t * 0.1f) * 30f, 1.5f, 0f);
            Voices?.Update(Cars, Object.Position, Clock.UnscaledDeltaTime);
            if (Engine is { } engine)
            {
                engine.Pitch = 0.8f + 0.3f * MathF.Sin(_t);
                engine.Volume = 0.6f + 0.2f * MathF.Sin(_t * 1.7f);
            }
        }
    }

    public static int Run(string[] args)
    {
        var silent = Measure(withSound: false);
        var sounding = Measure(withSound: true);
        double audioMs = sounding.FrameMs - silent.FrameMs;
        double blockMs = 512 * 1000.0 / 48000;

        var table = new BenchTable($"audio: {TrafficVoices} traffic voices of {Cars} cars, the siren and the engine, one frame");
        table.Add("frame, no sound (baseline)", $"{silent.FrameMs:0.000} ms");
        table.Add("frame with sound", $"{sounding.FrameMs:0.000} ms");
        table.Add("main-thread audio cost per frame", $"{audioMs:0.000} ms", "< 0.2 ms", audioMs < 0.2);
        table.Add("allocations per frame, with sound", $"{sounding.Bytes:0} B", "0 B", sounding.Bytes < 1);
        // A traffic voice fading between cars may be silent at the moment of counting.
        table.Add("voices sounding in the mix", $"{sounding.Voices}", $"{TrafficVoices - 2}..{TrafficVoices + 2}", sounding.Voices is >= TrafficVoices - 2 and <= TrafficVoices + 2);
        table.Add("mix of one 512-frame buffer (device thread)", $"{sounding.RenderMs:0.000} ms", $"< {blockMs * 0.1:0.0} ms (10% of it)", sounding.RenderMs < blockMs * 0.1);
        table.Print();
        return 0;
    }

    private static (double FrameMs, double Bytes, int Voices, double RenderMs) Measure(bool withSound)
    {
        var host = new HeadlessHost();
        var runtime = host.StartRuntime();
        Log.EchoToConsole = false;
        // As in the window: a device would pull the mix on its own thread, so the frame only sets parameters.
        var mixer = new AudioMixer(48000);
        Audio.Backend = new MixerBackend(mixer, offline: false);
        runtime.LoadSceneNow(new Scene(() =>
        {
            var listener = new SceneObject("Listener");
            listener.AddComponent<AudioListener>();
            var street = listener.AddComponent<Street>();
            if (!withSound) return;
            street.Voices = new TrafficVoices(new SceneObject("Traffic"), SoundFactory.Named("engine"), TrafficVoices) { Range = 400f };
            var car = new SceneObject("Player car") { Position = new Vector3(0f, 0.5f, 6f) };
            street.Engine = car.AddComponent(new AudioSource { Clip = SoundFactory.Named("engine"), Loop = true, Spatial = true, MinDistance = 8f });
            car.AddComponent(new AudioSource { Clip = SoundFactory.Named("siren"), Loop = true, Spatial = true, MinDistance = 8f, PlayOnEnable = true });
            street.Engine.Play();
        }));
        host.StepFrames(120); // steady state: JIT done, every voice started
        void Frame() => runtime.RunFrame(1.0 / 60.0);
        double frameMs = BenchTable.MedianMs(Frame, 1200);
        double bytes = BenchTable.BytesPerCall(Frame, 600);
        // The device's side: one 512-frame buffer of the voices these frames set up.
        var block = new float[1024];
        double renderMs = BenchTable.MedianMs(() => mixer.Render(block), 2000);
        int voices = mixer.Voices;
        runtime.Shutdown();
        return (frameMs, bytes, voices, renderMs);
    }
}
