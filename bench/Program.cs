using BenchmarkDotNet.Running;

namespace Furrowfield.Bench;

public static class Program
{
    // Every benchmark class in this assembly; pick with --filter '*Name*'.
    public static void Main(string[] args)
    {
        if (args is ["probe-gameplay"]) { GameplayFrameBench.Probe(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
