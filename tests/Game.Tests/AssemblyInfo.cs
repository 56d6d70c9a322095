using Xunit;

// Every test builds its own runtime (a run belongs to the thread that made it), so test classes run in parallel.
// What a process has only one of stays out of that: test classes that touch it carry [Collection(ProcessWide.Name)]
// and run one at a time, after the parallel ones. Here that is the settings file overrides (ads, menu links), the
// log file and environment variables; the game's own state between scenes belongs to the run.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Furrowfield.Game.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
