using System.Text.Json.Nodes;
using Brask.Utility;
using CityPatrol.Game.Characters;
using CityPatrol.Game.Diagnostics;

namespace Brask.Tutorials;

/// <summary>What the run's stats say about both tutorials: where each stands and the step kinds started this run.</summary>
public static class TutorialStats
{
    public const string OfficeId = "OfficeTutorial";
    public const string CityId = "CityTutorial";

    public sealed class Entry
    {
        /// <summary>The step shown now (the step count once finished), or −1 before this run showed one.</summary>
        public int Step = -1;

        public int Steps;
        public bool Finished;
        public readonly List<string> Reached = new();
    }

    private static readonly PerRun<Dictionary<string, Entry>> Entries = new();

    /// <summary>Notes both flags while the profile is there: the stats are written after it has gone with the run.</summary>
    public static void Remember(Brask.Core.Profile.PlayerData player)
    {
        For(OfficeId).Finished |= player.TutorialOfficeIsFinished;
        For(CityId).Finished |= player.TutorialIsFinished;
    }

    static TutorialStats() => StatsReport.AddSection("tutorial", Build);

    /// <summary>Makes sure the block is in the stats of every run.</summary>
    public static void Register()
    {
    }

    public static Entry For(string id)
    {
        var entries = Entries.Value;
        if (!entries.TryGetValue(id, out var entry)) entries[id] = entry = new Entry();
        return entry;
    }

    private static JsonNode Build()
    {
        if (ProfileAccess.IsReady) Remember(ProfileAccess.Data.Player);
        var block = new JsonObject();
        foreach (var id in new[] { OfficeId, CityId })
        {
            var entry = For(id);
            block[id] = new JsonObject
            {
                ["step"] = entry.Step,
                ["steps"] = entry.Steps,
                ["finished"] = entry.Finished,
                ["reached"] = new JsonArray(entry.Reached.Select(kind => (JsonNode?)kind).ToArray()),
            };
        }
        foreach (var (id, entry) in Entries.Value.Where(e => e.Key is not OfficeId and not CityId))
        {
            block[id] = new JsonObject { ["step"] = entry.Step, ["steps"] = entry.Steps, ["finished"] = entry.Finished };
        }
        return block;
    }
}
