/*
 * Turns the command line into the options of one run, starts the host that plays it and returns
 * its exit code. Main parses first, registers the game and then picks the headless or the window
 * host. ParseArgs gathers the options in one pass and settles afterwards what depends on several
 * of them: map drawing, replay, the display settings file and the values that override it. The
 * helpers below it report bad input as an ArgumentException naming the option or the file line,
 * and Main prints that as one line and ends with the bad-input code.
 */
using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.App;

public static class Program
{
    /// <summary>
    /// Kept by hand beside the switch in ParseArgs and the keys in ReadDisplaySettings, so a new
    /// option or a changed range has to be written in both places. In this raw literal a backslash
    /// is printed as it stands, and the indentation of the closing quotes is cut from each line.
    /// </summary>
    const string Usage = """
        Furrowfield: drive heavy vehicles through checkpoints against the clock.

        usage: Furrowfield [options]

          (no option)         open the game window (1280 x 720, resizable) at the first scene of the build list
          --headless          run without a window, with a fixed frame time
          --frame-time S      seconds per frame when headless (default 0.016666, i.e. 1/60)
          --frames N          stop after N frames and exit 0
          --scene NAME        start in scene NAME instead of build index 0 (what the first scene keeps for the
                              whole run, the ad service, is brought up first)
          --data-dir DIR      where the save store and the log go
                              (default: $XDG_DATA_HOME/Furrowfield, else ~/.local/share/Furrowfield)
          --script FILE       play an automation script, one command a line:
                                wait S, wait-real S, wait-frames N, tap PATH,
                                pointer-down X Y [primary|secondary|middle], pointer-up X Y [BUTTON],
                                pointer-move X Y, scroll NOTCHES (+ away from you), press KEY, hold KEY S,
                                pad BUTTON (a gamepad button for a frame: A, B, X, Y, LB, RB, Start, Select,
                                Up, Down, Left, Right), window-focus on|off (the window gains or loses focus),
                                axis NAME VALUE (a gamepad axis: Steer and RightStickX -1..1, Throttle and Brake 0..1, held until set again),
                                set-store KEY N, expect-scene NAME, expect-active PATH,
                                expect-inactive PATH, expect-text PATH TEXT (\n is a line break), expect-store KEY N,
                                expect-log TEXT (a log line since the start contains TEXT),
                                expect-field PATH Component.Field VALUE, expect-time-scale V,
                                autopilot [novice|off] (the autopilot, or the novice, plays the running level, or stops),
                                screenshot FILE (window only), quit
                              (a PATH may hold spaces; quote it in expect-text and expect-field;
                              set-store lines at the top are written before the first scene loads)
          --fps N             hold the window to N frames per second, 0 for as fast as it can draw
                              (default 60, or fps in content/display.settings)
          --vsync on|off      wait for the display's refresh before each frame
                              (default off, or vsync in content/display.settings)
          --quality low|medium|high
                              how the window draws: high is the full look; medium and low draw the 3-D view
                              smaller, with coarser or no sun shadows, fewer particles and small props left out
                              in the distance (default high, or quality in content/display.settings)
          --autopilot [novice]
                              the autopilot plays every level that starts (it shows that it is driving); novice: a
                              driver that knows only what the screen shows, reacts late and drives at 60 % of its speeds
          --replay FILE       play a recorded run (a .replay file of the data folder's replays/) again, in the
                              window or with --headless; headless it ends when the run does, exit 0 when it
                              played as recorded, 1 when not; a damaged file, another version's or one for a
                              level the game has not is refused with exit 2. A fresh data folder unless
                              --data-dir is given
          --render-map FILE   draw the map of the farm with every level's route (1280 x 1024 PNG) to FILE and
                              quit; needs the window (under a virtual X server: xvfb-run); a fresh data folder
                              unless --data-dir is given, so the map is drawn by day whatever the save says
          --content DIR       read scenes and settings from DIR instead of the bundled content
          --ads-settings FILE ad identifiers and simulated ad-network behaviour (default content/ads.settings;
                              also FURROWFIELD_ADS_SETTINGS=FILE, and FURROWFIELD_ADS="fill=0;latency=2" for single entries)
          --window WxH        open the window at this size (default 1280x720), e.g. --window 800x600
          --debug             show the window size and mode on the menus
          --version           print the game's version and quit
          --help              show this text

        exit codes: 0 success, 1 a script expectation failed, 2 bad arguments or bad content,
                    3 the game stopped on a fault of its own (written to the log file)
        """;

