using System.Text.Json.Serialization;

namespace Boxfall;

/// <summary>The list types the store keeps: board rows, stone rows, and the outer list of row texts.</summary>
[JsonSerializable(typeof(JsonHelper.Wrapper<BoxColor>))]
[JsonSerializable(typeof(JsonHelper.Wrapper<int>))]
[JsonSerializable(typeof(JsonHelper.Wrapper<string>))]
internal sealed partial class ListJsonContext : JsonSerializerContext
{
}
