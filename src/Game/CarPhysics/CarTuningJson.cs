/*
 * Maps tuning and physics settings to and from JSON for CarTuningLibrary, which reaches the
 * generated context through its Default instance. The context fixes how lenient the reader is:
 * comments and trailing commas pass, while a field unknown to the target type is an error, so a
 * misspelled setting is reported and not silently dropped. Three converters give curves, vectors
 * and physics materials a compact hand-written form. They refuse malformed input with
 * JsonException, the exception type the library catches and turns into an error line.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

[JsonSourceGenerationOptions(
    IncludeFields = true,
    UseStringEnumConverter = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    IgnoreReadOnlyProperties = true,
    IgnoreReadOnlyFields = true,
    WriteIndented = true,
    Converters = [typeof(CurveJsonConverter), typeof(Vector3JsonConverter), typeof(PhysicsMaterialJsonConverter)])]
[JsonSerializable(typeof(CarTuning))]
[JsonSerializable(typeof(CarPhysicSettings))]
internal sealed partial class CarTuningJsonContext : JsonSerializerContext
{
}

/// <summary>A curve as [[time, value], ...] with flat tangents, or as keys with "Time", "Value", "InTangent", "OutTangent".</summary>
internal sealed class CurveJsonConverter : JsonConverter<Curve>
{
    /// <summary>
    /// Accepts both key forms, even mixed in one list: [[0, 0.5], {"Time": 3000, "Value": 1}] gives
    /// two keys. On return the reader stands on the closing bracket of the outer array, as the
    /// serializer requires of a converter.
    /// </summary>
    public override Curve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a curve is a list of keys");
        var keys = new List<Keyframe>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                // Steps from the opening bracket to the first element. For an empty [] that is the
                // closing bracket, which ReadNumber refuses.
                reader.Read();
                float time = ReadNumber(ref reader);
                reader.Read();
                float value = ReadNumber(ref reader);
                // The inner array must close right after two numbers, so [1, 2, 3] is refused.
                if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray) throw new JsonException("a curve point is [time, value]");
                keys.Add(new Keyframe(time, value));
            }
            else if (reader.TokenType == JsonTokenType.StartObject)
            {
                // Fields left out of a key object stay 0, and a field given twice keeps its last
                // value.
                float time = 0f, value = 0f, inTangent = 0f, outTangent = 0f;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = reader.GetString() ?? "";
                    reader.Read();
                    // The value is read before the name is checked, so an unknown field holding
                    // text fails with "expected a number" and not with its name. Names match by
                    // exact case.
                    float number = ReadNumber(ref reader);
                    switch (name)
                    {
                        case "Time": time = number; break;
                        case "Value": value = number; break;
                        case "InTangent": inTangent = number; break;
                        case "OutTangent": outTangent = number; break;
                        default: throw new JsonException($"a curve key has no field '{name}' (Time, Value, InTangent, OutTangent)");
                    }
                }
                keys.Add(new Keyframe(time, value, inTangent, outTangent));
            }
            else
            {
                throw new JsonException("a curve key is [time, value] or an object");
            }
        }
        try
        {
            return new Curve(keys);
        }
        catch (ArgumentException e)
        {
            // Translates the curve's own refusal of the keys into the exception type that
            // CarTuningLibrary catches; an ArgumentException would pass its handlers and end the
            // whole load.
            throw new JsonException(e.Message);
        }
    }

    public override void Write(Utf8JsonWriter writer, Curve value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var key in value.Keys)
        {
            // The short form has no room for tangents, so it is used only when both are exactly 0.
            // Read takes either form, which keeps the tangents through CarTuningLibrary.Copy.
            if (key.InTangent == 0f && key.OutTangent == 0f)
            {
                writer.WriteStartArray();
                writer.WriteNumberValue(key.Time);
                writer.WriteNumberValue(key.Value);
                writer.WriteEndArray();
            }
            else
            {
                writer.WriteStartObject();
                writer.WriteNumber("Time", key.Time);
                writer.WriteNumber("Value", key.Value);
                writer.WriteNumber("InTangent", key.InTangent);
                writer.WriteNumber("OutTangent", key.OutTangent);
                writer.WriteEndObject();
            }
        }
        writer.WriteEndArray();
    }

    /// <summary>
    /// Tests the current token without advancing, so callers must first move the reader onto the
    /// value. A quoted number such as "5" is a string token and is refused.
    /// </summary>
    private static float ReadNumber(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException("expected a number");
        return reader.GetSingle();
    }
}

/// <summary>A vector as [x, y, z].</summary>
internal sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a vector is [x, y, z]");
        Span<float> v = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number) throw new JsonException("a vector is [x, y, z]");
            v[i] = reader.GetSingle();
        }
        // Consumes the closing bracket and refuses a fourth component; fewer than three already
        // failed in the loop.
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray) throw new JsonException("a vector is [x, y, z]");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}

/// <summary>A physics material by name; the friction table matches the scene's materials by that name.</summary>
internal sealed class PhysicsMaterialJsonConverter : JsonConverter<PhysicsMaterial>
{
    /// <summary>
    /// Null and the empty name both mean no material. Otherwise each read builds a new instance, so
    /// materials from two reads of the same file are different objects with equal names.
    /// </summary>
    public override PhysicsMaterial? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("a material is given by its name");
        string name = reader.GetString() ?? "";
        return name.Length == 0 ? null : new PhysicsMaterial(name);
    }

    public override void Write(Utf8JsonWriter writer, PhysicsMaterial value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
}
