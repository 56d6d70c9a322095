using Xunit;

// Every test builds its own runtime (a run belongs to the thread that made it), so test classes run in parallel.
// What a process has only one of stays out of that: test classes that touch it carry [Collection(ProcessWide.Name)]
// and run one at a time, after the parallel ones. Here that is the game's own shared static fields (the ad
// service's instance, the steering flags of VehiclePhysics, PauseGame's next-level flag; a content scene with an
// ad service or a placeholder reaches them too), the ad settings file override, the log file and environment variables.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Furrowfield.Game.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
