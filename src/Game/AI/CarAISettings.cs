using System.Text.Json;
using System.Text.Json.Serialization;
using Brask.CarPhysic;
using CityPatrol.Engine;
using CityPatrol.Game;

namespace Brask.AI;

/// <summary>How a computer driver drives: look-ahead, throttle limits and the curves that turn bends into pedals.</summary>
public sealed class CarAISettings
{
    /// <summary>Seconds of travel the driver looks ahead.</summary>
    public float PredictionTimeSec = 3.5f;

    public float MaximumThrottle = 1f;

    /// <summary>Seconds from the first touch of the throttle to full throttle; 0 gives full throttle at once.</summary>
    public float TimeSecToMaximumThrottle;

    /// <summary>Metres ahead along the course of the two points the race hands the driver.</summary>
    public float PredictionDistance = 30f;
    public float NextPredictionDistance = 30f;

    /// <summary>The car's steering helper strength while this driver drives.</summary>
    public float StabilitySteeringHelper = 0.8f;

    /// <summary>Throttle (positive) or brake (negative) by how much the way ahead turns.</summary>
    public Curve ThrottleAndBrakeByPredictionRotate = EaseInOut(0f, 1f, 2f, -1f);

    /// <summary>How far the steering follows the predicted point, by the prediction.</summary>
    public Curve PredictionSteering = EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Brake by speed (m/s) while swerving round something.</summary>
    public Curve BrakeBySpeedForObstacle = Linear(0f, 0f, 27f, 1f);

    /// <summary>Two keys with flat tangents.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Two keys whose tangents are the slope between them.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    // Curves are immutable, so a shallow copy is a full one.
    public CarAISettings Copy() => (CarAISettings)MemberwiseClone();
}

/// <summary>The drivers' tunings by name, as the data file holds them.</summary>
public sealed class CarAISettingsLibrary
{
    public const string FileName = "drivers.json";

    [JsonInclude] public Dictionary<string, CarAISettings> Drivers = new(StringComparer.Ordinal);

    public static string DefaultPath => Path.Combine(App.ContentDirectory, "AI", FileName);

    /// <summary>A copy of the named tuning (each car may be changed on its own), or null.</summary>
    public CarAISettings? Get(string name) => Drivers.TryGetValue(name, out var s) ? s.Copy() : null;

    /// <exception cref="DataFileException">The file is missing, not valid JSON, or holds a value the driver can't use.</exception>
    public static CarAISettingsLibrary Load(string path)
    {
        CarAISettingsLibrary library;
        try
        {
            library = JsonSerializer.Deserialize(File.ReadAllText(path), CarAIJsonContext.Default.CarAISettingsLibrary)
                ?? throw new DataFileException(path, "the file holds null instead of driver tunings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(path, $"can't read the file: {e.Message}", e);
        }
        catch (JsonException e)
        {
            throw new DataFileException(path, $"not a valid driver tuning file: {e.Message}", e);
        }
        var problems = Check(library);
        if (problems.Count > 0) throw new DataFileException(path, string.Join("; ", problems));
        return library;
    }

    public static List<string> Check(CarAISettingsLibrary library)
    {
        var problems = new List<string>();
        if (library.Drivers.Count == 0) problems.Add("Drivers is empty");
        foreach (var (name, s) in library.Drivers)
        {
            string at = $"Drivers[\"{name}\"]";
            if (s is null) { problems.Add($"{at} is null"); continue; }
            // The look-ahead divides by it.
            if (!(s.PredictionTimeSec > 0f && float.IsFinite(s.PredictionTimeSec))) problems.Add($"{at}.PredictionTimeSec is {s.PredictionTimeSec}; it must be above 0");
            if (!(s.MaximumThrottle > 0f && s.MaximumThrottle <= 1f)) problems.Add($"{at}.MaximumThrottle is {s.MaximumThrottle}; it must be above 0 and at most 1");
            if (!(s.TimeSecToMaximumThrottle >= 0f && float.IsFinite(s.TimeSecToMaximumThrottle))) problems.Add($"{at}.TimeSecToMaximumThrottle is {s.TimeSecToMaximumThrottle}; it must be 0 or more");
            if (!(s.PredictionDistance > 0f && float.IsFinite(s.PredictionDistance))) problems.Add($"{at}.PredictionDistance is {s.PredictionDistance}; it must be above 0");
            if (!(s.NextPredictionDistance > 0f && float.IsFinite(s.NextPredictionDistance))) problems.Add($"{at}.NextPredictionDistance is {s.NextPredictionDistance}; it must be above 0");
            if (!(s.StabilitySteeringHelper >= 0f && s.StabilitySteeringHelper <= 1f)) problems.Add($"{at}.StabilitySteeringHelper is {s.StabilitySteeringHelper}; it must be from 0 to 1");
            if (s.ThrottleAndBrakeByPredictionRotate is not { Length: > 0 }) problems.Add($"{at}.ThrottleAndBrakeByPredictionRotate has no keys");
            if (s.PredictionSteering is not { Length: > 0 }) problems.Add($"{at}.PredictionSteering has no keys");
            if (s.BrakeBySpeedForObstacle is not { Length: > 0 }) problems.Add($"{at}.BrakeBySpeedForObstacle has no keys");
        }
        return problems;
    }
}

[JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    NumberHandling = JsonNumberHandling.Strict,
    Converters = [typeof(CurveJsonConverter)])]
[JsonSerializable(typeof(CarAISettingsLibrary))]
internal sealed partial class CarAIJsonContext : JsonSerializerContext
{
}
