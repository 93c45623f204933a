using System.Text.Json;
using System.Text.Json.Serialization;

namespace Toolroom;

/// <summary>The analytics document's generated reader and writer: compact, members in declaration order, unset texts as null.</summary>
[JsonSourceGenerationOptions(WriteIndented = false, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(AppData))]
[JsonSerializable(typeof(TenjinData.Snapshot))]
internal sealed partial class AnalyticsJsonContext : JsonSerializerContext;

/// <summary>The analytics document as JSON text and back.</summary>
public static class AnalyticsDocument
{
    /// <summary>The document's JSON text.</summary>
    public static string ToJson(AppData document) => JsonSerializer.Serialize(document, AnalyticsJsonContext.Default.AppData);

    /// <summary>Reads a document (tests and tools).</summary>
    public static AppData? FromJson(string json) => JsonSerializer.Deserialize(json, AnalyticsJsonContext.Default.AppData);
}
