using System.Text.Json.Serialization;

namespace Pegs.Sim;

/// <summary>
/// The lines a worker is sent (the run's run.json as one JSON string, then one game a line), read
/// and written by code made at build time, for the same reason as <see cref="RunJson"/>.
/// </summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(GameAssignment))]
internal sealed partial class WorkerLineJson : JsonSerializerContext;
