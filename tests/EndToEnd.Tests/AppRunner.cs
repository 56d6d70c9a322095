using System.Diagnostics;

namespace Furrowfield.EndToEnd.Tests;

/// <summary>What one run of the game process did.</summary>
public sealed record AppResult(int ExitCode, string StdOut, string StdErr)
{
    public string All => StdOut + StdErr;
}

/// <summary>Runs the built game (Furrowfield.dll beside the tests) as a separate process.</summary>
public static class AppRunner
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Furrowfield.dll");
    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public static string NewDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "furrowfield-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Writes a script to a temp file and returns its path.</summary>
    public static string WriteScript(string text)
    {
        var path = Path.Combine(Path.GetTempPath(), "furrowfield-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    public static AppResult Run(IEnumerable<string> args, int timeoutSeconds = 120, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        return Execute(psi, timeoutSeconds);
    }

    /// <summary>Starts the process, collects both streams and kills it if it outlives the timeout.</summary>
    public static AppResult Execute(ProcessStartInfo psi, int timeoutSeconds)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s: {string.Join(' ', psi.ArgumentList)}\n{stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        return new AppResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A headless run with a fresh data folder (unless one is given).</summary>
    public static AppResult Headless(string? script = null, string? dataDir = null, params string[] extra)
    {
        var args = new List<string> { "--headless", "--data-dir", dataDir ?? NewDataDir() };
        if (script != null) { args.Add("--script"); args.Add(WriteScript(script)); }
        args.AddRange(extra);
        return Run(args);
    }
}
