using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace BubbleScan.App.Records;

/// <summary>
/// The JSON reader of the response records: public fields by their exact, case-sensitive names;
/// unknown members ignored; a missing member, or null in a text member, leaves the field as the record
/// made it; a number where the record holds text is read as its exact token text.
/// </summary>
public static class JsonRecords
{
    static readonly JsonSerializerOptions options = MakeOptions();

    static JsonSerializerOptions MakeOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            // The saved session holds user-typed letters; keep them readable rather than \u-escaped.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            Converters = { new LenientText() },
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { NullTextReadsAsMissing } },
        };
        o.MakeReadOnly();
        return o;
    }

    /// <summary>A text member that holds null keeps the record's own value, as if it were not there.</summary>
    static void NullTextReadsAsMissing(JsonTypeInfo type)
    {
        if (type.Kind != JsonTypeInfoKind.Object) return;
        foreach (var member in type.Properties)
        {
            if (member.PropertyType != typeof(string) || member.Set is not { } set) continue;
            member.Set = (record, value) =>
            {
                if (value != null) set(record, value);
            };
        }
    }

    /// <summary>Fills a new record from a JSON text; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static T Read<T>(string? json) where T : class
    {
        if (json is null) throw new JsonException("no text");
        return JsonSerializer.Deserialize<T>(json, options) ?? throw new JsonException("null instead of an object");
    }

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, options);

    /// <summary>Text fields accept JSON strings and numbers; anything else is not the record.</summary>
    sealed class LenientText : JsonConverter<string>
    {
        public override bool HandleNull => false;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    return reader.GetString()!;
                case JsonTokenType.Number:
                    // The token as sent: 1e400 stays 1e400 and a 400-digit figure keeps every digit.
                    return Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan);
                default:
                    throw new JsonException($"text expected, found {reader.TokenType}");
            }
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value);
    }

    /// <summary>
    /// For a member that no reader of the record needs: text or a number as <see cref="LenientText"/> reads it,
    /// anything else as if the member were missing, so it never costs the record.
    /// </summary>
    public sealed class OptionalText : JsonConverter<string?>
    {
        readonly LenientText text = new();

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType is JsonTokenType.String or JsonTokenType.Number)
                return text.Read(ref reader, typeToConvert, options);
            reader.Skip();
            return null;
        }

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value);
    }

    /// <summary>An integer that no reader of the record needs: whatever cannot be read as one reads as 0.</summary>
    public sealed class OptionalInt : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int number)) return number;
            if (reader.TokenType == JsonTokenType.String &&
                int.TryParse(reader.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int text)) return text;
            reader.Skip();
            return 0;
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    /// <summary>An array read one element at a time: an element the reader rejects is left out, and the others stay.</summary>
    public sealed class ReadableRows<T> : JsonConverter<T[]> where T : class
    {
        public override T[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"array expected, found {reader.TokenType}");
            var rows = new List<T>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                using var element = JsonDocument.ParseValue(ref reader);
                try
                {
                    if (element.RootElement.Deserialize<T>(options) is { } row) rows.Add(row);
                }
                catch (JsonException)
                {
                }
            }
            return rows.ToArray();
        }

        public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var row in value) JsonSerializer.Serialize(writer, row, options);
            writer.WriteEndArray();
        }
    }
}
