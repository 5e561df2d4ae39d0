namespace Launcher.Tests;

/// <summary>
/// Tests of state only the whole process has, which run after the others, alone: the count of host handles is one
/// for the process, and a neighbour's host calls would move it between two readings.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
