using System.Diagnostics;

namespace Furrowfield.EndToEnd.Tests.Boot;

/// <summary>Runs the built game as a player would start it, with a script and a fresh data folder.</summary>
public sealed class GameProcess : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "furrowfield-e2e-" + Guid.NewGuid().ToString("N"));
    public string DataDir => Path.Combine(Dir, "data");

    public GameProcess() => Directory.CreateDirectory(Dir);

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Furrowfield.dll");

    public (int ExitCode, string Output) Run(string script, bool headless = true, IDictionary<string, string>? env = null,
        string[]? extraArgs = null, int timeoutSeconds = 120)
    {
        string scriptPath = Path.Combine(Dir, "run.script");
        File.WriteAllText(scriptPath, script);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A window needs a display: the test run's own (CI runs under xvfb-run), else a virtual one of our own.
        if (!headless && Environment.GetEnvironmentVariable("DISPLAY") == null)
        {
            psi.FileName = "xvfb-run";
            psi.ArgumentList.Add("-a");
            // Start the search for a free display away from :99, which parallel runs on one machine all try first.
            psi.ArgumentList.Add("-n");
            psi.ArgumentList.Add(Random.Shared.Next(200, 900).ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1920x1080x24");
            psi.ArgumentList.Add("dotnet");
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(GameDll);
        if (headless) psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--script");
        psi.ArgumentList.Add(scriptPath);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        foreach (var a in extraArgs ?? []) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var r = AppRunner.Execute(psi, timeoutSeconds);
        return (r.ExitCode, r.StdOut + r.StdErr);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
