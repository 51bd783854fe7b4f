using System.Text.Encodings.Web;
using System.Text.Json;

namespace Boxfall;

/// <summary>
/// Lists as the compact text {"Items":[...]}. Saved games are read back by later versions, so
/// the text form must not drift.
/// </summary>
public static class JsonHelper
{
    public sealed record Wrapper<T>
    {
        public List<T> Items { get; set; }
    }

    // The default encoder writes a quote as \u0022; stored texts use \" and \\.
    static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public static string ToJson<T>(List<T> list)
        => JsonSerializer.Serialize(new Wrapper<T> { Items = list ?? new List<T>() }, Options);

    /// <summary>The Items of the text; an empty list for empty, null or malformed text.</summary>
    public static List<T> FromJson<T>(string text)
        => TryFromJson<T>(text, out var list) ? list : new List<T>();

    /// <summary>False when the text is not a wrapper object with an Items array of T.</summary>
    public static bool TryFromJson<T>(string text, out List<T> list)
    {
        list = null;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            list = JsonSerializer.Deserialize<Wrapper<T>>(text, Options)?.Items;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            list = null;
        }
        return list != null;
    }
}
