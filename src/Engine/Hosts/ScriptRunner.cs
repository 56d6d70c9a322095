using System.Globalization;
using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>A fault in an automation script file (unknown command, bad number).</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { }
}

/// <summary>
/// Plays an automation script, one command a line, at the start of each frame: waits, taps, pointer and key input,
/// store writes, expectations and screenshots. A failed expectation prints one line and fails the run.
/// </summary>
public sealed class ScriptRunner : IEngineSystem
{
    /// <summary>
    /// Line counts from 1. Rest is the trimmed text after the verb with its inner spacing kept;
    /// Args is Rest cut at spaces with no regard for quotes, so "/Main Camera" in quotes becomes
    /// two arguments. Paths and texts are therefore taken from Rest.
    /// </summary>
    sealed record Command(int Line, string Verb, string[] Args, string Rest);

    readonly List<Command> commands;
    readonly string file;
    /// <summary>
    /// Index of the next command to run. It moves on before a command runs, so during a wait it
    /// already points past the command that started the wait.
    /// </summary>
    int next;
    /// <summary>
    /// Points in time, not durations; NaN means nothing is pending. The first is compared with
    /// Time.GameTime, the other two with Time.RealTime.
    /// </summary>
    double waitGameUntil = double.NaN, waitRealUntil = double.NaN, holdUntil = double.NaN;
    /// <summary>
    /// The Time.FrameCount at which the script goes on, or -1 when no frame wait is pending.
    /// </summary>
    int waitFrameUntil = -1;
    /// <summary>
    /// A pressed key goes up at the next ReadInput, while a held one stays down until holdUntil.
    /// KeyCode.None marks both as empty.
    /// </summary>
    KeyCode releaseNextFrame = KeyCode.None, holding = KeyCode.None;

    /// <summary>
    /// The last command counts as consumed once it starts, so a script ending in a wait or hold is
    /// finished only when that has run out. A failure leaves the cursor where it stopped, so Failed
    /// has to be read as well.
    /// </summary>
    public bool Finished => next >= commands.Count && !Waiting && holding == KeyCode.None;
    public bool Failed { get; private set; }
    public string? Failure { get; private set; }

    bool Waiting => !double.IsNaN(waitGameUntil) || !double.IsNaN(waitRealUntil) || waitFrameUntil >= 0;

    static readonly HashSet<string> Verbs =
    [
        "wait", "wait-real", "wait-frames", "tap", "pointer-down", "pointer-up", "pointer-move", "scroll", "axis", "press", "pad", "window-focus", "hold", "set-store",
        "expect-scene", "expect-active", "expect-inactive", "expect-text", "expect-store", "screenshot", "quit",
        "expect-log", "expect-field", "expect-time-scale",
    ];

    /// <summary>
    /// Shared by every runner in the process. Parse rejects a verb that is not here yet, so games
    /// register their commands before a script is parsed.
    /// </summary>
    static readonly Dictionary<string, Func<string, string?>> extraCommands = new();

    /// <summary>
    /// Adds a command the game defines (e.g. "autopilot"). The handler gets the rest of the line and returns null when
    /// it worked, else what went wrong (the run then fails like an expectation).
    /// </summary>
    public static void AddCommand(string verb, Func<string, string?> run)
    {
        // Adding a verb again replaces its handler, even for scripts already parsed, because Run
        // looks it up by name each time. Built-in verbs are matched first, so a handler under such
        // a name is not reached.
        lock (extraCommands) extraCommands[verb] = run;
    }

    /// <summary>
    /// Filled by the log event and searched by expect-log, both under a lock on the list, since
    /// lines may be written on another thread.
    /// </summary>
    readonly List<string> logLines = new();

    /// <summary>
    /// Expects commands that have passed Check: Run indexes and parses their arguments without
    /// testing them again.
    /// </summary>
    ScriptRunner(string file, List<Command> commands)
    {
        this.file = file;
        this.commands = commands;
        // Only a script that asks about the log keeps it.
        if (commands.Exists(c => c.Verb == "expect-log"))
            Log.LineWritten += line => { lock (logLines) logLines.Add(line); };
    }

