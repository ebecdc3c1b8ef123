using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CityPatrol.Engine.Raylib;

/// <summary>
/// Sound through the audio device: one stereo stream whose samples the engine's mixer renders on the device's
/// own thread, whenever the device asks, so a long game frame never starves it. <see cref="Install"/> once after
/// the window opens; <see cref="Shutdown"/> fades out and closes. Without a device the game runs silent after one warning.
/// </summary>
public static unsafe partial class RaylibAudio
{
    public const int SampleRate = 48000;

    /// <summary>Seconds of the fade when the game quits.</summary>
    public const float QuitFadeSeconds = 0.15f;

    /// <summary>
    /// The device scales a centred stream by its pan law (0.6875 at the centre); the mixer pans for itself, so the
    /// stream's volume undoes that and full scale leaves the mixer as full scale.
    /// </summary>
    internal const float CentrePanCompensation = 1f / 0.6875f;

    /// <summary>
    /// Milliseconds of sound a PulseAudio (or PipeWire) server is asked to hold for the game. The device library's
    /// default is short enough that a busy machine, delaying the device's thread a few milliseconds, leaves gaps;
    /// this much rode out a machine loaded twice over in every measured run, and is still short for a game.
    /// </summary>
    public const int ServerBufferMs = 60;

    /// <summary>No real device buffers this far ahead of real time.</summary>
    private const double MaxAheadSeconds = 1.0;

    /// <summary>Seconds of sound the device is known to hold for us; 20 ms when the sound server's buffer is not ours to know.</summary>
    private static double _deviceBufferSeconds = 0.02;

    private static MixerBackend? _backend;
    private static AudioStream _stream;
    private static bool _warned;

    // When the device began asking, and how many frames it has had since: against real time, they tell a device
    // that ran dry, and hold to real time a null device that takes samples as fast as they come.
    private static long _started;
    private static long _framesServed;

    /// <summary>Opens the device and makes it the engine's audio back-end; false (and silent) without a device.</summary>
    public static bool Install()
    {
        if (_backend is not null) return true;
        if (!RL.IsAudioDeviceReady()) RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            if (!_warned) Log.Warning("[Audio] No audio device: the game runs without sound.");
            _warned = true;
            return false;
        }
        var backend = new MixerBackend(new AudioMixer(SampleRate), offline: false);
        _stream = RL.LoadAudioStream(SampleRate, 32, 2);
        _backend = backend;
        _started = 0;
        _framesServed = 0;
        RL.SetAudioStreamCallback(_stream, &Fill);
        RL.SetAudioStreamVolume(_stream, CentrePanCompensation);
        RL.PlayAudioStream(_stream);
        Audio.Backend = backend;
        Log.Message($"[Audio] Mixing {SampleRate} Hz stereo on the device's thread");
        return true;
    }

    /// <summary>
    /// Asks the sound server for <see cref="ServerBufferMs"/> of buffer (a player's own setting wins). Its client
    /// library reads that from the process environment, and changing the environment is only safe while no other
    /// native thread runs (the graphics driver's threads read it): call this before the window opens.
    /// </summary>
    public static void PrepareEnvironment()
    {
        const string name = "PULSE_LATENCY_MSEC";
        if (!OperatingSystem.IsLinux()) return;
        if (Environment.GetEnvironmentVariable(name) is { } own)
        {
            if (int.TryParse(own, System.Globalization.CultureInfo.InvariantCulture, out int ms) && ms > 0) _deviceBufferSeconds = ms / 1000.0;
            return;
        }
        try
        {
            SetEnv(name, ServerBufferMs.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
            _deviceBufferSeconds = ServerBufferMs / 1000.0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"[Audio] Could not ask the sound server for a deeper buffer ({e.Message}); gaps are likelier on a busy machine.");
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Fades the mix out, waits for the device to play the fade, then closes the device.</summary>
    public static void Shutdown()
    {
        if (_backend is not { } backend) return;
        backend.Mixer.FadeOut(QuitFadeSeconds);
        var wait = Stopwatch.StartNew();
        while (!backend.Mixer.FadedOut && wait.Elapsed.TotalSeconds < QuitFadeSeconds + 0.5) Thread.Sleep(5);
        // The device still holds a buffer or two of the fade.
        Thread.Sleep(60);
        var mixer = backend.Mixer;
        Log.Message($"[Audio] {mixer.Seconds:0.0} s played, {mixer.PeakVoices} voices at most, peak {mixer.PeakDb:0.0} dBFS (limiter down to {-mixer.LimiterDepthDb:0.0} dB), {backend.Underruns} underruns");
        // Playing voices carry on silently, so sources keep their state until the game ends.
        Audio.Backend = new NullAudioBackend();
        RL.StopAudioStream(_stream);
        _backend = null;
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }

    // Runs on the device's thread; nothing may escape into native code. The device plays in real time, so what
    // it has been given beyond the time since it began is what it still holds: short of nothing, it ran dry.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* data, uint frames)
    {
        var output = new Span<float>(data, (int)frames * 2);
        if (_backend is not { } backend)
        {
            output.Clear();
            return;
        }
        long now = Stopwatch.GetTimestamp();
        if (_started == 0) _started = now;
        double held = _framesServed / (double)SampleRate - Stopwatch.GetElapsedTime(_started, now).TotalSeconds;
        // A request this late found the device's buffer all but spent.
        if (held < -0.75 * _deviceBufferSeconds)
        {
            backend.CountUnderrun();
            // The device played silence meanwhile: count from here, so one gap counts once.
            _started += (long)(-held * Stopwatch.Frequency);
        }
        else if (held > MaxAheadSeconds)
        {
            Thread.Sleep(TimeSpan.FromSeconds(held - MaxAheadSeconds / 2));
        }
        _framesServed += frames;
        try
        {
            backend.Mixer.Render(output);
        }
        catch (Exception)
        {
            output.Clear();
            backend.CountUnderrun();
        }
    }
}
