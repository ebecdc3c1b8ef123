using System.Text.Json.Nodes;
using CityPatrol.Engine;
using CityPatrol.Game.Diagnostics;

namespace CityPatrol.Game.Audio;

/// <summary>The stats file's "audio" block: how many voices sounded, whether the device ever ran dry, how loud it got.</summary>
public static class AudioStats
{
    public const string SectionName = "audio";

    /// <summary>Adds the "audio" block (idempotent).</summary>
    public static void Register() => StatsReport.AddSection(SectionName, Block);

    /// <summary>{"voices", "maxVoices", "underruns", "peakDb"} of this run's mix; null (no block) when nothing was mixed.</summary>
    public static JsonNode? Block()
    {
        if (CityPatrol.Engine.Audio.Mix is not { } mix) return null;
        var mixer = mix.Mixer;
        return new JsonObject
        {
            ["voices"] = mixer.Voices,
            ["maxVoices"] = mixer.PeakVoices,
            ["underruns"] = mix.Underruns,
            // JSON has no -inf: a run that never made a sound has no peak.
            ["peakDb"] = float.IsFinite(mixer.PeakDb) ? Math.Round(mixer.PeakDb, 2) : null,
        };
    }
}
