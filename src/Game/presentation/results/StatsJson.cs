using System.Text.Json.Serialization;

namespace TurretRoad.Presentation;

/// <summary>
/// The serializer's description of the stats file, made by the compiler: reading and writing the figures
/// needs no reflection and no code emitted at run time, so the first read at start compiles nothing. The
/// options are those the file has always been written with (indented, a missing best time left out).
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(Dictionary<string, LevelBest>))]
[JsonSerializable(typeof(LevelBest))]
internal sealed partial class StatsJson : JsonSerializerContext;
