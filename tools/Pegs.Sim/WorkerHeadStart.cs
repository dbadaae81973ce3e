using System.Diagnostics;

namespace Pegs.Sim;

/// <summary>
/// The first worker process, started as the tool starts, before it reads its arguments: a new
/// runtime takes about as long to come up as the tool takes to read its arguments and ready the
/// run, and the two now overlap. A worker waits for its parameters line before it does anything,
/// so this one serves whatever run the arguments turn out to ask for, as long as it was started
/// with the runtime settings the run's workers need (the player's trained profile, guessed from
/// --bot). Otherwise, or when the run plays nothing, it is closed unused: its input ends and it
/// exits before playing.
/// </summary>
public sealed class WorkerHeadStart : IDisposable
{
    private Process? _process;
    private readonly (string Name, string Value)[] _settings;

    private WorkerHeadStart(Process process, (string Name, string Value)[] settings)
    {
        _process = process;
        _settings = settings;
    }

    /// <summary>A worker for the run <paramref name="args"/> probably asks for; null for a command that plays no games.</summary>
    public static WorkerHeadStart? For(string[] args, string? profileFolder)
    {
        if (args.Length > 0 && args[0] == "merge") return null;
        if (args.Any(a => a is "--help" or "-h" or "-?" or "/?" or "/h" or "--version")) return null;
        var settings = WorkerPool.SettingsFor(profileFolder, BotNamed(args));
        try
        {
            return new WorkerHeadStart(WorkerLauncher.Start(settings), settings);
        }
        catch (Exception e) when (e is SimException or System.ComponentModel.Win32Exception or IOException)
        {
            // The run starts its own workers then, and says what stops them.
            return null;
        }
    }

    /// <summary>The player --bot names, the way the tool reads it ("--bot x", "--bot=x", "--bot:x"), else the default.</summary>
    private static string BotNamed(string[] args)
    {
        string bot = new SimParameters().Bot;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--bot" && i + 1 < args.Length) bot = args[++i];
            else if (args[i].StartsWith("--bot=", StringComparison.Ordinal) || args[i].StartsWith("--bot:", StringComparison.Ordinal)) bot = args[i][6..];
        }
        return bot;
    }

    /// <summary>The waiting worker, if it was started with <paramref name="settings"/> and nobody took it yet; else null.</summary>
    internal Process? Take(IReadOnlyList<(string Name, string Value)> settings)
    {
        if (!_settings.SequenceEqual(settings)) return null;
        return Interlocked.Exchange(ref _process, null);
    }

    public void Dispose()
    {
        var process = Interlocked.Exchange(ref _process, null);
        if (process == null) return;
        try
        {
            process.StandardInput.Close();
        }
        catch (IOException) { }
        process.Dispose();
    }
}
