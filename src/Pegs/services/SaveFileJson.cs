using System.Text.Json.Serialization;

namespace Pegs.Services;

/// <summary>
/// The readers and writers of the JSON save files (the leaderboard, the stand-in SDK's choices),
/// made when the game is compiled rather than worked out by reflection at first use. The files
/// are written and read exactly as the default serializer does; what changes is that nothing is
/// compiled at run time to read them, and the shipped program, compiled ahead of time, can.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, List<LeaderboardEntry>>))]
[JsonSerializable(typeof(StandInChoices.Data))]
internal sealed partial class SaveFileJson : JsonSerializerContext;
