using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Boxfall;

/// <summary>
/// Lists as the compact text {"Items":[...]}. Saved games are read back by later versions, so
/// the text form must not drift.
/// </summary>
public static class JsonHelper
{
    public sealed record Wrapper<T>
    {
        public List<T>? Items { get; set; }
    }

    // The default encoder writes a quote as \u0022; stored texts use \" and \\.
    // Generated metadata, not reflection: the shipped native build has no reflection-based JSON.
    static readonly ListJsonContext Context = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    });

    static class InfoOf<T>
    {
        public static readonly JsonTypeInfo<Wrapper<T>> Value =
            Context.GetTypeInfo(typeof(Wrapper<T>)) as JsonTypeInfo<Wrapper<T>>
            ?? throw new NotSupportedException($"Lists of {typeof(T).Name} have no JSON form; add them to {nameof(ListJsonContext)}.");
    }

    public static string ToJson<T>(List<T>? list)
        => JsonSerializer.Serialize(new Wrapper<T> { Items = list ?? new List<T>() }, InfoOf<T>.Value);

    /// <summary>The Items of the text; an empty list for empty, null or malformed text.</summary>
    public static List<T> FromJson<T>(string? text)
        => TryFromJson<T>(text, out var list) ? list : new List<T>();

    /// <summary>False when the text is not a wrapper object with an Items array of T.</summary>
    public static bool TryFromJson<T>(string? text, [NotNullWhen(true)] out List<T>? list)
    {
        list = null;
        if (string.IsNullOrEmpty(text)) return false;
        var info = InfoOf<T>.Value;
        try
        {
            list = JsonSerializer.Deserialize(text, info)?.Items;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            list = null;
        }
        return list != null;
    }
}
