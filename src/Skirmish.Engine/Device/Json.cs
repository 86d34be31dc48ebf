using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Skirmish.Engine;

/// <summary>JSON of plain records through source-generated type information (no reflection at run time).</summary>
public static class Json
{
    public static string ToJson<T>(T value, JsonTypeInfo<T> typeInfo) => JsonSerializer.Serialize(value, typeInfo);

    /// <summary>The record in <paramref name="json"/>, or null when it is missing or malformed (with a warning).</summary>
    public static T? FromJson<T>(string? json, JsonTypeInfo<T> typeInfo) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return JsonSerializer.Deserialize(json, typeInfo);
        }
        catch (JsonException e)
        {
            MyDebug.LogWarning($"Ignored malformed {typeof(T).Name} JSON: {e.Message}");
            return null;
        }
    }
}
