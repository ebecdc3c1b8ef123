using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Brask.Core.Coding;

namespace CityPatrol.Game.Profile;

/// <summary>
/// The JSON shape of persisted records: only fields marked [JsonInclude] (private ones too), in declaration
/// order; nested records as objects, lists as arrays, enums as integers, byte arrays as arrays of numbers.
/// Loading fills an existing object: members missing from the text keep their current values.
/// </summary>
/// <remarks>
/// Reflection metadata, not source generation: the generator cannot reach the private fields the records persist.
/// </remarks>
public static class RecordJson
{
    // Masked values are a (value, mask) pair: filling half of one from the text would decode to garbage,
    // so they are always replaced whole.
    private static readonly HashSet<Type> ReplacedWhole = [typeof(IntCipher), typeof(FloatCipher), typeof(StringCipher)];

    [ThreadStatic] private static object? _populateTarget;

    private static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Indented = CreateOptions(indented: true);

    public static string Serialize<T>(T record, bool indented = false) where T : class =>
        JsonSerializer.Serialize(record, indented ? Indented : Compact);

    /// <summary>Overwrites the fields of <paramref name="target"/> found in <paramref name="json"/>.</summary>
    /// <exception cref="JsonException">The text is not a JSON document of that record.</exception>
    public static void Populate<T>(T target, string json) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        _populateTarget = target;
        try
        {
            T? result = JsonSerializer.Deserialize<T>(json, Compact);
            if (!ReferenceEquals(result, target)) throw new JsonException($"The text is not a {typeof(T).Name} object.");
        }
        finally
        {
            _populateTarget = null;
        }
    }

    /// <summary>Reformats a record's JSON text for people (the dump command).</summary>
    public static string Reindent(string json)
    {
        using var document = JsonDocument.Parse(json);
        return JsonSerializer.Serialize(document.RootElement, Indented);
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = indented,
            IncludeFields = false,
            Converters = { new ByteArrayAsNumbers() },
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OnlyIncludedFields } },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void OnlyIncludedFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is not FieldInfo field || field.GetCustomAttribute<JsonIncludeAttribute>() is null)
            {
                info.Properties.RemoveAt(i);
            }
        }
        foreach (JsonPropertyInfo property in info.Properties)
        {
            if (IsRecord(property.PropertyType)) property.ObjectCreationHandling = JsonObjectCreationHandling.Populate;
        }

        // The root of a load is the caller's object, not a new one.
        Func<object>? create = info.CreateObject;
        Type type = info.Type;
        info.CreateObject = () =>
        {
            object? target = _populateTarget;
            if (target is not null && target.GetType() == type)
            {
                _populateTarget = null;
                return target;
            }
            return create is not null ? create() : throw new JsonException($"{type.Name} cannot be created from JSON.");
        };
    }

    private static bool IsRecord(Type type) =>
        !type.IsPrimitive && !type.IsEnum && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type)
        && !ReplacedWhole.Contains(type) && Nullable.GetUnderlyingType(type) is null;

    /// <summary>Byte arrays as arrays of numbers 0 to 255 (the serializer's default is Base64 text).</summary>
    private sealed class ByteArrayAsNumbers : JsonConverter<byte[]>
    {
        public override bool HandleNull => true;

        public override byte[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("Expected an array of bytes.");
            var bytes = new List<byte>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetByte(out byte value)) throw new JsonException("Expected a number from 0 to 255.");
                bytes.Add(value);
            }
            return bytes.ToArray();
        }

        // An absent array is written as an empty one, so the stored shape is always an array.
        public override void Write(Utf8JsonWriter writer, byte[]? value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            if (value is not null)
            {
                foreach (byte b in value) writer.WriteNumberValue(b);
            }
            writer.WriteEndArray();
        }
    }
}
