using System.Globalization;

namespace Pegs.Sim;

/// <summary>
/// The lines a worker is sent: first what its games read of the run's parameters, then one game a
/// line, the fields apart by tabs. Written by hand rather than as JSON: reading JSON made every
/// worker compile about 130 methods of the reader before its first game, a seventh of all it
/// compiled, and with a worker on every core that time is taken from the other workers' play. No
/// field can hold a tab or a line break: cohort names with control characters are refused before
/// any worker starts, the player is one of the built-in ones, and the numbers are written
/// invariantly, doubles to the last bit.
/// </summary>
public static class WorkerLines
{
    private const char Separator = '\t';
    private const int ParameterFields = 8;
    private const int GameFields = 4;

    /// <summary>
    /// The parameters a worker needs to play its games: the player and every setting of a game or
    /// a returning player. The rest (cohorts, games, seed, shard, build) decides which games are
    /// played, and each game line says which.
    /// </summary>
    public static string Parameters(SimParameters p) => string.Join(Separator,
        p.Bot, Number(p.WatchRate), Number(p.MaxMinutes), p.Sessions.ToString(CultureInfo.InvariantCulture),
        Number(p.BreakMinMinutes), Number(p.BreakMaxMinutes), Number(p.QuitAfterInterstitial), Number(p.QuitAfterLoss));

    public static SimParameters ReadParameters(string line)
    {
        var f = Fields(line, ParameterFields, "parameters");
        return new SimParameters
        {
            Bot = f[0],
            WatchRate = ReadNumber(f[1]),
            MaxMinutes = ReadNumber(f[2]),
            Sessions = ReadInt(f[3]),
            BreakMinMinutes = ReadNumber(f[4]),
            BreakMaxMinutes = ReadNumber(f[5]),
            QuitAfterInterstitial = ReadNumber(f[6]),
            QuitAfterLoss = ReadNumber(f[7]),
        };
    }

    /// <summary>One game; the cohort's name comes last, as it stands.</summary>
    public static string Game(GameAssignment a) => string.Join(Separator,
        a.CohortIndex.ToString(CultureInfo.InvariantCulture), a.Game.ToString(CultureInfo.InvariantCulture), a.Seed.ToString(CultureInfo.InvariantCulture), a.Cohort);

    public static GameAssignment ReadGame(string line)
    {
        var f = Fields(line, GameFields, "game");
        return new GameAssignment(ReadInt(f[0]), f[3], ReadInt(f[1]), ReadInt(f[2]));
    }

    private static string[] Fields(string line, int count, string what)
    {
        var f = line.Split(Separator, count);
        if (f.Length != count) throw new FormatException($"a worker's {what} line holds {f.Length} fields, not {count}");
        return f;
    }

    private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static double ReadNumber(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static int ReadInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
