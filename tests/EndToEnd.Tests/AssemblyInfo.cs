using Xunit;

// Test classes run in parallel: most start the game as a process of its own. What a process has only one of stays
// out of that: the window (the window library keeps one per process), so the classes that open one in this test
// process carry [Collection(ProcessWide.Name)] and run one at a time, after the parallel ones. Four at a time: each
// is a whole game process, and more would starve the other assemblies' timing-sensitive tests (the store kill test).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false, MaxParallelThreads = 4)]

namespace Furrowfield.EndToEnd.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
