namespace Pegs.Tests;

/// <summary>Tests that install the process-wide platform run one at a time.</summary>
[CollectionDefinition("Platform", DisableParallelization = true)]
public sealed class PlatformCollection;
