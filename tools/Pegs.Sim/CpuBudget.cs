using System.Globalization;

namespace Pegs.Sim;

/// <summary>
/// How many workers a run gets by default: the CPUs this process may use, not the machine's cores.
/// The runtime's processor count already honours the affinity mask (taskset, a Slurm cpuset,
/// Kubernetes' static CPU manager) and a cgroup CPU quota (docker --cpus, a pod's CPU limit);
/// a Slurm step that confines nothing still says in SLURM_CPUS_PER_TASK what it was given.
/// </summary>
public static class CpuBudget
{
    public const string SlurmCpusPerTask = "SLURM_CPUS_PER_TASK";

    public static int Workers() => Workers(Environment.GetEnvironmentVariable, Environment.ProcessorCount);

    public static int Workers(Func<string, string?> environment, int processorCount)
    {
        int cpus = Math.Max(1, processorCount);
        if (int.TryParse(environment(SlurmCpusPerTask), NumberStyles.None, CultureInfo.InvariantCulture, out int slurm) && slurm >= 1)
            cpus = Math.Min(cpus, slurm);
        return cpus;
    }
}
