using System.Diagnostics;

namespace Pegs.Sim;

/// <summary>
/// Starts this tool again in worker mode. Run as a .dll under the .NET host, that is the host with
/// the .dll; published as a single file (or run through its own launcher) there is no .dll to name
/// and the executable itself is started.
/// </summary>
public static class WorkerLauncher
{
    public static Process Start()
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
        return Process.Start(info) ?? throw new SimException("could not start a worker process");
    }

    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
