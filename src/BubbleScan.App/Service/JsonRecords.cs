using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BubbleScan.App.Service;

/// <summary>
/// The JSON reader of the response records: public fields by their exact, case-sensitive names;
/// unknown members ignored; a missing member leaves the field as the record made it; a number where
/// the record holds text is read as its decimal text.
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
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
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
                    if (reader.TryGetInt64(out long whole)) return whole.ToString(CultureInfo.InvariantCulture);
                    if (reader.TryGetDecimal(out decimal exact)) return exact.ToString(CultureInfo.InvariantCulture);
                    return reader.GetDouble().ToString("R", CultureInfo.InvariantCulture);
                default:
                    throw new JsonException($"text expected, found {reader.TokenType}");
            }
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value);
    }
}
