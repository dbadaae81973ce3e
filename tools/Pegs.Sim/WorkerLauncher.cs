using System.Diagnostics;

namespace Pegs.Sim;

/// <summary>
/// Starts this tool again in worker mode. Run as a .dll under the .NET host, that is the host with
/// the .dll; published as a single file (or run through its own launcher) there is no .dll to name
/// and the executable itself is started.
/// </summary>
public static class WorkerLauncher
{
    /// <summary>
    /// How the runtime compiles a worker's code, unless the caller set these already. The runtime
    /// waits until no new method has been compiled for 100 ms before it compiles the busy ones
    /// properly; a worker compiles new code through its first games, so it kept playing them on
    /// the quick first-pass code (a 24-game run took twice as long): the frame code a worker runs is
    /// the same from the first game on, so it need not wait. And by default a method is compiled
    /// again, twice, after 30 calls: a worker playing 24 games in 1.6 s used 2.75 s of processor
    /// time, the rest mostly compiling methods called once a game or once a move, and with a worker
    /// on every core that time is taken from the other workers' play. At 200 calls the compiler
    /// works on fewer methods, so the frame's own are ready sooner: 1.45 s and 2.15 s.
    /// A method with no code compiled ahead of time (chiefly the framework's generic collections
    /// and maths over the game's value types) is compiled fully optimised at its first call, not
    /// first in the quick unoptimised form: a worker's methods of that kind are nearly all on the
    /// frame's busy path. On the quick form the sine and cosine of every element the canvas places
    /// ran unoptimised through most of a short run while the one compiler thread worked through
    /// its queue, and were then compiled a second time. 24 lookahead games on each of 14 workers,
    /// 3 alternating rounds at load 103: 0.85 of the time; one worker, 24 simple games: 0.93.
    /// </summary>
    private static readonly (string Name, string Value)[] RuntimeSettings =
    [
        ("DOTNET_TC_CallCountingDelayMs", "0"),
        ("DOTNET_TC_CallCountThreshold", "200"),
        ("DOTNET_TC_QuickJit", "0"),
    ];

    /// <summary>A worker with the settings above, and <paramref name="more"/> (its profile's), unless the caller set them already.</summary>
    public static Process Start(IEnumerable<(string Name, string Value)> more)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Empty in a single-file bundle: the assembly has no file of its own there. That emptiness
        // is exactly what this asks, hence the analyzer's warning about it is silenced.
#pragma warning disable IL3000
        string assembly = typeof(WorkerLauncher).Assembly.Location;
#pragma warning restore IL3000
        if (assembly.Length > 0)
        {
            info.FileName = DotnetHost();
            info.ArgumentList.Add(assembly);
        }
        else
        {
            info.FileName = Environment.ProcessPath ?? throw new SimException("cannot find this program's own executable to start a worker");
        }
        info.ArgumentList.Add(WorkerPool.WorkerCommand);
        foreach (var (name, value) in RuntimeSettings.Concat(more))
        {
            if (Environment.GetEnvironmentVariable(name) == null) info.Environment[name] = value;
        }
        return Process.Start(info) ?? throw new SimException("could not start a worker process");
    }

    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
