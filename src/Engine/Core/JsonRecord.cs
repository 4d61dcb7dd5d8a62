using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kiln;

/// <summary>
/// JSON of plain records: public fields in declaration order, compact. Keys on reading may come in
/// any order; unknown keys are ignored; missing keys keep the record's defaults.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        IgnoreReadOnlyProperties = true,
        IgnoreReadOnlyFields = true,
        NumberHandling = JsonNumberHandling.Strict,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses <paramref name="json"/>; throws <see cref="JsonException"/> when it is not a record of T.</summary>
    public static T Deserialize<T>(string json) where T : new()
        => JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("null is not a record");
}
