using System.Text.Json.Serialization;

namespace QuietFloors.Game;

/// <summary>
/// The game's own JSON shapes (string tables, stored lists), read and written with generated code: the
/// reflection-based serializer costs the start-up more than everything else it reads.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(List<int>))]
internal sealed partial class GameJson : JsonSerializerContext;
