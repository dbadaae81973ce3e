namespace Pegs.Sim.Tests;

/// <summary>
/// Tests that set this process's environment for the worker processes they start. The environment
/// is the whole process's: a simulator run that another test starts meanwhile would inherit it (the
/// training's profile settings, say, and then write its own profile into the file being trained),
/// so these run with no other test beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "Process environment";
}