    /// <summary>The largest script file read: far beyond any script of ours, small enough that no file can fill memory.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    public static ScriptRunner FromFile(string path)
    {
        if (DataFiles.KindOf(path) == FileKind.Missing) throw new ScriptException($"{path}: script file not found");
        // Read with a limit and without waiting: a FIFO or /dev/zero given as the script must not hold the game up.
        string text = DataFiles.ReadLimited(path, MaxFileBytes, out string? problem);
        if (problem != null) throw new ScriptException($"{path}: cannot be read as a script ({problem})");
        return Parse(path, text);
    }

    public static ScriptRunner Parse(string file, string text)
    {
        var list = new List<Command>();
        // Empty lines are kept in the split so that i + 1 stays the true line number for messages.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // The line starts with neither a space nor '#', so something is left after the note is
            // cut and the verb is not empty.
            line = StripNote(line);
            int sp = line.IndexOf(' ');
            string verb = sp < 0 ? line : line[..sp];
            string rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            var args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!Verbs.Contains(verb) && !extraCommands.ContainsKey(verb)) throw new ScriptException($"{file}:{i + 1}: unknown command '{verb}'");
            var cmd = new Command(i + 1, verb, args, rest);
            Check(file, cmd);
            list.Add(cmd);
        }
        return new ScriptRunner(file, list);
    }

    /// <summary>Drops a trailing " # note" outside quotes (paths may hold spaces, so a note must not reach them).</summary>
    static string StripNote(string line)
    {
        // The scan starts at 1 because it looks back one character. A '#' counts as a note only
        // with a space before it and a space or the line's end after it: "tap /Row #2" stays
        // whole, "tap /Row # go" becomes "tap /Row". An unclosed quote keeps the rest of the line.
        bool quoted = false;
        for (int i = 1; i < line.Length; i++)
        {
            if (line[i] == '"') quoted = !quoted;
            else if (!quoted && line[i] == '#' && line[i - 1] == ' ' && (i + 1 == line.Length || line[i + 1] == ' '))
                return line[..i].TrimEnd();
        }
        return line;
    }

    static void Check(string file, Command c)
    {
        void Need(int n, string shape, int most = -1)
        {
            if (c.Args.Length < n) throw new ScriptException($"{file}:{c.Line}: {c.Verb} expects {shape}");
            // A word too many is a typo or a misunderstanding, never something to pass over quietly.
            if (most < 0) most = n;
            if (most != int.MaxValue && c.Args.Length > most)
                throw new ScriptException($"{file}:{c.Line}: {c.Verb} takes at most {most} argument{(most == 1 ? "" : "s")}, found {c.Args.Length} ('{c.Rest}')");
        }
        const int Any = int.MaxValue;
        void Number(string s)
        {
            // "1e309" reads as infinity and "NaN" as a number: neither is one a run can wait for or point at.
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
                throw new ScriptException($"{file}:{c.Line}: {c.Verb}: '{s}' is not a number");
            if (!double.IsFinite(d) || Math.Abs(d) > 1e9)
                throw new ScriptException($"{file}:{c.Line}: {c.Verb}: '{s}' is not a finite number");
        }
        void Seconds(string s)
        {
            Number(s);
            double d = Num(s);
            if (d < 0 || d > MaxSeconds)
                throw new ScriptException($"{file}:{c.Line}: {c.Verb}: '{s}' is not a number of seconds from 0 to {MaxSeconds}");
        }
        switch (c.Verb)
        {
            case "wait": case "wait-real": Need(1, "a number"); Seconds(c.Args[0]); break;
            case "wait-frames":
                Need(1, "a number");
                Number(c.Args[0]);
                if (!int.TryParse(c.Args[0], NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    throw new ScriptException($"{file}:{c.Line}: {c.Verb}: '{c.Args[0]}' is not a whole number of frames");
                break;
            // Paths and names may hold spaces: the whole rest of the line is the one argument.
            case "tap": case "expect-active": case "expect-inactive": case "expect-scene": Need(1, "one argument", Any); break;
            case "screenshot":
                Need(1, "a file name", Any);
                if (!WholePath(c).EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    throw new ScriptException($"{file}:{c.Line}: screenshot: '{WholePath(c)}' does not end in .png (screenshots are PNG images)");
                break;
            case "quit": Need(0, "nothing"); break;
            case "pointer-down":
            case "pointer-up":
                Need(2, "X Y", 3); Number(c.Args[0]); Number(c.Args[1]);
                if (c.Args.Length > 2) Button(file, c);
                break;
            case "pointer-move": Need(2, "X Y"); Number(c.Args[0]); Number(c.Args[1]); break;
            case "scroll": Need(1, "a number of notches"); Number(c.Args[0]); break;
            case "axis": Need(2, "NAME VALUE"); Number(c.Args[1]); break;
            case "press": Need(1, "a key"); Key(file, c); break;
            case "pad": Need(1, "a gamepad button (A, B, X, Y, LB, RB, Start, Select, Up, Down, Left, Right)"); PadButton(file, c); break;
            case "window-focus": Need(1, "on or off"); OnOff(file, c); break;
            case "hold": Need(2, "KEY SECONDS"); Key(file, c); Seconds(c.Args[1]); break;
            case "set-store":
            case "expect-store":
                Need(2, "KEY N");
                if (!int.TryParse(c.Args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                    throw new ScriptException($"{file}:{c.Line}: {c.Verb}: '{c.Args[1]}' is not a whole number");
                break;
            case "expect-text": Need(1, "PATH TEXT", Any); break;
            case "expect-log": Need(1, "TEXT", Any); break;
            case "expect-field": Need(3, "PATH Component.Field VALUE", Any); break;
            case "expect-time-scale": Need(1, "a number"); Number(c.Args[0]); break;
        }
    }

    /// <summary>The longest wait or hold a script may ask for: a day and a half of play, far beyond any test.</summary>
    const double MaxSeconds = 1e5;

    static KeyCode Key(string file, Command c)
    {
        if (!Input.TryParseKey(c.Args[0], out var key)) throw new ScriptException($"{file}:{c.Line}: {c.Verb}: unknown key '{c.Args[0]}'");
        return key;
    }

    static KeyCode PadButton(string file, Command c)
    {
        if (!Input.TryParsePadButton(c.Args[0], out var key))
            throw new ScriptException($"{file}:{c.Line}: {c.Verb}: unknown gamepad button '{c.Args[0]}' (A, B, X, Y, LB, RB, Start, Select, Up, Down, Left, Right)");
        return key;
    }

    static bool OnOff(string file, Command c) => c.Args[0].ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw new ScriptException($"{file}:{c.Line}: {c.Verb}: '{c.Args[0]}' is neither on nor off"),
    };

    /// <summary>The pointer button a command names: primary (0, the default), secondary (1) or middle (2).</summary>
    static int Button(string file, Command c)
    {
        if (c.Args.Length < 3) return 0;
        return c.Args[2].ToLowerInvariant() switch
        {
            "primary" or "0" => 0,
            "secondary" or "1" => 1,
            "middle" or "2" => 2,
            _ => throw new ScriptException($"{file}:{c.Line}: {c.Verb}: unknown pointer button '{c.Args[2]}' (primary, secondary or middle)"),
        };
    }

    static double Num(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs the store writes that open the script before the first scene loads, so a run started in a later scene
    /// (--scene) finds them as it would after the menu wrote them.
    /// </summary>
    public void ApplyLeadingStoreWrites()
    {
        // Stops at the first other verb, so a set-store after a wait is left for ReadInput. The
        // cursor moves past each write, so none is done twice.
        while (next < commands.Count && commands[next].Verb == "set-store")
        {
            var c = commands[next++];
            SaveStore.SetInt(c.Args[0], int.Parse(c.Args[1], CultureInfo.InvariantCulture));
        }
    }

    public void ReadInput()
    {
        if (Failed) return;
        bool released = false;
        // Releases come before the wait tests, so a key goes up on time even while the script is
        // still waiting.
        if (releaseNextFrame != KeyCode.None) { Input.SetKeyState(releaseNextFrame, false); releaseNextFrame = KeyCode.None; released = true; }
        if (holding != KeyCode.None)
        {
            // The small tolerance keeps rounding in the clock from costing an extra frame: with
            // holdUntil 2.5, a time of 2.49999999 already counts. Until then the key is set down
            // again each frame.
            if (Time.RealTime + 1e-7 >= holdUntil) { Input.SetKeyState(holding, false); holding = KeyCode.None; holdUntil = double.NaN; released = true; }
            else Input.SetKeyState(holding, true);
        }
        if (!double.IsNaN(waitGameUntil)) { if (Time.GameTime + 1e-7 < waitGameUntil) return; waitGameUntil = double.NaN; }
        if (!double.IsNaN(waitRealUntil)) { if (Time.RealTime + 1e-7 < waitRealUntil) return; waitRealUntil = double.NaN; }
        // With wait-frames 3 started at frame 10 the target is 13: frames 11 and 12 return here,
        // frame 13 goes on.
        if (waitFrameUntil >= 0) { if (Time.FrameCount < waitFrameUntil) return; waitFrameUntil = -1; }
        // A released key stays up for this frame, so a press of it that follows is a fresh press.
        if (released) return;

        while (next < commands.Count && !Failed)
        {
            // Advanced before the call, so a command runs once and is not retried: an expectation
            // sees only the state of this frame and needs a wait before it if the state takes
            // time. It also lets quit set the cursor to the end.
            var c = commands[next++];
            if (!Run(c)) return; // the command needs a frame to pass
        }
    }

    /// <summary>Runs one command; false when the script should go on in a later frame.</summary>
    bool Run(Command c)
    {
        var rt = Runtime.Current!;
        switch (c.Verb)
        {
            case "wait": waitGameUntil = Time.GameTime + Num(c.Args[0]); return false;
            case "wait-real": waitRealUntil = Time.RealTime + Num(c.Args[0]); return false;
            case "wait-frames": waitFrameUntil = Time.FrameCount + int.Parse(c.Args[0], CultureInfo.InvariantCulture); return false;
            case "pointer-down":
            case "pointer-up":
                Input.SetMousePosition(new Vector2((float)Num(c.Args[0]), (float)Num(c.Args[1])));
                Input.SetMouseButtonState(Button(file, c), c.Verb == "pointer-down");
                return false;
            case "pointer-move":
                Input.SetMousePosition(new Vector2((float)Num(c.Args[0]), (float)Num(c.Args[1])));
                return false;
            case "scroll":
                Input.AddScroll((float)Num(c.Args[0]));
                return false;
            case "axis":
                // Stays set until the next axis command: a script holds a stick or trigger as a player would.
                Input.SetAxis(c.Args[0], (float)Num(c.Args[1]));
                return true;
            case "press":
                releaseNextFrame = Key(file, c);
                Input.SetKeyState(releaseNextFrame, true);
                return false;
            case "pad":
                // A button pressed for one frame, as press does for a key.
                releaseNextFrame = PadButton(file, c);
                Input.SetKeyState(releaseNextFrame, true);
                return false;
            case "window-focus":
                Input.SetWindowFocused(OnOff(file, c));
                return false;
            case "hold":
                holding = Key(file, c);
                holdUntil = Time.RealTime + Num(c.Args[1]);
                Input.SetKeyState(holding, true);
                waitRealUntil = holdUntil;
                return false;
            case "tap":
            {
                string path = WholePath(c);
                var go = rt.FindByPath(path);
                if (go == null) return Fail(c, $"no object at {path}");
                if (!go.ActiveInTree) return Fail(c, $"{path} is inactive");
                var target = go.GetComponent<ITappable>();
                if (target == null) return Fail(c, $"{path} has nothing to tap");
                target.Tap();
                return false;
            }
            case "set-store": SaveStore.SetInt(c.Args[0], int.Parse(c.Args[1], CultureInfo.InvariantCulture)); return true;
            case "expect-scene":
                return Scenes.ActiveSceneName == WholePath(c) || Fail(c, $"scene is '{Scenes.ActiveSceneName}'");
            case "expect-active":
            {
                string path = WholePath(c);
                var go = rt.FindByPath(path);
                if (go == null) return Fail(c, $"no object at {path}");
                return go.ActiveInTree || Fail(c, $"{path} is inactive");
            }
            case "expect-inactive":
            {
                string path = WholePath(c);
                var go = rt.FindByPath(path);
                if (go == null) return Fail(c, $"no object at {path}");
                return !go.ActiveInTree || Fail(c, $"{path} is active");
            }
            case "expect-text":
            {
                // A path with spaces is quoted: expect-text "/Main Camera/Label" some text
                string path, expected;
                int close = c.Rest.StartsWith('"') ? c.Rest.IndexOf('"', 1) : -1;
                if (close > 0) { path = c.Rest[1..close]; expected = c.Rest[(close + 1)..].Trim(); }
                else { path = c.Args[0]; expected = c.Rest[path.Length..].Trim(); }
                if (expected.Length >= 2 && expected[0] == '"' && expected[^1] == '"') expected = expected[1..^1];
                expected = Unescape(expected);
                var go = rt.FindByPath(path);
                if (go == null) return Fail(c, $"no object at {path}");
                var text = go.GetComponent<ITextDisplay>();
                if (text == null) return Fail(c, $"{path} shows no text");
                return text.Text == expected || Fail(c, $"text is \"{text.Text}\"");
            }
            case "expect-log":
            {
                string wanted = Unescape(Unquote(c.Rest));
                lock (logLines)
                    foreach (var line in logLines)
                        if (line.Contains(wanted, StringComparison.Ordinal)) return true;
                return Fail(c, "no log line since the start contains it");
            }
            case "expect-time-scale":
            {
                double want = Num(c.Args[0]);
                double got = Time.TimeScale;
                return Math.Abs(got - want) <= 1e-6 * Math.Max(1, Math.Abs(want)) || Fail(c, $"time scale is {got.ToString("R", CultureInfo.InvariantCulture)}");
            }
            case "expect-field": return ExpectField(c, rt);
            case "expect-store":
            {
                int got = SaveStore.GetInt(c.Args[0]);
                return got == int.Parse(c.Args[1], CultureInfo.InvariantCulture) || Fail(c, $"{c.Args[0]} is {got}");
            }
            case "screenshot":
                if (rt.ScreenshotHandler == null) { Log.Warning($"{file}:{c.Line}: screenshot needs the window host; skipped"); return true; }
                return rt.ScreenshotHandler(WholePath(c)) is not { } shotProblem || Fail(c, shotProblem);
            case "quit": rt.QuitRequested = true; next = commands.Count; return false;
            default:
            {
                Func<string, string?>? run;
                lock (extraCommands) extraCommands.TryGetValue(c.Verb, out run);
                var problem = run?.Invoke(c.Rest);
                return problem == null || Fail(c, problem);
            }
        }
    }

    /// <summary>\n becomes a line break and \\ a backslash, so a script can spell texts of several lines.</summary>
    static string Unescape(string s)
    {
        if (!s.Contains('\\')) return s;
        var b = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            // One pass from left to right, taking both characters of a pair, so a typed \\n gives
            // a backslash and an n, not a line break. Other pairs such as \t, and a backslash at
            // the end, stay as typed.
            if (s[i] == '\\' && i + 1 < s.Length && (s[i + 1] == 'n' || s[i + 1] == '\\'))
            {
                b.Append(s[i + 1] == 'n' ? '\n' : '\\');
                i++;
            }
            else b.Append(s[i]);
        }
        return b.ToString();
    }

    /// <summary>
    /// The length test keeps a lone quote mark whole; slicing it would throw.
    /// </summary>
    static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;

    /// <summary>expect-field PATH Component.Field VALUE: a public field or property, compared as text (numbers as numbers).</summary>
    bool ExpectField(Command c, Runtime rt)
    {
        string rest = c.Rest, path;
        if (rest.StartsWith('"'))
        {
            int close = rest.IndexOf('"', 1);
            if (close < 0) return Fail(c, "the quoted path is not closed");
            path = rest[1..close];
            rest = rest[(close + 1)..].TrimStart();
        }
        else
        {
            int sp = rest.IndexOf(' ');
            path = rest[..sp];
            rest = rest[(sp + 1)..].TrimStart();
        }
        int sp2 = rest.IndexOf(' ');
        if (sp2 < 0) return Fail(c, "expected PATH Component.Field VALUE");
        // For "Door.Open true" the member is Door.Open and the expected text is true.
        string member = rest[..sp2], expected = Unescape(Unquote(rest[(sp2 + 1)..].Trim()));
        int dot = member.LastIndexOf('.');
        // Rejects a member with no dot as well as one that starts with it, since either leaves no
        // type name.
        if (dot <= 0) return Fail(c, $"'{member}' is not Component.Field");
        string typeName = member[..dot], fieldName = member[(dot + 1)..];
        var go = rt.FindByPath(path);
        if (go == null) return Fail(c, $"no object at {path}");
        object? comp = null;
        // Takes the first component whose own class name matches exactly, without namespace; the
        // name of a base class does not match.
        foreach (var k in go.Components)
            if (k.GetType().Name == typeName) { comp = k; break; }
        if (comp == null) return Fail(c, $"{path} has no {typeName}");
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static;
        object? value;
        var f = comp.GetType().GetField(fieldName, flags);
        if (f != null) value = f.GetValue(f.IsStatic ? null : comp);
        else
        {
            var p = comp.GetType().GetProperty(fieldName, flags);
            // An indexer cannot be read without an index, so it is reported as not found.
            if (p == null || p.GetIndexParameters().Length > 0) return Fail(c, $"{typeName} has no field {fieldName}");
            value = p.GetValue(comp);
        }
        // Specific types come before IFormattable, which float and double also implement. Scene
        // objects and components are compared by path, and an enum by its name.
        string got = value switch
        {
            null => "null",
            float x => x.ToString("R", CultureInfo.InvariantCulture),
            double x => x.ToString("R", CultureInfo.InvariantCulture),
            bool x => x ? "true" : "false",
            SceneObject o => o.Path,
            Component k => k.SceneObject.Path,
            IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
        if (got == expected) return true;
        // Reached when the texts differ: a float 0.1 still equals "0.10", and an int 3 equals
        // "3.0". The tolerance is 1e-5 up to 1 and then grows, to 0.01 at 1000. Other numeric
        // types match by text only.
        if (value is float or double or int
            && double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out double e)
            && Math.Abs(Convert.ToDouble(value, CultureInfo.InvariantCulture) - e) <= 1e-5 * Math.Max(1, Math.Abs(e))) return true;
        if (value is bool && string.Equals(got, expected, StringComparison.OrdinalIgnoreCase)) return true;
        return Fail(c, $"{typeName}.{fieldName} is {got}");
    }

    /// <summary>The whole rest of the line as one path or name (object names have spaces: "Main Camera"); quotes optional.</summary>
    static string WholePath(Command c) =>
        c.Rest.Length >= 2 && c.Rest[0] == '"' && c.Rest[^1] == '"' ? c.Rest[1..^1] : c.Rest;

    bool Fail(Command c, string found)
    {
        // ReadInput returns at once when this is set, so the first failure is the one kept in
        // Failure.
        Failed = true;
        Failure = $"{file}:{c.Line}: {c.Verb} {c.Rest}: failed: {found}";
        Log.Error(Failure);
        Runtime.Current!.QuitRequested = true;
        return false;
    }
}
