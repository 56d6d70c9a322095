/*
 * Loads the shipped scenes as they are, then damages scene files and driving scripts at random,
 * checking that each mutant is either properly refused or runs a few frames without an exception.
 * Each test works on its own temporary copy of the content, made by the constructor and deleted by
 * Dispose. The two fuzz tests draw their plans from a fixed seed, and RunAll takes the cases one
 * by one on a worker thread: Mutate damages the text, then a new runtime loads it and ticks. Cases
 * must not overlap, because scene mutants overwrite files in the copy, and input and ads are
 * static state.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Furrowfield.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Fuzz;

/// <summary>
/// Seeded mutants of the shipped scene files and of real scripts: each loads (or is refused with faults) and runs a
/// few frames with random input; an exception that escapes, or a run that does not come back, fails the test.
/// </summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public sealed partial class FuzzTests : IDisposable
{
    /// <summary>
    /// Fixed so that a failing case comes back on the next run; the scene test uses it as it is and
    /// the script test adds one, which gives each its own stream of draws.
    /// </summary>
    const int Seed = 1224;
    // The suite's own run; FURROWFIELD_FUZZ_SCENES=3000 and FURROWFIELD_FUZZ_SCRIPTS=1000 run the long ones outside it.
    static readonly int SceneMutants = Count("FURROWFIELD_FUZZ_SCENES", 300);
    static readonly int ScriptMutants = Count("FURROWFIELD_FUZZ_SCRIPTS", 200);

    /// <summary>
    /// An unset variable, text that is no whole number, and zero or less all fall back to the
    /// suite's own count.
    /// </summary>
    static int Count(string variable, int suite) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), out int n) && n > 0 ? n : suite;

    /// <summary>120 s for the suite's few hundred cases, and as much again for each 300 more of a long run.</summary>
    static TimeSpan Budget(int count) => TimeSpan.FromSeconds(120 * Math.Max(1, Math.Ceiling(count / 300.0)));

    readonly ITestOutputHelper output;
    readonly string content = Path.Combine(Path.GetTempPath(), "furrowfield-fuzz-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the setting as it was
    /// before the constructor turns the echo off, and Dispose can put it back.
    /// </summary>
    readonly bool echo = Log.EchoToConsole;

    public FuzzTests(ITestOutputHelper output)
    {
        this.output = output;
        // The copy is needed because scene mutants are written over the real file names; the
        // content beside the test assembly is also read by other tests and must stay whole.
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), content);
        // Thousands of fault lines are the point here, not news.
        Log.EchoToConsole = false;
    }

    public void Dispose()
    {
        Log.EchoToConsole = echo;
        // The instance is static and would otherwise outlive this test's last runtime.
        AdsScript.instance = null;
        try { Directory.Delete(content, true); } catch (IOException) { }
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    string ScenesDir => Path.Combine(content, "scenes");

    // ------------------------------------------------------------------ mutations

    static readonly string[] BadNumbers =
    [
        "NaN", "Infinity", "-Infinity", "1e39", "1e30", "-1e30", "1e309", "0", "-0", "-1", "1e-30", "2147483648",
        "99999999999999999999", "", "1.2.3", "0x10", "1,5", "--2", "٣", "+", ".", "99", "200", "1e5",
    ];

    static readonly string[] Junk = ["\"", "[", "]", "{", "}", "=", "+=", "@", "/", ",", "#", "\\", "\t", "\n", " ", "@/", "..", "é", "\u0000", "\uFFFF", "object", "component"];

    /// <summary>
    /// Takes sign, fraction and exponent as one token, so "-1.5e3" is replaced whole. Digits within
    /// a name count too: the 0 of "Level0" can become "NaN".
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex NumberToken();

    [GeneratedRegex(@"[A-Za-z][A-Za-z0-9_]*")]
    private static partial Regex WordToken();

    static string Mutate(string text, Random rng, List<string> what)
    {
        // One to three mutations are stacked, each working on the result of the one before.
        int n = 1 + rng.Next(3);
        for (int k = 0; k < n; k++)
        {
            // Split gives at least one line even for an empty text, so the draw of a line below
            // stays in range after a cut at 0 or the deletion of the last line left.
            var lines = text.Split('\n').ToList();
            int li = rng.Next(lines.Count);
            // Cases that edit the whole text end in continue, which goes on to the next mutation;
            // cases that edit the list of lines end in break, so that the join after the switch
            // writes them back. A break in the first kind would overwrite the edit with the old
            // lines. Several labels on one case make it likelier: bad numbers get 4 draws of 15.
            switch (rng.Next(15))
            {
                case 0:
                case 1:
                case 12:
                case 13:
                {
                    var m = NumberToken().Matches(text);
                    // A text without numbers is given a changed indent instead; case 4 works on
                    // the lines, so it leaves by the join.
                    if (m.Count == 0) goto case 4;
                    var hit = m[rng.Next(m.Count)];
                    // The list probes the edges of several types: 1e39 is too big for a float but
                    // not for a double, 1e309 is too big for both, and 2147483648 is one more than
                    // an int holds.
                    string bad = BadNumbers[rng.Next(BadNumbers.Length)];
                    text = text[..hit.Index] + bad + text[(hit.Index + hit.Length)..];
                    what.Add($"number at {hit.Index} -> '{bad}'");
                    continue;
                }
                case 2: lines.RemoveAt(li); what.Add($"line {li + 1} deleted"); break;
                case 3: lines.Insert(li, lines[li]); what.Add($"line {li + 1} doubled"); break;
                case 4:
                {
                    int shift = rng.Next(-4, 5);
                    string line = lines[li];
                    // PadLeft adds but does not cut, so a negative shift stops at the margin: a
                    // line indented by 2 and shifted by -4 ends with no indent, while the note
                    // still says -4. An indent of tabs comes back as spaces.
                    lines[li] = shift >= 0 ? new string(rng.Next(2) == 0 ? ' ' : '\t', shift) + line : line.TrimStart().PadLeft(Math.Max(0, line.Length + shift));
                    what.Add($"line {li + 1} indented by {shift}");
                    break;
                }
                case 5:
                {
                    int at = rng.Next(text.Length + 1);
                    string j = Junk[rng.Next(Junk.Length)];
                    text = text.Insert(at, j);
                    what.Add($"'{Escape(j)}' inserted at {at}");
                    continue;
                }
                case 6:
                {
                    // The upper bound is the length plus one, so the cut can fall anywhere from 0,
                    // which empties the text, to the very end, which changes nothing.
                    int at = rng.Next(text.Length + 1);
                    text = text[..at];
                    what.Add($"cut at {at}");
                    continue;
                }
                case 7:
                    // The last line has no neighbour and stays where it is, though the swap is
                    // still noted.
                    if (li + 1 < lines.Count) (lines[li], lines[li + 1]) = (lines[li + 1], lines[li]);
                    what.Add($"lines {li + 1} and {li + 2} swapped");
                    break;
                case 8:
                {
                    var words = WordToken().Matches(text);
                    if (words.Count < 2) goto case 2;
                    // Both words come from the same text, so the result is often a known keyword
                    // or name in the wrong place. The same word may be drawn twice, which leaves
                    // the text as it was.
                    var a = words[rng.Next(words.Count)];
                    string b = words[rng.Next(words.Count)].Value;
                    text = text[..a.Index] + b + text[(a.Index + a.Length)..];
                    what.Add($"word '{a.Value}' at {a.Index} -> '{b}'");
                    continue;
                }
                case 9:
                {
                    var words = WordToken().Matches(text);
                    if (words.Count == 0) goto case 2;
                    var a = words[rng.Next(words.Count)];
                    string bad = BadNumbers[rng.Next(BadNumbers.Length)];
                    text = text[..a.Index] + bad + text[(a.Index + a.Length)..];
                    what.Add($"word '{a.Value}' at {a.Index} -> '{bad}'");
                    continue;
                }
                case 10:
                case 11:
                {
                    // An argument of a line (a key, a duration, a coordinate) becomes a number it should not be.
                    var words = lines[li].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (words.Length < 2) goto case 2;
                    // Starts at 1, so the line's first word, its command or keyword, is kept and
                    // the bad value reaches the code that reads arguments.
                    int w = 1 + rng.Next(words.Length - 1);
                    string bad = BadNumbers[rng.Next(BadNumbers.Length)];
                    // Noted before the word is overwritten, as the note quotes the old one.
                    what.Add($"line {li + 1} word {w} '{words[w]}' -> '{bad}'");
                    words[w] = bad;
                    int indent = lines[li].Length - lines[li].TrimStart().Length;
                    // The split dropped the spaces, so the indent is put back by its length;
                    // without it the mutation would also move the line to another level of
                    // nesting.
                    lines[li] = new string(' ', indent) + string.Join(' ', words);
                    break;
                }
                default:
                {
                    // A stack of nested objects under a line, as a runaway generator might write.
                    int depth = rng.Next(5, 60);
                    var sb = new StringBuilder();
                    int indent = lines[li].Length - lines[li].TrimStart().Length;
                    // Each object stands two spaces deeper than the last: under a line indented by
                    // 2, F1 gets 4 spaces, F2 gets 6, and so on for 5 to 59 levels.
                    for (int d = 1; d <= depth; d++) sb.Append(' ', indent + 2 * d).Append("object F").Append(d).Append('\n');
                    // The block goes in as a single list entry, and its last newline is trimmed
                    // because the join adds one.
                    lines.Insert(li + 1, sb.ToString().TrimEnd('\n'));
                    what.Add($"{depth} nested objects after line {li + 1}");
                    break;
                }
            }
            text = string.Join('\n', lines);
        }
        return text;
    }

    /// <summary>
    /// Keeps a note about inserted junk on one line and readable in the failure message.
    /// </summary>
    static string Escape(string s) => s.Replace("\n", "\\n").Replace("\t", "\\t").Replace("\0", "\\0");

    // ------------------------------------------------------------------ running

    /// <summary>Runs the cases on a thread of their own; a case that does not come back within the budget is a hang.</summary>
    void RunAll(int count, Func<int, string?> runCase)
    {
        var failures = new List<string>();
        int current = -1;
        string currentWhat = "";
        var worker = new Thread(() =>
        {
            for (int i = 0; i < count; i++)
            {
                // Noted before the case starts, so that after a timeout the message can name the
                // case that hung.
                current = i;
                string? failure;
                // An exception that left a thread uncaught would end the whole test process, so it
                // is turned into a failure text and the next case goes on.
                try { failure = runCase(i); }
                catch (Exception e) { failure = $"#{i}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"; }
                if (failure != null) lock (failures) failures.Add(failure);
                currentWhat = "";
            }
        }, 16 << 20)
        {
            // A worker stuck in a hung case must not keep the test process alive once the test has
            // failed.
            IsBackground = true,
        };
        var clock = Stopwatch.StartNew();
        worker.Start();
        // The budget covers the whole batch and not each case: 300 cases get 120 s, 301 get 240 s
        // and 3000 get 1200 s.
        bool done = worker.Join(Budget(count));
        output.WriteLine($"{count} cases in {clock.ElapsedMilliseconds} ms, {failures.Count} threw");
        // Checked before the failures, since a batch that did not finish has an incomplete list.
        Assert.True(done, $"case #{current} did not come back within {Budget(count).TotalSeconds} s {currentWhat}");
        lock (failures)
            Assert.True(failures.Count == 0, $"seed {Seed}: {failures.Count} of {count} cases threw:\n" + string.Join("\n\n", failures.Take(5)));
    }

    static void RandomInput(Random rng)
    {
        // Each key is down in about one frame of four and is set up or down on every call, so
        // presses, holds and releases all occur. The pointer's range starts at -50 to take in
        // places off the screen's edge.
        var keys = new[] { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.Space, KeyCode.Escape, KeyCode.Enter, KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.R };
        foreach (var k in keys) Input.SetKeyState(k, rng.Next(4) == 0);
        Input.SetMousePosition(new System.Numerics.Vector2(rng.Next(-50, 1400), rng.Next(-50, 800)));
        Input.SetMouseButtonState(0, rng.Next(3) == 0);
        if (rng.Next(5) == 0) Input.AddScroll(rng.Next(-3, 4));
        if (rng.Next(5) == 0) Input.SetAxis("Steer", (float)(rng.NextDouble() * 2 - 1));
    }

    Runtime NewRuntime()
    {
        // Static state left by the case before must not reach this one.
        AdsScript.instance = null;
        var rt = new Runtime(new RuntimeOptions { ContentRoot = content });
        AdNetwork.Settings = new AdSettings { Latency = 0 };
        return rt;
    }

    /// <summary>
    /// The scene that shows a file: itself, or for a file of templates only, a scene that imports it and uses each
    /// of its templates once.
    /// </summary>
    static string SceneToLoad(Runtime rt, string file, string text)
    {
        var templates = Regex.Matches(text, @"^template\s+(.+?)\s*$", RegexOptions.Multiline).Select(m => m.Groups[1].Value.Trim('"')).ToList();
        // An object at the margin means the file can be shown by itself. A file with neither
        // objects nor templates, such as a mutant cut at 0, is loaded by its own name too, so the
        // loader gets to judge it.
        if (Regex.IsMatch(text, @"^object\s", RegexOptions.Multiline) || templates.Count == 0) return Path.GetFileNameWithoutExtension(file);
        // For a file parts.scene with the templates A and B, the harness imports "parts.scene" and
        // holds object U0 using "A" and U1 using "B". Quotes are taken out of the names because a
        // mutated one could otherwise break the harness's own line.
        rt.Options.SceneTexts["FuzzHarness"] = $"import \"{file}\"\n" + string.Concat(templates.Select((t, k) => $"object U{k}\n  use \"{t.Replace("\"", "")}\"\n"));
        return "FuzzHarness";
    }

    [Fact]
    public void Every_shipped_scene_loads_without_a_fault_and_runs()
    {
        var faults = new List<string>();
        foreach (var path in Directory.GetFiles(ScenesDir, "*.scene").Order(StringComparer.Ordinal))
        {
            // Files of templates only are checked through the scenes that use them: alone, their references lead nowhere.
            if (!Regex.IsMatch(File.ReadAllText(path), @"^object\s", RegexOptions.Multiline)) continue;
            using var rt = NewRuntime();
            try
            {
                rt.LoadSceneNow(Path.GetFileNameWithoutExtension(path));
                for (int f = 0; f < 3; f++) rt.Tick(1 / 60.0);
            }
            catch (SceneLoadException e) { faults.AddRange(e.Faults); }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void Mutated_scene_files_load_or_are_refused_with_faults_and_never_throw_or_hang()
    {
        // Sorted because the order in which a folder lists its files is not fixed, and the seed
        // picks files by index.
        var files = Directory.GetFiles(ScenesDir, "*.scene").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        var originals = files.ToDictionary(f => f!, f => File.ReadAllText(Path.Combine(ScenesDir, f!)));
        var rng = new Random(Seed);
        // Each case gets a seed of its own, so the draws of one do not shift those of the next.
        // Plans are drawn in order, so the first 300 of a 3000-case run are the suite's own 300.
        var plans = Enumerable.Range(0, SceneMutants).Select(_ => (File: files[rng.Next(files.Length)]!, Seed: rng.Next())).ToArray();
        int refused = 0;

        RunAll(SceneMutants, i =>
        {
            var (file, seed) = plans[i];
            var r = new Random(seed);
            var what = new List<string>();
            string mutant = Mutate(originals[file], r, what);
            string path = Path.Combine(ScenesDir, file);
            File.WriteAllText(path, mutant);
            try
            {
                using var rt = NewRuntime();
                string name = SceneToLoad(rt, file, mutant);
                try { rt.LoadSceneNow(name); }
                catch (SceneLoadException e)
                {
                    Interlocked.Increment(ref refused);
                    // A refusal is a good outcome only when it says what is wrong.
                    if (e.FaultRecords.Count == 0) return $"#{i} {file} [{string.Join("; ", what)}]: refused without a fault";
                    return null;
                }
                for (int f = 0; f < 3; f++)
                {
                    RandomInput(r);
                    rt.Tick(1 / 60.0);
                }
                return null;
            }
            catch (Exception e)
            {
                // Caught here and not left to RunAll, so that the failure also names the file and
                // the mutations made to it.
                return $"#{i} {file} [{string.Join("; ", what)}]: {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
            }
            finally { File.WriteAllText(path, originals[file]); }
        });
        output.WriteLine($"{refused} of {SceneMutants} mutants refused with faults");
    }

    /// <summary>
    /// Starting points for the script mutants, one drawn for each case. By DeclaredSeconds the
    /// first asks for about 5.17 s and the second for about 6.07 s, both longer than the 5 s a case
    /// is run; the third asks for 0.35 s, so unmutated it must end within the run.
    /// </summary>
    static readonly string[] SeedScripts =
    [
        """
        wait 5.1
        expect-scene menu
        expect-active /Canvas/MainPanel
        tap /Canvas/MainPanel/Levels
        expect-text /Canvas/LevelPanel/Coins/Value 0
        tap /Canvas/LevelPanel/Group0/L0         # level 0 costs nothing: bought
        expect-store Level0 3
        wait-frames 2
        expect-scene Furrowfield
        quit
        """,
        """
        set-store TotalCoins 1666
        wait 0.5
        tap /Canvas/MainPanel/TestDrive
        wait-frames 2
        expect-text /Canvas/Readout "0 km/h   0 m"
        hold W 5
        press Escape
        pointer-down 640 360
        pointer-up 640 360 secondary
        pointer-move 10 20
        scroll -2
        axis Steer -0.5
        expect-field /Canvas/Readout Text.Color #FFFFFF
        expect-time-scale 1
        expect-log scene loaded
        wait-real 0.5
        quit
        """,
        """
        wait-frames 3
        expect-inactive "/Main Camera/Nothing There"
        hold LeftArrow 0.25
        press 3
        set-store Level1 6
        expect-store Level1 6
        screenshot shots/menu.png
        quit
        """,
    ];

    /// <summary>The time a script asks to wait or hold, added up; infinite when one of them never ends.</summary>
    static double DeclaredSeconds(string script)
    {
        double total = 0;
        foreach (var raw in script.Split('\n'))
        {
            var w = raw.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length < 2) continue;
            string? arg = w[0] switch { "wait" or "wait-real" => w[1], "hold" when w.Length > 2 => w[2], _ => null };
            // Frames are turned to seconds at 30 a second, the rate at which the script test
            // ticks.
            if (w[0] == "wait-frames" && double.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double frames)) total += frames / 30.0;
            // NaN counts as a wait without end and a negative time as none; text that does not
            // parse adds nothing.
            if (arg != null && double.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out double sec)) total += double.IsNaN(sec) ? double.PositiveInfinity : Math.Max(0, sec);
        }
        return total;
    }

    [Fact]
    public void Mutated_scripts_parse_or_are_refused_naming_their_line_and_never_throw_or_hang()
    {
        var rng = new Random(Seed + 1);
        var plans = Enumerable.Range(0, ScriptMutants).Select(_ => (Script: rng.Next(SeedScripts.Length), Seed: rng.Next())).ToArray();
        int refused = 0;

        RunAll(ScriptMutants, i =>
        {
            var (which, seed) = plans[i];
            var r = new Random(seed);
            var what = new List<string>();
            string mutant = Mutate(SeedScripts[which], r, what);
            if (r.Next(3) == 0)
            {
                // A key given as a number, the way a tester might write a key code.
                var keyed = mutant.Split('\n').Select((l, n) => (l, n)).Where(x => Regex.IsMatch(x.l, @"^\s*(press|hold) ")).ToList();
                if (keyed.Count > 0)
                {
                    var (line, n) = keyed[r.Next(keyed.Count)];
                    string code = new[] { "99", "-1", "200", "1000" }[r.Next(4)];
                    var lines = mutant.Split('\n');
                    // The braces keep the group number apart from the code: "$1" followed by "99"
                    // would read as group 199. "hold W 5" becomes "hold 99 5".
                    lines[n] = Regex.Replace(line, @"^(\s*(press|hold) )\S+", "${1}" + code);
                    mutant = string.Join('\n', lines);
                    what.Add($"key of line {n + 1} -> {code}");
                }
            }
            try
            {
                ScriptRunner script;
                try { script = ScriptRunner.Parse("fuzz.script", mutant); }
                catch (ScriptException e)
                {
                    Interlocked.Increment(ref refused);
                    // A refusal must begin with the script's name and a line number, as in
                    // "fuzz.script:3: ".
                    return Regex.IsMatch(e.Message, @"^fuzz\.script:\d+: ") ? null : $"#{i} [{string.Join("; ", what)}]: refusal names no line: {e.Message}";
                }
                // A script taken must be one that ends: every wait and hold it holds is a finite time.
                double declared = DeclaredSeconds(mutant);
                // Judged from the text alone, before any frame is run, because 5 s of ticking
                // could not tell an endless wait from a long one.
                if (!double.IsFinite(declared)) return $"#{i} [{string.Join("; ", what)}]: taken although it waits for ever";
                using var rt = NewRuntime();
                rt.Systems.Insert(0, script);
                rt.LoadSceneNow("Main");
                const int Frames = 150;
                int f = 0;
                // A script that fails while running is a fair end for a mutant; what counts is
                // that nothing throws and that the loop stops.
                for (; f < Frames && !script.Failed && !script.Finished && !rt.QuitRequested; f++) rt.Tick(1 / 30.0);
                // The 150 frames are 5 s, and a second is allowed for steps that declare no time,
                // so only scripts declaring under 4 s are held to finishing.
                if (f == Frames && declared + 1 < Frames / 30.0)
                    return $"#{i} [{string.Join("; ", what)}]: still running after {Frames / 30.0} s of a script of {declared} s";
                return null;
            }
            catch (Exception e)
            {
                return $"#{i} script {which} [{string.Join("; ", what)}]: {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
            }
        });
        output.WriteLine($"{refused} of {ScriptMutants} mutants refused at parse");
    }
}