    public static int Main(string[] args)
    {
        LastChance.Install();
        HostOptions options;
        try
        {
            // Help and version are acted on only once the whole command line has been accepted, so
            // '--help --bogus' ends in the catch below. With both flags given, help wins.
            options = ParseArgs(args, out bool help, out bool version);
            if (help)
            {
                Console.WriteLine(Usage);
                return ExitCodes.Ok;
            }
            if (version)
            {
                Console.WriteLine("Furrowfield " + Furrowfield.Game.GameVersion.Text);
                return ExitCodes.Ok;
            }
        }
        catch (ArgumentException e)
        {
            // Arguments come from outside: their control characters are spelled out, as the log does.
            Console.Error.WriteLine("Furrowfield: " + Log.Escape(e.Message));
            Console.Error.WriteLine("try --help");
            return ExitCodes.BadInput;
        }
        // Has to come before the host runs, because scenes name the game's behaviours and scripts
        // its commands. The early returns above need neither.
        GameSetup.RegisterGame();
        // Only the window host can be missing; the headless one is constructed directly.
        IHost? host = options.Headless ? new HeadlessHost() : CreateWindowHost();
        if (host == null)
        {
            Console.Error.WriteLine("Furrowfield: this build has no window host; run with --headless");
            return ExitCodes.BadInput;
        }
        return host.Run(options);
    }

    /// <summary>
    /// The window host is looked up by name in the engine's assembly, so this project compiles
    /// whether or not that class was built in; GetType gives null when it is absent. The compiler
    /// does not check the string: renaming the class or its namespace must be repeated here, and
    /// the class needs a public parameterless constructor for CreateInstance.
    /// </summary>
    static IHost? CreateWindowHost()
    {
        var type = typeof(Runtime).Assembly.GetType("Furrowfield.Engine.WindowHost");
        return type == null ? null : (IHost?)Activator.CreateInstance(type);
    }

    /// <summary>
    /// For callers with no interest in the version flag; parsing and errors are the same.
    /// </summary>
    public static HostOptions ParseArgs(string[] args, out bool help) => ParseArgs(args, out help, out _);

