using BenchmarkDotNet.Running;

namespace Furrowfield.Bench;

public static class Program
{
    // Every benchmark class in this assembly; pick with --filter '*Name*'.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
