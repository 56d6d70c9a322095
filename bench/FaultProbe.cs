/*
 * Builds a list of cases (mutated scenes, damaged scripts, and odd files where the game expects
 * its data or script) and runs the built game on each in a child process. Every case is a closure
 * that prepares its own folder, calls Game, and lets Judge turn exit code and output into an
 * outcome, sometimes adding checks of its own. Run creates the list on one thread, then worker
 * threads claim cases through a shared counter and fill one result slot each. The paths of the
 * game and its content must be set before the workers start, since the closures read them. The
 * results end as a table per kind and an exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Furrowfield.Bench;

/// <summary>
/// Runs the built game as a player would, on hostile input, and sorts each run: clean (the exit code the input
/// calls for, with a file:line where it is refused), crash (exit 3, 134 or a runtime trace), hang (no exit within
/// the limit), wrong exit code, lost (progress that should have been kept is not there after).
/// <c>dotnet run -c Release --project bench -- probe-faults [SCENES] [SCRIPTS] [--game PATH/Furrowfield.dll]</c>
/// </summary>
public static class FaultProbe
{
    enum Outcome { Clean, Crash, Hang, WrongExitCode, Lost }

    /// <summary>
    /// Run receives a fresh folder belonging to this case alone and is called on a worker thread,
    /// so a closure must not change anything it shares with other cases.
    /// </summary>
    sealed record Case(string Kind, string Name, Func<string, Outcome> Run);

    /// <summary>
    /// Path of the game's DLL, set by Run before any worker starts and only read after that.
    /// </summary>
    static string game = "";
    // What the last run of this thread did, shown beside a case that is not clean.
    static readonly ThreadLocal<string> detail = new(() => "");
    /// <summary>
    /// The content folder beside the game's DLL. Scene cases damage a copy of it, never this one.
    /// </summary>
    static string content = "";
    const int TimeoutSeconds = 60;

    /// <summary>
    /// Returns 0 when every case is clean and 1 otherwise, so a script can use it as a pass or
    /// fail.
    /// </summary>
    public static int Run(string[] args)
    {
        int scenes = 200, scripts = 200;
        // The path after --game does not start with "--", so it lands among the numbers and is
        // taken out again below: "50 --game x.dll" gives "50" and "x.dll" here, then only "50". A
        // --game with nothing after it falls through to FindGame.
        var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        int at = Array.IndexOf(args, "--game");
        if (at >= 0 && at + 1 < args.Length) { game = Path.GetFullPath(args[at + 1]); numbers.Remove(args[at + 1]); }
        if (numbers.Count > 0) scenes = int.Parse(numbers[0], CultureInfo.InvariantCulture);
        if (numbers.Count > 1) scripts = int.Parse(numbers[1], CultureInfo.InvariantCulture);
        if (game == "") game = FindGame();
        content = Path.Combine(Path.GetDirectoryName(game)!, "content");
        string work = Path.Combine(Path.GetTempPath(), "furrowfield-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        Console.WriteLine($"game {game}");

        var cases = new List<Case>();
        // The fixed seed makes a run repeatable. Each case draws its own seed here, on one thread,
        // so the order in which workers pick cases up changes nothing. Script seeds are drawn
        // after the scene seeds, so another SCENES count also gives other scripts.
        var rng = new Random(2301);
        for (int i = 0; i < scenes; i++) cases.Add(SceneCase(i, rng.Next()));
        for (int i = 0; i < scripts; i++) cases.Add(ScriptCase(i, rng.Next()));
        cases.AddRange(DataFolderCases());

        // Each index is claimed by one worker and read only after the joins, so the array needs no
        // lock.
        var results = new (Case Case, Outcome Outcome)[cases.Count];
        // Starts at -1 because Increment returns the new value: the first claim gets case 0.
        int next = -1;
        // A quarter of the processors, but at least two: 16 give 4 workers, 4 give 2.
        var workers = Enumerable.Range(0, Math.Max(2, Environment.ProcessorCount / 4)).Select(_ => new Thread(() =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < cases.Count)
            {
                string dir = Path.Combine(work, i.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                Outcome o;
                // An exception escaping a thread would end the whole probe, so a failure of the
                // probe itself is printed and counted as a crash of that case.
                try { o = cases[i].Run(dir); }
                catch (Exception e) { Console.WriteLine($"{cases[i].Kind} {cases[i].Name}: probe fault {e.Message}"); o = Outcome.Crash; }
                results[i] = (cases[i], o);
                if (o != Outcome.Clean) Console.WriteLine($"{o}: {cases[i].Kind} {cases[i].Name}: {detail.Value}");
                // A folder that cannot be removed now is tried again with the whole work folder at
                // the end.
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        try { Directory.Delete(work, true); } catch (IOException) { }

        Console.WriteLine();
        Console.WriteLine("| kind | cases | clean | crash | hang | wrong exit code | lost |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        // GroupBy keeps the order of first appearance: scene, script, data folder. A kind asked
        // for with 0 cases gets no row.
        foreach (var group in results.GroupBy(r => r.Case.Kind))
        {
            int Count(Outcome o) => group.Count(r => r.Outcome == o);
            Console.WriteLine($"| {group.Key} | {group.Count()} | {Count(Outcome.Clean)} | {Count(Outcome.Crash)} | {Count(Outcome.Hang)} | {Count(Outcome.WrongExitCode)} | {Count(Outcome.Lost)} |");
        }
        return results.All(r => r.Outcome == Outcome.Clean) ? 0 : 1;
    }

    /// <summary>
    /// Climbs from the folder the bench runs in towards the root and takes the first build found,
    /// Release before Debug at each level.
    /// </summary>
    static string FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            foreach (var config in new[] { "Release", "Debug" })
            {
                var candidate = Path.Combine(dir.FullName, "src", "App", "bin", config, "net10.0", "Furrowfield.dll");
                if (File.Exists(candidate)) return candidate;
            }
        throw new InvalidOperationException("no built game (src/App/bin/*/net10.0/Furrowfield.dll); build it or give --game");
    }

    // ------------------------------------------------------------------ running the game

    static (int? Code, string Output) Game(string dataDir, IEnumerable<string> args, int timeout = TimeoutSeconds)
    {
        // Starts the game headless on the given data folder. ArgumentList passes each argument
        // whole, so paths with spaces need no quoting, and redirection requires UseShellExecute to
        // be off.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs. Waiting first could let a full pipe block
        // the game, which would then look like a hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout * 1000))
        {
            // A null code tells Judge that the limit was reached. The whole process tree goes, as
            // a surviving child could hold the pipes open and keep the reads below from ending.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (null, stdout.Result + stderr.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Sorts a run whose input calls for one of <paramref name="allowed"/>; a refusal (exit 2) must name a file and line.</summary>
    static Outcome Judge((int? Code, string Output) run, params int[] allowed)
    {
        // Keeps the exit code and up to three telling lines for the report; "xception" matches
        // both spellings of the first letter. Callers that need a position in the refusal check
        // for it themselves.
        detail.Value = $"exit {(run.Code?.ToString(CultureInfo.InvariantCulture) ?? "none (killed)")}; " +
            string.Join(" | ", run.Output.Split('\n').Where(l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.Contains("xception")).Take(3));
        // The order matters: a killed run has no code to compare, and a crash must be named as
        // such before the allowed codes are looked at. Exit 0 with "Unhandled exception" in the
        // output is still a crash.
        if (run.Code == null) return Outcome.Hang;
        if (run.Code is 3 or 134 or 139 || run.Output.Contains("Unhandled exception", StringComparison.Ordinal)) return Outcome.Crash;
        if (!allowed.Contains(run.Code.Value)) return Outcome.WrongExitCode;
        return Outcome.Clean;
    }

    static void CopyContent(string to)
    {
        // Folders come first because File.Copy does not create the parents of its target.
        foreach (var dir in Directory.GetDirectories(content, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(content, dir)));
        foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(content, file)));
    }

    // ------------------------------------------------------------------ mutated scenes

    static readonly string[] BadNumbers = ["NaN", "Infinity", "1e39", "-1e30", "0", "-1", "2147483648", "", "1.2.3", "\0", "99999999999"];
    /// <summary>
    /// Pieces that SceneCase inserts at a random place in a line: syntax characters, control
    /// characters and words of the scene format.
    /// </summary>
    static readonly string[] Junk = ["\"", "[", "]", "{", "=", "+=", "@", "@/", "#", "\\", "\t", "\0", "\u001b[2J", "object", "use", "import x\0.scene"];

    /// <summary>
    /// Makes one to three edits in one scene file of a private content copy, then starts a scene
    /// from build.list for 30 frames. The started scene need not be the damaged one.
    /// </summary>
    static Case SceneCase(int index, int seed) => new("scene", "#" + index, dir =>
    {
        // Created inside the closure, as Random is not made for use by several threads at once.
        var r = new Random(seed);
        string copy = Path.Combine(dir, "content");
        CopyContent(copy);
        // The file system promises no order, so the names are sorted to let the same seed pick the
        // same file.
        var files = Directory.GetFiles(Path.Combine(copy, "scenes"), "*.scene").Order(StringComparer.Ordinal).ToArray();
        string file = files[r.Next(files.Length)];
        var lines = File.ReadAllLines(file).ToList();
        for (int n = r.Next(1, 4); n > 0 && lines.Count > 0; n--)
        {
            int at = r.Next(lines.Count);
            switch (r.Next(5))
            {
                // Each number in the line gets its own draw, so a line with three coordinates may
                // receive three different bad values.
                case 0: lines[at] = System.Text.RegularExpressions.Regex.Replace(lines[at], @"-?\d+(\.\d+)?", _ => BadNumbers[r.Next(BadNumbers.Length)]); break;
                case 1: lines.RemoveAt(at); break;
                case 2: lines.Insert(at, lines[r.Next(lines.Count)]); break;
                // The + 1 allows an insert at the very end and keeps an empty line valid: Next(1)
                // gives 0.
                case 3: lines[at] = lines[at].Insert(r.Next(lines[at].Length + 1), Junk[r.Next(Junk.Length)]); break;
                default: lines[at] = new string(' ', r.Next(0, 12)) + lines[at].TrimStart(); break;
            }
        }
        File.WriteAllLines(file, lines);
        var build = File.ReadAllLines(Path.Combine(copy, "scenes", "build.list")).Where(l => l.Trim().Length > 0).ToArray();
        string scene = build[r.Next(build.Length)];
        // Both 0 and 2 are fine, as an edit may leave the scene loadable or get it refused.
        var run = Game(Path.Combine(dir, "data"), ["--content", copy, "--scene", scene, "--frames", "30"]);
        var outcome = Judge(run, 0, 2);
        // A refusal must hold a position such as "a.scene:12:"; without one it counts as a wrong
        // exit code.
        if (outcome == Outcome.Clean && run.Code == 2 && !System.Text.RegularExpressions.Regex.IsMatch(run.Output, @"\.\w+:\d+:"))
            return Outcome.WrongExitCode;
        return outcome;
    });

    // ------------------------------------------------------------------ hostile scripts

    static readonly string[] ScriptLines =
    [
        "wait 1", "wait-real 0.5", "wait-frames 3", "tap /Canvas/MainPanel/Levels", "press Escape", "hold W 1", "set-store TotalCoins 5",
        "expect-scene menu", "expect-store TotalCoins 5", "pointer-down 10 10", "pointer-up 10 10 secondary", "axis Steer 0.5",
        "scroll 2", "expect-time-scale 1", "screenshot shot.png", "expect-log scene", "autopilot", "quit",
    ];
    /// <summary>
    /// Tails that ScriptCase appends to about one line in three.
    /// </summary>
    static readonly string[] ScriptDamage =
    [
        " 1 2", " extra", "\0", "\u001b[31m", " NaN", " 1e309", " -5", " \"", "#", " " + new string('x', 5000), "\r", "\t9",
    ];

    /// <summary>
    /// Joins 2 to 11 random commands into a script, some with a damaged tail, and runs it on a new
    /// data folder.
    /// </summary>
    static Case ScriptCase(int index, int seed) => new("script", "#" + index, dir =>
    {
        var r = new Random(seed);
        var lines = new List<string>();
        for (int n = r.Next(2, 12); n > 0; n--)
        {
            string line = ScriptLines[r.Next(ScriptLines.Length)];
            if (r.Next(3) == 0) line += ScriptDamage[r.Next(ScriptDamage.Length)];
            lines.Add(line);
        }
        // An intact last line, so a script that gets this far ends by itself instead of running
        // into the time limit.
        lines.Add("quit");
        string path = Path.Combine(dir, "run.script");
        File.WriteAllText(path, string.Join('\n', lines));
        var run = Game(Path.Combine(dir, "data"), ["--script", path]);
        // Exit 1 is allowed here too, since random expect lines may well not hold. Both 1 and 2
        // must name the script's path followed by a colon.
        var outcome = Judge(run, 0, 1, 2);
        if (outcome == Outcome.Clean && run.Code is 1 or 2 && !run.Output.Contains(path + ":", StringComparison.Ordinal))
            return Outcome.WrongExitCode;
        return outcome;
    });

    // ------------------------------------------------------------------ the data folder

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>
    /// Yields 19 cases whatever the counts asked for: five files in three disguises, then four
    /// kinds of script. The loop variables are new in each round, so each closure keeps its own
    /// file and kind.
    /// </summary>
    static IEnumerable<Case> DataFolderCases()
    {
        foreach (var file in new[] { "furrowfield.log", "furrowfield.pid", "furrowfield.lock", "save.db", "save.db-wal" })
            foreach (var kind in new[] { "link", "fifo", "dangling link" })
                yield return new("data folder", file + " as " + kind, dir =>
                {
                    string data = Path.Combine(dir, "data");
                    Directory.CreateDirectory(data);
                    string target = Path.Combine(dir, "target");
                    // Only "link" gets a target. For "dangling link" it stays absent, so its
                    // existence after the run shows that something was written through the link.
                    if (kind == "link") File.WriteAllText(target, "precious\n");
                    if (kind == "fifo") mkfifo(Path.Combine(data, file), 0b110_100_100);
                    else File.CreateSymbolicLink(Path.Combine(data, file), target);
                    string script = Path.Combine(dir, "run.script");
                    File.WriteAllText(script, "set-store TotalCoins 833\nquit\n");
                    var run = Game(data, ["--script", script]);
                    // The two save.db names must not stop the game (exit 0), while the log, pid
                    // and lock names must be refused (exit 2).
                    bool store = file.StartsWith("save.db", StringComparison.Ordinal);
                    var outcome = Judge(run, store ? 0 : 2);
                    if (outcome != Outcome.Clean) return outcome;
                    // Nothing written through a link.
                    if (kind == "link" && File.ReadAllText(target) != "precious\n") return Outcome.Lost;
                    if (kind == "dangling link" && File.Exists(target)) return Outcome.Lost;
                    if (store)
                    {
                        // A second process on the same folder must read back 833, which shows that
                        // the value outlived the first one.
                        File.WriteAllText(script, "expect-store TotalCoins 833\nquit\n");
                        if (Game(data, ["--script", script]).Code != 0) return Outcome.Lost;
                    }
                    return Outcome.Clean;
                });
        foreach (var kind in new[] { "fifo", "/dev/zero", "2 MB", "folder" })
            yield return new("data folder", "script as " + kind, dir =>
            {
                // /dev/zero never ends, and the "2 MB" script is 300,000 lines of 7 bytes,
                // 2,100,000 in all. Each of the four must be refused with exit 2 within the time
                // limit.
                string script = kind == "/dev/zero" ? "/dev/zero" : Path.Combine(dir, "run.script");
                if (kind == "fifo") mkfifo(script, 0b110_100_100);
                if (kind == "2 MB") File.WriteAllText(script, string.Concat(Enumerable.Repeat("wait 0\n", 300_000)));
                if (kind == "folder") Directory.CreateDirectory(script);
                var outcome = Judge(Game(Path.Combine(dir, "data"), ["--script", script]), 2);
                if (outcome != Outcome.Clean) return outcome;
                // The refused start let go of the folder.
                string quit = Path.Combine(dir, "quit.script");
                File.WriteAllText(quit, "quit\n");
                return Judge(Game(Path.Combine(dir, "data"), ["--script", quit]), 0);
            });
    }
}