    /// <summary>
    /// Works in a fixed order: read the arguments, apply map and replay, read display.settings, lay
    /// the command line's display values over it, then chain the start callback. Throws
    /// ArgumentException for anything it refuses.
    /// </summary>
    public static HostOptions ParseArgs(string[] args, out bool help, out bool version)
    {
        help = false;
        version = false;
        // Starting values: content is looked for beside the program, not in the current directory.
        // Options, the map and the replay may replace either path below.
        var o = new HostOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            DataDir = SaveStore.DefaultDataDir(),
        };
        // Remembers an explicit --data-dir, since the path alone does not tell a chosen folder
        // from the default; the map and the replay switch to a temporary folder only when this is
        // false.
        bool dataDirGiven = false;
        // Only noted during the loop: the replay needs the final content root, and --content may
        // come after --replay.
        string? replayPath = null;
        var start = new Furrowfield.Game.StartOptions();
        // These three stay null when their option is absent. They are not written to the options
        // straight away because display.settings, read after the loop, sets the same properties
        // and would overwrite them.
        int? fps = null;
        bool? vsync = null;
        QualityLevel? quality = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop's own index past it. With '--frames 10
            // --headless' at i = 0 it returns '10' and leaves i at 1, so the loop goes on at
            // '--headless'. The next word is taken whatever it looks like: '--scene --headless'
            // asks for a scene called '--headless'.
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--help": case "-h": help = true; break;
                case "--version": version = true; break;
                case "--debug": start.DebugLabel = true; break;
                case "--window": (o.Width, o.Height) = WindowSize(a, Value()); o.WindowSizeFromCommandLine = true; break;
                case "--headless": o.Headless = true; break;
                case "--frame-time":
                {
                    var v = Value();
                    // Written as !(s > 0) rather than s <= 0 so that NaN, which parses as a
                    // double, is refused too. Infinity fails the upper bound; exactly 1 is
                    // accepted.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || s > 1)
                        throw new ArgumentException($"--frame-time: '{v}' is not a number of seconds between 0 and 1");
                    o.FrameTime = s;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new ArgumentException($"--frames: '{v}' is not a positive whole number");
                    o.MaxFrames = n;
                    break;
                }
                case "--scene": o.StartScene = Value(); break;
                case "--autopilot":
                    // The driver's name is optional, so the next argument is looked at without
                    // Value(), which would demand one and swallow it. In '--autopilot --headless'
                    // the second word is left for the next turn of the loop.
                    start.AutopilotOn = true;
                    // "--autopilot novice": the driver that knows only what the screen shows.
                    if (i + 1 < args.Length && args[i + 1] == "novice") { start.NoviceDriver = true; i++; }
                    break;
                case "--replay": replayPath = FullPath(a, Value()); break;
                case "--render-map": start.MapTarget = FullPath(a, Value()); break;
                case "--data-dir": o.DataDir = FullPath(a, Value()); dataDirGiven = true; break;
                case "--fps": fps = Fps(a, Value()); break;
                case "--vsync": vsync = OnOff(a, Value()); break;
                case "--quality": quality = Quality(a, Value()); break;
                case "--script": o.ScriptPath = FullPath(a, Value()); break;
                case "--content": o.ContentRoot = FullPath(a, Value()); break;
                // The file is opened once here, so a wrong name ends the start with a message
                // instead of surfacing during the run.
                case "--ads-settings": start.AdsSettingsFile = Readable(a, FullPath(a, Value())); break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // Checked after the loop, so the order of --render-map and the other options does not
        // matter.
        if (start.MapTarget != null)
        {
            if (o.Headless) throw new ArgumentException("--render-map draws through the window; leave out --headless");
            // A scene chosen with --scene is kept, while the size is always the map's, even over
            // --window.
            o.StartScene ??= "Furrowfield";
            o.Width = Furrowfield.Game.FarmMap.Width;
            o.Height = Furrowfield.Game.FarmMap.Height;
            // The new GUID gives each run a folder name of its own, so no earlier save is found in
            // it.
            if (!dataDirGiven) o.DataDir = Path.Combine(Path.GetTempPath(), "furrowfield-map-" + Guid.NewGuid().ToString("N"));
        }
        // Follows the map block, so with both options the replay's scene and temporary folder are
        // the ones that stay.
        if (replayPath != null) UseReplay(o, start, replayPath, dataDirGiven);
        // The file goes first and the command line over it: with 'fps = 30' in the file, '--fps
        // 120' leaves 120 and marks it as coming from the command line. The file is checked in
        // full either way, so a bad line is refused even when an option would override it.
        ReadDisplaySettings(o);
        if (fps != null) { o.TargetFps = fps.Value; o.FpsFromCommandLine = true; }
        if (vsync != null) { o.VSync = vsync.Value; o.VSyncFromCommandLine = true; }
        if (quality != null) { o.Quality = quality.Value; o.QualityFromCommandLine = true; }
        // A settings file the tester named and the game cannot read would leave the ads without identifiers.
        string? fromEnvironment = Environment.GetEnvironmentVariable(Furrowfield.Game.AdSettings.FileVariable);
        // The variable counts only when --ads-settings is absent. The returned path is dropped:
        // the call is made for its exception, which names the variable where an option would
        // stand.
        if (start.AdsSettingsFile == null && !string.IsNullOrEmpty(fromEnvironment))
            Readable(Furrowfield.Game.AdSettings.FileVariable, FullPath(Furrowfield.Game.AdSettings.FileVariable, fromEnvironment));
        // The run owns what the command line chose; it is handed over before the first scene.
        var prepare = o.BeforeFirstScene;
        // The earlier callback, such as the one UseReplay sets, is held in a local because reading
        // the property inside the lambda would give the lambda itself and recurse without end. The
        // start options are handed over first, then the replay is prepared.
        o.BeforeFirstScene = run =>
        {
            start.HandTo(run);
            prepare?.Invoke(run);
        };
        return o;
    }

    /// <summary>
    /// Reads and checks the replay before anything starts (a refused one is a bad argument), then has the run start
    /// in the gameplay scene with the replay's level, vehicle and night, playing it.
    /// </summary>
    static void UseReplay(HostOptions o, Furrowfield.Game.StartOptions start, string path, bool dataDirGiven)
    {
        // Runs after the argument loop, so the content root is final. Both kinds of failure become
        // an ArgumentException, the one type Main reports as bad input.
        Furrowfield.Game.ReplayFile run;
        try
        {
            var levels = Furrowfield.Game.LevelDefinitions.Load(o.ContentRoot);
            // The callback lets the reader refuse a recording whose level is not among the
            // definitions just loaded.
            run = Furrowfield.Game.ReplayStore.Read(path, level => levels.At(level) != null);
        }
        catch (Furrowfield.Game.ReplayRefusedException e)
        {
            throw new ArgumentException($"--replay: {path} is not played: {e.Message}");
        }
        catch (SceneLoadException e)
        {
            throw new ArgumentException($"--replay: the level definitions cannot be read ({string.Join("; ", e.Faults)})");
        }
        // Overrides --autopilot wherever it stood on the command line; the driving comes from the
        // recording.
        start.AutopilotOn = false;
        // Replaces a --scene choice outright, where the map only fills in a missing one.
        o.StartScene = "Furrowfield";
        // Only stored here, as the run it needs is passed in when the callback is invoked. The
        // recording was read above, so the callback works on data already in memory.
        o.BeforeFirstScene = r =>
        {
            Furrowfield.Game.Replays.StartWith(r, run);
            Furrowfield.Game.Replays.PrepareStore(run);
        };
        if (!dataDirGiven) o.DataDir = Path.Combine(Path.GetTempPath(), "furrowfield-replay-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>
    /// Shared by --fps and display.settings; 'where' is the option or 'path:line', so the message
    /// points at the source. A sign is allowed by the parse, so '-5' is turned down by the range
    /// check; 0 passes and stands for no cap.
    /// </summary>
    static int Fps(string where, string v) =>
        int.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 && n <= 1000
            ? n : throw new ArgumentException($"{where}: '{v}' is not a whole number of frames per second from 0 to 1000");

    /// <summary>
    /// '800x600' splits into '800' and '600' and gives (800, 600). Lower-casing first lets
    /// '800X600' through. NumberStyles.None accepts digits only, so '+800x600' and '800 x 600' are
    /// refused, and a third part, as in '800x600x2', fails the length check.
    /// </summary>
    static (int, int) WindowSize(string where, string v)
    {
        var parts = v.Trim().ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 320 and <= 16384 && h is >= 240 and <= 16384)
            return (w, h);
        throw new ArgumentException($"{where}: '{v}' is not a window size WIDTHxHEIGHT from 320x240 to 16384x16384");
    }

    /// <summary>
    /// The accepted names are decided by RenderQuality; the list in the message is plain text and
    /// has to be kept in step with it.
    /// </summary>
    static QualityLevel Quality(string where, string v) =>
        RenderQuality.TryParse(v, out var level) ? level : throw new ArgumentException($"{where}: '{v}' is not a quality (low, medium, high)");

    /// <summary>
    /// Case and surrounding blanks are ignored, so ' ON ' counts as on; other words such as 'true'
    /// or '1' are refused.
    /// </summary>
    static bool OnOff(string where, string v) => v.Trim().ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw new ArgumentException($"{where}: '{v}' is neither on nor off"),
    };

    /// <summary>The frame cap, vsync and quality of content/display.settings ("key = value" lines, '#' starts a note), when there is one.</summary>
    static void ReadDisplaySettings(HostOptions o)
    {
        // Without the file the options keep the values they had. A key that appears twice keeps
        // its last value.
        string path = Path.Combine(o.ContentRoot, "display.settings");
        if (!File.Exists(path)) return;
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{path}: cannot be read ({e.Message})");
        }
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            // The note is cut off before the line is split, so a value cannot contain '#'. 'fps =
            // 30 # laptop' becomes 'fps = 30 ' and yields the key 'fps' and the value '30'.
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            // Skips blank lines and lines holding only a note; they still count in n, so reported
            // line numbers match an editor's.
            if (line.Trim().Length == 0) continue;
            int eq = line.IndexOf('=');
            string where = $"{path}:{n + 1}";
            if (eq < 0) throw new ArgumentException($"{where}: expected key = value");
            // Splits at the first '=' only: 'fps==30' gives the value '=30', which Fps then
            // refuses.
            string key = line[..eq].Trim(), value = line[(eq + 1)..].Trim();
            // Keys are matched with their exact case, and an unknown one stops the start, so a
            // misspelt setting is not silently ignored.
            switch (key)
            {
                case "fps": o.TargetFps = Fps(where, value); break;
                case "vsync": o.VSync = OnOff(where, value); break;
                case "quality": o.Quality = Quality(where, value); break;
                default: throw new ArgumentException($"{where}: unknown setting '{key}' (fps, vsync, quality)");
            }
        }
    }

    /// <summary>The path, once a file is known to be readable there; else a bad argument naming the option and the file.</summary>
    static string Readable(string option, string path)
    {
        try
        {
            // Thrown to be caught just below, so a folder gets a plain reason in the same message
            // as other failures.
            if (Directory.Exists(path)) throw new IOException("it is a folder");
            // Opening and closing at once proves the file exists and may be read; nothing is taken
            // from it. A missing file raises a kind of IOException and lands in the catch.
            using (File.OpenRead(path)) { }
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{option}: '{path}' cannot be read ({e.Message})");
        }
    }

    /// <summary>The option's path made absolute; an empty or malformed one is a bad argument that names the option.</summary>
    static string FullPath(string option, string value)
    {
        try
        {
            // The word 'empty' does not reach the user: the catch below replaces it with a message
            // naming the option and the value.
            if (value.Trim().Length == 0) throw new ArgumentException("empty");
            // Relative paths are resolved against the current directory at this moment. The path
            // need not exist; Readable checks that where it matters.
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option}: '{value}' is not a usable path");
        }
    }
}
