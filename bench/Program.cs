using BenchmarkDotNet.Running;

namespace Furrowfield.Bench;

public static class Program
{
    // Every benchmark class in this assembly; pick with --filter '*Name*'.
    public static void Main(string[] args)
    {
        // The random-input soak (see Soak); its exit code says whether an exception escaped a frame.
        if (args is ["soak", ..]) { Environment.ExitCode = Soak.Run(args[1..]); return; }
        if (args is ["probe-gameplay"]) { GameplayRun.Probe(); return; }
        if (args is ["replay-size"]) { ReplaySize.Run(); return; }
        // The game process on hostile scenes, scripts and data-folder files, sorted into clean, crash, hang, wrong exit code, lost.
        if (args is ["probe-faults", ..]) { Environment.ExitCode = FaultProbe.Run(args[1..]); return; }
        if (args is ["probe-loads", ..]) { LoadProbe.Run(prepare: !args.Contains("unprepared"), headless: args.Contains("headless")); return; }
        if (args is ["frame-pair", ..]) { FramePair.Run(args[1..]); return; }
        if (args is ["frame-child", var level, var quality]) { FramePair.ChildMain(level, quality); return; }
        if (args is ["frame-shot", var l, var q, var seconds, var path])
        {
            FramePair.ChildMain(l, q, double.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture), Path.GetFullPath(path));
            return;
        }
        if (args is ["frame-probe", var probed, ..]) { FrameProbe.Run(probed, args.Length > 2 ? int.Parse(args[2]) : 60, (args.Length > 3 ? args[3] : "high,high-cache,high-noshadow").Split(',')); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
