using System.Text.Json.Serialization;

namespace TurretRoad.Analytics;

/// <summary>
/// The serializer's description of the texts an event line quotes, made by the compiler, so the first
/// event of a run sets up no reflection metadata. Default options: the quoting the lines have always had.
/// </summary>
[JsonSerializable(typeof(string))]
internal sealed partial class EventJson : JsonSerializerContext;
