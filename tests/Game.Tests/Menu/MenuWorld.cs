/*
 * Brings the game to its menu for a test and offers helpers to run frames, find and tap objects by
 * path, and read the log. The constructor resets the static state, hooks the log, makes the
 * Runtime, runs the test's own setup and then ticks through Boot and Loading. Time moves only when
 * a test calls Tick, Load or RunGameSeconds, so checks between calls see a still scene. Dispose
 * unhooks the log and clears the statics, so hold each world in a using.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Menu;

/// <summary>
/// The real menu scene reached through the boot chain (boot, Loading, menu) on an in-memory store
/// and the simulated ad networks, so every test sees the menu as a player does.
/// </summary>
public sealed class MenuWorld : IDisposable
{
    public const double Frame = 1.0 / 60.0;
    public Runtime Runtime { get; }
    public List<string> Lines { get; } = new();
    public List<string> Opened { get; } = new();
    readonly Action<string> capture;

    public MenuWorld(Action? beforeBoot = null, Action<AdSettings>? ads = null, string scene = "menu")
    {
        var settings = new AdSettings { Latency = 0, TestMode = false };
        ads?.Invoke(settings);
        AdsScript.instance = null;
        MenuController.instance = null;
        PauseGame.IsNextLevelButtonClick = false;
        MenuLinks.Reload();
        // Kept in a field because a second lambda would not equal this one, and Dispose could then
        // not unhook it. The lock pairs with the one in LogLines, so no copy is taken in the
        // middle of an Add.
        capture = line => { lock (Lines) Lines.Add(line); };
        Log.LineWritten += capture;
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        AdNetwork.Settings = settings;
        Application.UrlOpener = Opened.Add;
        // Runs once the Runtime exists but before the first scene, so values it saves are there
        // when Boot reads them.
        beforeBoot?.Invoke();
        Runtime.LoadSceneNow("Boot");
        RunGameSeconds(5.1);
        Assert.Equal("menu", Scenes.ActiveSceneName);
        if (scene != "menu") Load(scene);
    }

    /// <summary>Loads a scene and runs its first frame.</summary>
    public void Load(string scene)
    {
        Scenes.Load(scene);
        Tick(2);
        Assert.Equal(scene, Scenes.ActiveSceneName);
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Frame);
    }

    public void RunGameSeconds(double seconds)
    {
        // Sums of 1/60 can end a hair below the target; the 1e-9 keeps that from costing an extra
        // frame, so 3 seconds is 180 frames and not 181.
        double until = Time.GameTime + seconds;
        while (Time.GameTime < until - 1e-9) Runtime.Tick(Frame);
    }

    /// <summary>
    /// Throws with the path, so a renamed object does not surface as a bare null error.
    /// </summary>
    public SceneObject Find(string path) => Runtime.FindByPath(path) ?? throw new Xunit.Sdk.XunitException("no object at " + path);
    public bool Active(string path) => Find(path).ActiveInTree;
    public void Tap(string path) => ((ITappable)(Find(path).GetComponent<Widget>() ?? throw new Xunit.Sdk.XunitException(path + " has no widget"))).Tap();

    public MenuController Menu => MenuController.instance!;
    public LevelSelect Grid => Find("/Menu").GetComponent<LevelSelect>()!;
    public string Coins => Find("/Canvas/LevelPanel/Coins/Value").GetComponent<Text>()!.Value;

    /// <summary>
    /// The number runs on across groups and is not restarted in each; integer division only picks
    /// the group, as in Group0/L0 for 0.
    /// </summary>
    public static string LevelButton(int i) => $"/Canvas/LevelPanel/Group{i / LevelGrid.PerPage}/L{i}";
    public static string LockOf(int i) => LevelButton(i) + "/Lock";

    public string[] LogLines() { lock (Lines) return Lines.ToArray(); }

    public void Dispose()
    {
        // Unhooked first, so lines written while the Runtime shuts down are not collected.
        Log.LineWritten -= capture;
        AdsScript.instance = null;
        PauseGame.IsNextLevelButtonClick = false;
        Runtime.Dispose();
    }
}
