/*
 * Turns the mission data file into plain objects and refuses it unless it is consistent. Load
 * reads the JSON through the generated MissionJson context, hands the result to Check, and throws
 * one DataFileException that joins the problems found. Check walks kinds, missions, places and
 * gang members in nested loops, adding a message with the path of the faulty entry instead of
 * stopping at the first. Values the file leaves out keep the field initializers below, so those
 * defaults are part of the format; fields marked JsonRequired must be present.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using CityPatrol.Game;

namespace Brask.Traffic.Events;

/// <summary>The mission catalogue as its data file holds it: per kind, the missions in play order.</summary>
public sealed class MissionCatalogue
{
    [JsonInclude] public List<MissionKindData> Kinds = new();

    /// <summary>
    /// Null when the kind is not listed. After Load at most one entry can match, because Check
    /// refuses a kind listed twice.
    /// </summary>
    public MissionKindData? Of(GameEventType type) => Kinds.Find(k => k.Type == type);
}

/// <summary>
/// After Check, Missions holds at most one entry for a gang kind and none for another kind.
/// </summary>
public sealed class MissionKindData
{
    /// <summary>
    /// Required, so an entry without it fails to read instead of passing as the enum's zero value.
    /// </summary>
    [JsonInclude, JsonRequired] public GameEventType Type;
    [JsonInclude] public List<GangFightData> Missions = new();
}

/// <summary>A gang-fight mission: its places, how hard its gangs are and how its calls are paced.</summary>
public sealed class GangFightData
{
    [JsonInclude, JsonRequired] public string Name = "";

    /// <summary>Metres from the place's zone: the warning, and the end of the fight.</summary>
    [JsonInclude] public float AlarmDistance = 75f;
    /// <summary>
    /// Must stay above AlarmDistance. A file that sets only AlarmDistance to 120 is refused,
    /// because this one keeps its 100.
    /// </summary>
    [JsonInclude] public float FailDistance = 100f;

    /// <summary>Gang members' health and damage scale with the player's weapon.</summary>
    [JsonInclude] public bool IsAdaptive;
    /// <summary>
    /// Both coefficients must be above 0 even when IsAdaptive is off, since Check does not look at
    /// that flag.
    /// </summary>
    [JsonInclude] public float HpCoeff = 1f;
    [JsonInclude] public float DmgCoeff = 1f;

    /// <summary>The fight starts as the player enters the zone, rather than from a start prompt.</summary>
    [JsonInclude] public bool AutoStart;

    /// <summary>
    /// Left out, the defaults apply and pass Check; an explicit null is reported.
    /// </summary>
    [JsonInclude] public CallPacingData Call = new();
    /// <summary>
    /// At least one place is needed, and a place may appear only once in the whole catalogue,
    /// across kinds too.
    /// </summary>
    [JsonInclude] public List<FightPlaceData> Places = new();
}

/// <summary>When the chief calls and how long the player has to get there, seconds.</summary>
public sealed class CallPacingData
{
    [JsonInclude] public float FirstShowTimerSec = 30f;
    [JsonInclude] public float NextShowTimerSec = 20f;
    /// <summary>
    /// The one timer here that may be 0.
    /// </summary>
    [JsonInclude] public float DeltaShowTimerSec = 20f;
    [JsonInclude] public float MinTime = 20f;
    /// <summary>
    /// May equal MinTime but not be below it.
    /// </summary>
    [JsonInclude] public float MaxTime = 100f;

    /// <summary>Metres per second of travel the time allowed assumes.</summary>
    [JsonInclude] public float DynamicTimeCoef = 10f;
}

public sealed class FightPlaceData
{
    /// <summary>The city's fight place of that name.</summary>
    [JsonInclude, JsonRequired] public string Place = "";

    /// <summary>
    /// Left out, it has an empty type and amount 0, which Check accepts.
    /// </summary>
    [JsonInclude] public RewardData Reward = new();
    [JsonInclude] public Weapon.WeaponType EquipWeapon;
    [JsonInclude] public Weapon.WeaponType AddTempWeapon;
    [JsonInclude] public List<GangMemberData> Npcs = new();
}

public sealed class RewardData
{
    /// <summary>A currency's type name ("SoftCurrency"); empty pays nothing.</summary>
    [JsonInclude] public string Type = "";
    /// <summary>
    /// 0 is allowed, a negative amount is refused.
    /// </summary>
    [JsonInclude] public int Amount;
}

public sealed class GangMemberData
{
    /// <summary>The template's name.</summary>
    [JsonInclude, JsonRequired] public string Npc = "";
    [JsonInclude] public float Health = 100f;
    /// <summary>
    /// May be 0, unlike Health, which must be above 0.
    /// </summary>
    [JsonInclude] public float Damage = 10f;
}

/// <summary>Loads the mission catalogue and refuses one that is broken, naming the file and every problem.</summary>
public static class MissionCatalogueFile
{
    public const string FileName = "missions.json";

    public static string DefaultPath => Path.Combine(CityPatrol.Engine.App.ContentDirectory, "Missions", FileName);

    /// <exception cref="DataFileException">The file is missing, not valid JSON, or inconsistent.</exception>
    public static MissionCatalogue Load(string path, Func<string, bool>? templateExists = null, IReadOnlyCollection<string>? places = null)
    {
        // The context's options refuse unknown property names, so a misspelt "FailDistence" fails
        // the read instead of quietly leaving the default 100. Comments and trailing commas are
        // accepted.
        var catalogue = CityPatrol.Game.Economy.CatalogueFiles.Read(path, MissionJson.Default.MissionCatalogue);
        var problems = Check(catalogue, templateExists, places);
        if (problems.Count > 0) throw new DataFileException(path, string.Join("; ", problems));
        return catalogue;
    }

    /// <summary>
    /// Returns an empty list for a good catalogue. The two optional arguments bring in knowledge
    /// from outside the file: with templateExists or places null, that test is skipped and the rest
    /// still run.
    /// </summary>
    public static List<string> Check(MissionCatalogue catalogue, Func<string, bool>? templateExists = null, IReadOnlyCollection<string>? places = null)
    {
        var problems = new List<string>();
        var kinds = new HashSet<GameEventType>();
        // Place name to the kind that took it first, shared by the whole walk so that two kinds
        // cannot claim one place. Ordinal comparison keeps "Docks" and "docks" apart.
        var usedPlaces = new Dictionary<string, string>(StringComparer.Ordinal);
        // A new wallet supplies the currency names, so a reward is checked against what a wallet
        // registers rather than a second list kept here.
        var currencies = Brask.Core.Profile.ProfileData.CreateWallet().RegisterCurrencies;
        for (int k = 0; k < catalogue.Kinds.Count; k++)
        {
            var kind = catalogue.Kinds[k];
            string at = $"Kinds[{k}]";
            // A null inside a JSON array arrives as a null element whatever the list's type says,
            // so each level tests for it and skips the entry before reading its members.
            if (kind is null) { problems.Add($"{at} is null"); continue; }
            // The string enum converter also accepts plain integers, so a number with no matching
            // member can get this far.
            if (!Enum.IsDefined(kind.Type)) problems.Add($"{at}.Type {(int)kind.Type} is not a mission kind");
            // Add returns false for a kind already seen. The repeated entry is still walked, so
            // its own problems are reported as well.
            if (!kinds.Add(kind.Type)) problems.Add($"{at}.Type {kind.Type} is listed twice");
            bool gang = GameEventsHandler.IsGangsters(kind.Type);
            if (!gang && kind.Missions.Count > 0) problems.Add($"{at}: {kind.Type} missions are not gang fights; this build has none of that kind");
            // A gang kind always plays its first entry; that entry walks its own places.
            if (gang && kind.Missions.Count > 1) problems.Add($"{at}: {kind.Type} takes one mission, not {kind.Missions.Count}");
            for (int m = 0; m < kind.Missions.Count; m++)
            {
                var mission = kind.Missions[m];
                string mat = $"{at}.Missions[{m}]";
                if (mission is null) { problems.Add($"{mat} is null"); continue; }
                if (string.IsNullOrWhiteSpace(mission.Name)) problems.Add($"{mat}.Name is empty");
                Positive(problems, mission.AlarmDistance, $"{mat}.AlarmDistance");
                // Written as a negated "above" so that NaN is refused too: a comparison with NaN
                // is false. Equal distances are also refused, as they would leave no room for the
                // warning.
                if (!(mission.FailDistance > mission.AlarmDistance)) problems.Add($"{mat}.FailDistance {mission.FailDistance} must be above AlarmDistance {mission.AlarmDistance}");
                Positive(problems, mission.HpCoeff, $"{mat}.HpCoeff");
                Positive(problems, mission.DmgCoeff, $"{mat}.DmgCoeff");
                CheckCall(problems, mission.Call, $"{mat}.Call");
                if (mission.Places.Count == 0) problems.Add($"{mat}.Places is empty");
                for (int p = 0; p < mission.Places.Count; p++)
                {
                    var place = mission.Places[p];
                    string pat = $"{mat}.Places[{p}]";
                    if (place is null) { problems.Add($"{pat} is null"); continue; }
                    if (string.IsNullOrWhiteSpace(place.Place)) problems.Add($"{pat}.Place is empty");
                    else if (usedPlaces.TryGetValue(place.Place, out var owner)) problems.Add($"{pat}.Place \"{place.Place}\" already belongs to {owner}");
                    else
                    {
                        // Only the first use gets here. A repeat is caught by the branch before it
                        // and is not compared with the city's places again.
                        usedPlaces[place.Place] = kind.Type.ToString();
                        if (places is not null && !places.Contains(place.Place)) problems.Add($"{pat}.Place \"{place.Place}\" is not a fight place of the city (one of {string.Join(", ", places)})");
                    }
                    // The pattern lets an empty type through as "no reward"; any other type must
                    // be a key of the wallet's currencies.
                    if (place.Reward is { Type.Length: > 0 } reward && !currencies.ContainsKey(reward.Type)) problems.Add($"{pat}.Reward.Type \"{reward.Type}\" is not a currency (one of {string.Join(", ", currencies.Keys)})");
                    if (place.Reward is { Amount: < 0 }) problems.Add($"{pat}.Reward.Amount must be 0 or more");
                    if (!Enum.IsDefined(place.EquipWeapon)) problems.Add($"{pat}.EquipWeapon {(int)place.EquipWeapon} is not a weapon type");
                    if (!Enum.IsDefined(place.AddTempWeapon)) problems.Add($"{pat}.AddTempWeapon {(int)place.AddTempWeapon} is not a weapon type");
                    for (int n = 0; n < place.Npcs.Count; n++)
                    {
                        var npc = place.Npcs[n];
                        string nat = $"{pat}.Npcs[{n}]";
                        if (npc is null) { problems.Add($"{nat} is null"); continue; }
                        if (string.IsNullOrWhiteSpace(npc.Npc)) problems.Add($"{nat}.Npc is empty");
                        else if (templateExists is not null && !templateExists(npc.Npc)) problems.Add($"{nat}.Npc names the template \"{npc.Npc}\", which does not exist");
                        Positive(problems, npc.Health, $"{nat}.Health");
                        // Cannot use Positive, because 0 is valid here; NaN, infinity and negative
                        // values are not.
                        if (!(npc.Damage >= 0f && float.IsFinite(npc.Damage))) problems.Add($"{nat}.Damage {npc.Damage} must be 0 or more");
                    }
                }
            }
        }
        return problems;
    }

    /// <summary>
    /// Checks the pacing values, and stops early on null because the remaining tests read its
    /// members.
    /// </summary>
    private static void CheckCall(List<string> problems, CallPacingData call, string at)
    {
        if (call is null) { problems.Add($"{at} is null"); return; }
        Positive(problems, call.FirstShowTimerSec, $"{at}.FirstShowTimerSec");
        Positive(problems, call.NextShowTimerSec, $"{at}.NextShowTimerSec");
        if (!(call.DeltaShowTimerSec >= 0f)) problems.Add($"{at}.DeltaShowTimerSec {call.DeltaShowTimerSec} must be 0 or more");
        Positive(problems, call.MinTime, $"{at}.MinTime");
        if (!(call.MaxTime >= call.MinTime)) problems.Add($"{at}.MaxTime {call.MaxTime} must be at least MinTime {call.MinTime}");
        // The travel time divides by it.
        Positive(problems, call.DynamicTimeCoef, $"{at}.DynamicTimeCoef");
    }

    private static void Positive(List<string> problems, float value, string at)
    {
        // NaN fails the first test; infinity passes it and is caught by IsFinite.
        if (!(value > 0f && float.IsFinite(value))) problems.Add($"{at} is {value}; it must be a number above 0");
    }
}

[JsonSourceGenerationOptions(
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    NumberHandling = JsonNumberHandling.Strict,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(MissionCatalogue))]
internal sealed partial class MissionJson : JsonSerializerContext
{
}
