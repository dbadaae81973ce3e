using System.Text.Json.Serialization;

namespace Pegs.Sim;

/// <summary>
/// run.json, read and written by code made at build time rather than by reflection: every worker
/// reads the run's parameters before its first game, and the reflection serializer's first use
/// cost each process about 60 ms and hundreds of methods compiled before a game could start.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(SimParameters))]
internal sealed partial class RunJson : JsonSerializerContext;
