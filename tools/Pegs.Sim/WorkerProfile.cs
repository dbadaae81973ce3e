using Pegs.Players;

namespace Pegs.Sim;

/// <summary>
/// What a worker's busy code did in a short training run, one file per player: how often each
/// branch went which way and which types each call met. The runtime learns the same figures in
/// every worker as it plays: it compiles a busy method again with counters in it, runs that slower
/// code for a while, then compiles it a third time with what the counters found. With a worker on
/// every core that second compile and the counting code took the other workers' play (24 lookahead
/// games on each of 14 workers: 5.5 s with the file against 7.4 s without, 178 against 209 ms of
/// processor time a game). A worker given the file compiles a busy method once, straight to its
/// final form, with the figures of the file; alone it plays as fast as before.
///
/// The runtime reads and writes the file itself (its settings for profile data in a text file);
/// methods are matched by a hash of their code, so a method changed since the training is compiled
/// without figures, never with another method's. A Release build trains the files on its own code
/// and again whenever that changes; a build without them (Debug) leaves its workers learning as
/// they play, as before.
/// </summary>
public static class WorkerProfile
{
    /// <summary>The hidden command a Release build runs after compiling: trains the files into the folder given.</summary>
    public const string TrainCommand = "train-worker-profiles";

    /// <summary>Games per cohort of each training run: enough to reach the later levels' code.</summary>
    private const int TrainingGames = 2;

    public static string FileName(string bot) => $"Pegs.Sim.worker-profile.{bot}";

    /// <summary>The file for <paramref name="bot"/>'s workers in <paramref name="folder"/>, or null when there is none.</summary>
    public static string? Find(string? folder, string bot)
    {
        if (folder == null) return null;
        string path = Path.Combine(folder, FileName(bot));
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// A worker's settings to compile from <paramref name="path"/>. With the profile read from the
    /// file, the runtime's own counting is switched off: it would compile every busy method once more
    /// to learn what the file already says.
    /// </summary>
    public static (string Name, string Value)[] ReadSettings(string path) =>
    [
        ("DOTNET_TieredPGO", "0"),
        ("DOTNET_ReadPGOData", "1"),
        ("DOTNET_PGODataPath", path),
    ];

    /// <summary>
    /// Plays a few games of every cohort rule with each player, on one worker that writes what its
    /// counters found when it exits, and keeps that as the player's file in <paramref name="folder"/>.
    /// Returns the exit code; a runtime that wrote nothing is an error, so a build says so.
    /// </summary>
    public static int Train(string folder, TextWriter errors) => Train(folder, errors, PlayerModel.Names, TrainingGames);

    /// <summary>The same for the players named, with <paramref name="games"/> games per cohort.</summary>
    public static int Train(string folder, TextWriter errors, IEnumerable<string> bots, int games)
    {
        // The rules that change play, each in a cohort of its own, so that their code is in the profile too.
        string[] cohorts = [.. new[] { "" }.Concat(CohortRule.All.Where(r => r.Measurable).Select(r => r.Token)).Distinct()];
        string[] names = ["DOTNET_TieredPGO", "DOTNET_WritePGOData", "DOTNET_PGODataPath", "DOTNET_TC_QuickJit"];
        var before = names.Select(Environment.GetEnvironmentVariable).ToArray();
        try
        {
            Directory.CreateDirectory(folder);
            foreach (string bot in bots)
            {
                string file = Path.Combine(folder, FileName(bot));
                string written = file + ".part";
                File.Delete(written);
                // Read by the worker's runtime as it starts (this process's own runtime read its settings long ago).
                Environment.SetEnvironmentVariable("DOTNET_TieredPGO", "1");
                Environment.SetEnvironmentVariable("DOTNET_WritePGOData", "1");
                Environment.SetEnvironmentVariable("DOTNET_PGODataPath", written);
                // Every method first in the quick form, which is the one that counts: a worker that
                // compiles some fully at once (as playing workers do) would leave them out of the file.
                Environment.SetEnvironmentVariable("DOTNET_TC_QuickJit", "1");
                var parameters = new SimParameters { Cohorts = cohorts, Games = games, Bot = bot, Seed = 1000 };
                new WorkerPool(1) { ProfileFolder = null }.Play(parameters, parameters.Assignments().ToList(), _ => { });
                if (!File.Exists(written) || !File.ReadLines(written).Any(line => line.StartsWith("@@@ ", StringComparison.Ordinal)))
                {
                    errors.WriteLine($"pegs-sim: the runtime wrote no profile for the {bot} player's worker; its workers will learn as they play");
                    File.Delete(written);
                    return Program.ExitFailed;
                }
                File.Move(written, file, overwrite: true);
            }
            return 0;
        }
        catch (SimException e)
        {
            errors.WriteLine($"pegs-sim: training the workers' profiles: {e.Message}");
            return Program.ExitFailed;
        }
        finally
        {
            for (int i = 0; i < names.Length; i++) Environment.SetEnvironmentVariable(names[i], before[i]);
        }
    }
}
