/*
 * Builds the whole panel in code and keeps its widgets in step with the stored settings. OpenPage
 * switches the object on, runs Build once, and lets ShowPage pick the visible page. The row
 * builders (Stepper, PercentSlider, BindingRow, PadRow) each add a closure to refreshers, and
 * Refresh runs that list so the widgets read the settings again after a change. Rebinding spans
 * frames: StartCapture records the waiting action in capturing, Update watches the input, and
 * Finish ends the wait. While a wait is on, UISystem.KeysTaken is held true, and it must be given
 * back when the wait ends or the panel is disabled.
 */
using System.Globalization;
using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The settings panel, reachable from the main menu and the pause panel: pages for sound (master, effects and engine
/// volumes with the sound switch), display (full screen, window size, vsync, frame cap, quality, UI scale), keyboard
/// and gamepad bindings (with a conflict message and reset), and the camera (chase distance, minimap). It builds its
/// widgets the first time it opens, under its own object (pages "Sound", "Display", "Keys", "Gamepad", "Camera"), and
/// every change is saved at once (<see cref="PlayerSettings"/>, <see cref="Controls"/>).
/// </summary>
public class SettingsPanel : Behaviour
{
    /// <summary>
    /// These strings are the keys of pages and tabs as well as the names of the page objects, and
    /// their order is the tab order. Build looks pages up by the same literals, so a renamed entry
    /// must change there too.
    /// </summary>
    public static readonly string[] PageNames = ["Sound", "Display", "Keys", "Gamepad", "Camera"];

    /// <summary>Called when the panel closes (the menu shows the sound switch as it now is).</summary>
    public UIEvent OnClose { get; set; } = new();

    /// <summary>The page on show.</summary>
    public string Page { get; private set; } = "Sound";
    /// <summary>The last message shown: a refused binding, or what the key now does.</summary>
    public string Message => message?.Value ?? "";
    /// <summary>The binding waiting for a key or button, if any.</summary>
    public (GameAction Action, int Slot)? Capturing => capturing;

    readonly Dictionary<string, SceneObject> pages = new();
    readonly Dictionary<string, Button> tabs = new();
    /// <summary>
    /// One closure per widget that shows a setting. Build fills the list once; filling it again
    /// would leave closures for widgets made twice.
    /// </summary>
    readonly List<Action> refreshers = new();
    Text? message;
    Button? backButton;
    FocusGroup? focus;
    (GameAction Action, int Slot)? capturing;
    /// <summary>
    /// First frame whose key presses count for the waiting binding; compared with Time.FrameCount
    /// in Update.
    /// </summary>
    int captureFrom;
    /// <summary>
    /// Guards Build, which is reached from both OnCreate and OpenPage, whichever comes first.
    /// </summary>
    bool built;

    static readonly Color Ink = Hex("#FFFFFF"), Dark = Hex("#1E2B1C"), Green = Hex("#4C8A35"), Amber = Hex("#E3A23B"), Slate = Hex("#5B6B52");

    /// <summary>Opens the panel on a page (the first when none is named).</summary>
    public void Open() => OpenPage("Sound");

    /// <summary>
    /// A name that is not in PageNames still opens the panel, but ShowPage ignores it: the page
    /// shown before stays, or none shows if the panel was only just built.
    /// </summary>
    public void OpenPage(string page)
    {
        SceneObject.Switch(true);
        Build();
        ShowPage(page);
    }

    /// <summary>
    /// OnClose is invoked last, so its listeners run with the panel already switched off and no
    /// binding waiting.
    /// </summary>
    public void Close()
    {
        capturing = null;
        SceneObject.Switch(false);
        OnClose.Invoke();
    }

    protected override void OnCreate() => Build();

    void Build()
    {
        if (built) return;
        // Set before any widget is made, so a call that arrives while the panel is being built
        // returns at once.
        built = true;
        var root = SceneObject.Transform;
        // The scene may already have given the object a rect or an image; those are reused rather
        // than added a second time.
        var rect = SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
        rect.Stretch = true;
        var backdrop = SceneObject.GetComponent<Image>() ?? SceneObject.AddComponent<Image>();
        backdrop.Color = Hex("#16201A");

        var title = Child(root, "Title");
        Place(title, new Vector2(0.5f, 1), new Vector2(600, 70), new Vector2(0, -50));
        Label(title, "Settings", 48, Hex("#F3E7C6"), bold: true);

        var tabRow = Child(root, "Tabs");
        Place(tabRow, new Vector2(0.5f, 1), new Vector2(1100, 56), new Vector2(0, -120));
        for (int i = 0; i < PageNames.Length; i++)
        {
            // Declared inside the loop so that each tab's click handler keeps its own name. The
            // handler must not use i, which the whole loop shares. The x offset centres the row:
            // five tabs land at -410, -205, 0, 205 and 410.
            string name = PageNames[i];
            var tab = MakeButton(tabRow.Transform, name, new Vector2(0.5f, 0.5f), new Vector2(190, 52),
                new Vector2((i - (PageNames.Length - 1) / 2f) * 205, 0), TabLabel(name), Slate, () => ShowPage(name));
            tabs[name] = tab;
        }

        var body = Child(root, "Pages");
        Place(body, new Vector2(0.5f, 0.5f), new Vector2(1100, 440), new Vector2(0, -30));
        // The pages must be in the dictionary before the Build calls below look them up. All start
        // switched off, so nothing shows until ShowPage chooses one.
        foreach (var name in PageNames)
        {
            var page = Child(body.Transform, name);
            page.AddComponent<UIRect>().Stretch = true;
            page.Switch(false);
            pages[name] = page;
        }
        BuildSound(pages["Sound"].Transform);
        BuildDisplay(pages["Display"].Transform);
        BuildKeys(pages["Keys"].Transform);
        BuildGamepad(pages["Gamepad"].Transform);
        BuildCamera(pages["Camera"].Transform);

        var line = Child(root, "Message");
        Place(line, new Vector2(0.5f, 0), new Vector2(1100, 36), new Vector2(0, 40));
        message = Label(line, "", 22, Hex("#F3C66A"), bold: false);

        // At the top left, as on the menu's panels, so the arrows from the tabs lead into the page and not to it.
        backButton = MakeButton(root, "Back", new Vector2(0, 1), new Vector2(170, 56), new Vector2(105, -50), "Back", Hex("#8A3A2E"), Close);
        focus = SceneObject.AddComponent<FocusGroup>();
        focus.BackButton = backButton;
        focus.First = tabs["Sound"];
    }

    static string TabLabel(string page) => page switch { "Keys" => "Keyboard", _ => page };

    /// <summary>
    /// Changing page drops a waiting binding, and the Refresh at the end turns its "press a key"
    /// text back into the key's name. The message line is left as it was.
    /// </summary>
    void ShowPage(string name)
    {
        if (!pages.ContainsKey(name)) return;
        Page = name;
        capturing = null;
        foreach (var (n, p) in pages) p.Switch(n == name);
        foreach (var (n, t) in tabs) t.Color = n == name ? Amber : Slate;
        // The group's first control follows the page, so it is the tab of the page on show rather
        // than the Sound tab set in Build.
        if (focus != null) focus.First = tabs[name];
        Refresh();
    }

    /// <summary>
    /// Runs the closures of hidden pages too, because one action can alter several rows: a reset on
    /// the Keys page also changes what the Gamepad page shows.
    /// </summary>
    void Refresh()
    {
        foreach (var r in refreshers) r();
    }

    void Say(string text)
    {
        if (message != null) message.Value = text;
    }

    // ---------------------------------------------------------------- pages

    const float RowHeight = 62, LabelX = -260, ControlX = 180;

    /// <summary>
    /// Offset of a row's centre from the page's centre, going down: row 0 is at y 180, row 1 at 118
    /// and row 5 at -130.
    /// </summary>
    static Vector2 Row(int i) => new(0, 180 - i * RowHeight);

    void BuildSound(Transform page)
    {
        Stepper(page, "SoundSwitch", 0, "Sound", () => PlayerSettings.SoundOn ? "On" : "Off", _ =>
        {
            // The switch is written straight to the store, so the volumes have to be applied by
            // the explicit call that follows.
            SaveStore.SetInt(SaveKeys.SoundCheck, PlayerSettings.SoundOn ? SaveKeys.SoundOff : SaveKeys.SoundOn);
            PlayerSettings.ApplyVolumes();
        });
        PercentSlider(page, "Master", 1, "Master volume", 0, 100, () => PlayerSettings.MasterVolume, v => PlayerSettings.MasterVolume = v);
        PercentSlider(page, "Effects", 2, "Effects volume", 0, 100, () => PlayerSettings.EffectsVolume, v => PlayerSettings.EffectsVolume = v);
        PercentSlider(page, "Engine", 3, "Engine volume", 0, 100, () => PlayerSettings.EngineVolume, v => PlayerSettings.EngineVolume = v);
    }

    void BuildDisplay(Transform page)
    {
        // Toggles from the screen's actual state, so the button agrees with the window even if
        // full screen was changed elsewhere.
        Stepper(page, "FullScreen", 0, "Full screen", () => Screen.FullScreen ? "On" : "Off", _ => PlayerSettings.FullScreen = !Screen.FullScreen);
        Stepper(page, "WindowSize", 1, "Window size", () =>
        {
            var (w, h) = PlayerSettings.WindowSize;
            return $"{w} x {h}";
        }, step =>
        {
            var sizes = PlayerSettings.WindowSizes;
            int at = Array.IndexOf(sizes, PlayerSettings.WindowSize);
            // Wraps at both ends: with four sizes, index 3 and step 1 give 0, and index 0 and step
            // -1 give 3, where a single % would give -1. A current size that is not in the list
            // goes to the first entry.
            var next = sizes[((at < 0 ? 0 : at + step) % sizes.Length + sizes.Length) % sizes.Length];
            PlayerSettings.WindowSize = next;
            // In full screen the chosen size is only stored; the window is resized at once only
            // when there is one.
            if (!Screen.FullScreen) Screen.SetResolution(next.W, next.H, false);
        });
        Stepper(page, "VSync", 2, "Vsync", () => (Screen.VSync ? "On" : "Off") + (Screen.VSyncFromCommandLine ? " (--vsync)" : ""), _ =>
        {
            // Toggles the saved choice and falls back to the running state when none is saved.
            // With --vsync the button shows the running state, so a press can change the saved
            // value without changing the text; the message explains that.
            PlayerSettings.SetVSync(!(PlayerSettings.VSync ?? Screen.VSync));
            if (Screen.VSyncFromCommandLine) Say("--vsync holds for this run; the setting applies from the next start");
        });
        Stepper(page, "FrameCap", 3, "Frame cap", () =>
            (Screen.FrameCap == 0 ? "None" : Screen.FrameCap.ToString(CultureInfo.InvariantCulture) + " fps") + (Screen.FrameCapFromCommandLine ? " (--fps)" : ""), step =>
        {
            var caps = PlayerSettings.FrameCaps;
            int at = Array.IndexOf(caps, PlayerSettings.FrameCap ?? Screen.FrameCap);
            // Same wrap as the window size, except that a cap missing from the list goes to entry
            // 1 rather than entry 0.
            PlayerSettings.SetFrameCap(caps[((at < 0 ? 1 : at + step) % caps.Length + caps.Length) % caps.Length]);
            if (Screen.FrameCapFromCommandLine) Say("--fps holds for this run; the setting applies from the next start");
        });
        Stepper(page, "Quality", 4, "Quality", () => Cap(RenderQuality.NameOf(RenderQuality.Current)), step =>
        {
            // The 3 is the number of quality levels, which must be numbered 0 to 2 for the cast to
            // hold; adding a level means changing it here.
            int next = (((int)RenderQuality.Current + step) % 3 + 3) % 3;
            PlayerSettings.Quality = (QualityLevel)next;
        });
        // The scale also affects the panel holding this slider, so it is set on release and a drag
        // moves only the number.
        PercentSlider(page, "UIScale", 5, "UI scale", PlayerSettings.MinUIScale, PlayerSettings.MaxUIScale, () => PlayerSettings.UIScale,
            v => PlayerSettings.UIScale = v, apply: SliderApply.OnRelease);
    }

    /// <summary>
    /// The empty string is returned early because s[0] would throw on it.
    /// </summary>
    static string Cap(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    static readonly GameAction[] DrivingKeys =
        [GameAction.Drive, GameAction.Brake, GameAction.SteerLeft, GameAction.SteerRight, GameAction.HandBrake, GameAction.Camera, GameAction.Pause, GameAction.Restart];
    // The push levels' steering keys sit under the walking ones: the left column is full.
    static readonly GameAction[] WalkingKeys =
        [GameAction.WalkForward, GameAction.WalkBack, GameAction.WalkLeft, GameAction.WalkRight, GameAction.HitchUp, GameAction.GetIn,
         GameAction.PushLeft, GameAction.PushRight];
    /// <summary>
    /// Actions whose gamepad button can be changed. BuildGamepad lays them out four to a column,
    /// and a ninth would start a third column at x 820.
    /// </summary>
    static readonly GameAction[] PadActions =
        [GameAction.HandBrake, GameAction.Camera, GameAction.Pause, GameAction.Restart, GameAction.HitchUp, GameAction.GetIn,
         GameAction.PushLeft, GameAction.PushRight];

    /// <summary>
    /// Two columns of binding rows, 50 units apart. Eight rows run from y 200 down to -150, and the
    /// controls at about -210 sit just below, so a ninth row would land on them.
    /// </summary>
    void BuildKeys(Transform page)
    {
        for (int i = 0; i < DrivingKeys.Length; i++) BindingRow(page, DrivingKeys[i], new Vector2(-280, 200 - i * 50));
        for (int i = 0; i < WalkingKeys.Length; i++) BindingRow(page, WalkingKeys[i], new Vector2(270, 200 - i * 50));
        MakeButton(page, "Reset", new Vector2(0.5f, 0.5f), new Vector2(260, 50), new Vector2(420, -212), "Reset to defaults", Slate, () =>
        {
            Controls.Current.ResetToDefaults();
            Say("Keys and buttons are back to their defaults");
            // A plain button does not refresh the rows by itself as a Stepper does, so the new
            // bindings would not show without this call.
            Refresh();
        });
        // Row 0 is not used here, since the position given by "at" takes its place. The 3 is the
        // number of TouchControls values.
        Stepper(page, "TouchControls", 0, "On-screen controls", () => PlayerSettings.Touch switch
        {
            TouchControls.Shown => "Always",
            TouchControls.Hidden => "Never",
            _ => "When clicked",
        }, step => PlayerSettings.Touch = (TouchControls)((((int)PlayerSettings.Touch + step) % 3 + 3) % 3), at: new Vector2(0, -210), labelWidth: 300);
    }

    void BuildGamepad(Transform page)
    {
        var note = Child(page, "Note");
        Place(note, new Vector2(0.5f, 0.5f), new Vector2(1000, 36), new Vector2(0, 205));
        Label(note, "Right / left trigger: drive / brake; left stick: steer and walk; right stick: steer what you push; d-pad and A: menus", 18, Hex("#DCD3B4"), bold: false);
        // Integer division picks the column and the remainder picks the row: i = 5 gives x -280 +
        // 1 * 550 = 270 and y 160 - 1 * 54 = 106.
        for (int i = 0; i < PadActions.Length; i++) PadRow(page, PadActions[i], new Vector2(-280 + i / 4 * 550, 160 - i % 4 * 54));
        Stepper(page, "Rumble", 4, "Rumble", () => PlayerSettings.Rumble ? "On" : "Off", _ => PlayerSettings.Rumble = !PlayerSettings.Rumble);
        MakeButton(page, "Reset", new Vector2(0.5f, 0.5f), new Vector2(260, 50), new Vector2(0, -150), "Reset to defaults", Slate, () =>
        {
            Controls.Current.ResetToDefaults();
            Say("Keys and buttons are back to their defaults");
            Refresh();
        });
    }

    /// <summary>
    /// The ghost row works on an inverted setting: the store holds GhostsHidden when ghosts are
    /// off, and any other value, 0 included, reads as "On".
    /// </summary>
    void BuildCamera(Transform page)
    {
        PercentSlider(page, "ChaseDistance", 0, "Chase camera distance", PlayerSettings.MinChase, PlayerSettings.MaxChase,
            () => PlayerSettings.ChaseDistance, v => PlayerSettings.ChaseDistance = v);
        Stepper(page, "Minimap", 1, "Minimap", () => PlayerSettings.MinimapNorthUp ? "North up" : "Turns with you",
            _ => PlayerSettings.MinimapNorthUp = !PlayerSettings.MinimapNorthUp);
        // The best run drives beside the player as a ghost unless this says off.
        Stepper(page, "Ghost", 2, "Ghost of the best run", () => SaveStore.GetInt(SaveKeys.GhostsOff) == SaveKeys.GhostsHidden ? "Off" : "On",
            _ => SaveStore.SetInt(SaveKeys.GhostsOff, SaveStore.GetInt(SaveKeys.GhostsOff) == SaveKeys.GhostsHidden ? 0 : SaveKeys.GhostsHidden));
    }

    // ---------------------------------------------------------------- rows

    void RowLabel(Transform row, string text, float width = 380, float x = LabelX)
    {
        var l = Child(row, "Label");
        Place(l, new Vector2(0.5f, 0.5f), new Vector2(width, 50), new Vector2(x, 0));
        var t = Label(l, text, 26, Hex("#F3E7C6"), bold: false);
        // Overrides the centring done by Label, so captions in a column share a left edge: x minus
        // half the width, -450 with the defaults.
        t.Alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>A setting with a few values: its button shows the value and steps to the next.</summary>
    void Stepper(Transform page, string name, int row, string label, Func<string> value, Action<int> step, Vector2? at = null, float labelWidth = 380)
    {
        var r = Child(page, name);
        Place(r, new Vector2(0.5f, 0.5f), new Vector2(1000, RowHeight - 6), at ?? Row(row));
        // With a position of its own, the caption's left edge stays at -380 whatever its width.
        // For width 300 its centre is -230 and the button's is 60, so the button, 280 wide, begins
        // at -80, just where the caption ends.
        if (at != null) RowLabel(r.Transform, label, labelWidth, -380 + labelWidth / 2);
        else RowLabel(r.Transform, label);
        Text? shown = null;
        float x = at != null ? -380 + labelWidth + 140 : ControlX;
        var button = MakeButton(r.Transform, "Value", new Vector2(0.5f, 0.5f), new Vector2(280, 52), new Vector2(x, 0), "", Green, () =>
        {
            // The button only steps forward; the lists wrap, so repeated presses reach each value.
            // The Refresh after it writes the new value on the button.
            step(1);
            Refresh();
        });
        // Relies on MakeButton adding the text as the button's first child.
        shown = button.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>();
        refreshers.Add(() => { if (shown != null) shown.Value = value(); });
    }

    /// <summary>
    /// OnChange stores each value as the slider moves; OnRelease holds it back while the slider is
    /// pressed.
    /// </summary>
    enum SliderApply { OnChange, OnRelease }

    /// <summary>A slider from min to max in whole percent, with its value beside it.</summary>
    void PercentSlider(Transform page, string name, int row, string label, int min, int max, Func<int> get, Action<int> set, SliderApply apply = SliderApply.OnChange)
    {
        var r = Child(page, name);
        Place(r, new Vector2(0.5f, 0.5f), new Vector2(1000, RowHeight - 6), Row(row));
        RowLabel(r.Transform, label);
        var so = Child(r.Transform, "Slider");
        Place(so, new Vector2(0.5f, 0.5f), new Vector2(300, 40), new Vector2(ControlX - 30, 0));
        var slider = so.AddComponent<Slider>();
        slider.Color = Hex("#3A4A36");
        slider.FillColor = Amber;
        slider.HandleColor = Hex("#F3E7C6");
        // Whole steps keep the (int) casts below from cutting off a fraction.
        slider.WholeNumbers = true;
        slider.MinValue = min;
        slider.MaxValue = max;
        var vo = Child(r.Transform, "Value");
        Place(vo, new Vector2(0.5f, 0.5f), new Vector2(100, 50), new Vector2(ControlX + 175, 0));
        var shown = Label(vo, "", 26, Ink, bold: true);
        // True while a refresh moves the slider, so that the listener does not take that move for
        // the player's change and store it again.
        bool refreshing = false;
        slider.OnValueChanged.AddListener(() =>
        {
            if (refreshing) return;
            shown.Value = ((int)slider.Value).ToString(CultureInfo.InvariantCulture) + " %";
            // With OnRelease, a change made while the slider is not the pressed control, as from
            // the keyboard, would never see a release, so it is set at once.
            if (apply == SliderApply.OnChange || UISystem.Pressed != slider) set((int)slider.Value);
        });
        // Added in both modes; for OnChange it only sets the last value once more.
        slider.OnRelease.AddListener(() => set((int)slider.Value));
        refreshers.Add(() =>
        {
            refreshing = true;
            slider.Value = get();
            refreshing = false;
            shown.Value = get().ToString(CultureInfo.InvariantCulture) + " %";
        });
    }

    void BindingRow(Transform page, GameAction action, Vector2 at)
    {
        var r = Child(page, action.ToString());
        Place(r, new Vector2(0.5f, 0.5f), new Vector2(520, 46), at);
        RowLabel(r.Transform, Controls.NameOf(action), 230, -140);
        for (int slot = 0; slot < Controls.Slots; slot++)
        {
            // A copy for the closures below: the loop shares one slot variable, which would equal
            // Controls.Slots by the time a button is clicked.
            int s = slot;
            var b = MakeButton(r.Transform, "Key" + (slot + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(130, 42),
                new Vector2(60 + slot * 140, 0), "", Green, () => StartCapture(action, s));
            var t = b.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
            t.FontSize = 22;
            // With nothing waiting, capturing is null and equals no pair, so the key's name shows.
            refreshers.Add(() => t.Value = capturing == (action, s) ? "press a key" : Controls.KeyName(Controls.Current.Key(action, s)));
        }
    }

    void PadRow(Transform page, GameAction action, Vector2 at)
    {
        var r = Child(page, action.ToString());
        Place(r, new Vector2(0.5f, 0.5f), new Vector2(520, 56), at);
        RowLabel(r.Transform, Controls.NameOf(action), 230, -140);
        // Slot -1 marks a gamepad binding all through the capture code; keyboard slots count from
        // 0.
        var b = MakeButton(r.Transform, "Button", new Vector2(0.5f, 0.5f), new Vector2(230, 48), new Vector2(120, 0), "", Green, () => StartCapture(action, -1));
        var t = b.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
        t.FontSize = 22;
        refreshers.Add(() => t.Value = capturing == (action, -1) ? "press a button" : Controls.KeyName(Controls.Current.Pad(action)));
    }

    // ---------------------------------------------------------------- taking a key

    /// <summary>The next key (or gamepad button, for slot -1) pressed becomes the binding; Escape gives up.</summary>
    public void StartCapture(GameAction action, int slot)
    {
        // A second choice while one is waiting simply replaces it, and the refresh below gives the
        // earlier button its name back.
        capturing = (action, slot);
        // The press that chose the binding is not the key for it.
        captureFrom = Time.FrameCount + 1;
        // Set here rather than in Update, so the keys are taken from the moment of the click.
        UISystem.KeysTaken = true;
        Say(slot < 0 ? $"Press a gamepad button for {Controls.NameOf(action)} (Escape: keep it)" : $"Press a key for {Controls.NameOf(action)} (Escape: keep it)");
        Refresh();
    }

    protected override void Update()
    {
        // With nothing waiting, the flag is cleared every frame the panel runs. Finish leaves it
        // set, so the key that was just bound stays taken until the next Update.
        if (capturing is not var (action, slot)) { UISystem.KeysTaken = false; return; }
        if (Time.FrameCount < captureFrom) return;
        // Tested before the search below, so Escape ends the wait for a key or a button and cannot
        // be bound from this panel.
        if (Input.KeyPressed(KeyCode.Escape))
        {
            Finish("Kept as it was");
            return;
        }
        // Goes through the codes in ascending order, so when two suitable keys go down in the same
        // frame the lower code wins.
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++)
        {
            if (!Input.KeyPressed(k)) continue;
            bool pad = Controls.IsPadButton(k);
            // Reads as pad != (slot < 0). A keyboard key pressed while a gamepad button is
            // awaited, or the reverse, is passed over and the wait goes on.
            if (pad != slot < 0) continue;
            // Bind returns null on success, or the text of the problem. Either ends the wait, so
            // after a refusal the player has to click the binding again. The gamepad's slot -1 is
            // passed as 0.
            var problem = Controls.Current.Bind(action, Math.Max(slot, 0), k);
            Finish(problem ?? $"{Controls.NameOf(action)}: {Controls.KeyName(k)}");
            return;
        }
    }

    void Finish(string said)
    {
        capturing = null;
        captureFrom = Time.FrameCount + 1;
        Say(said);
        Refresh();
    }

    /// <summary>
    /// The panel can be switched off in the middle of a capture, after which Update would not be
    /// there to clear KeysTaken and the flag would stay set for the rest of the interface.
    /// </summary>
    protected override void OnDisable()
    {
        capturing = null;
        UISystem.KeysTaken = false;
    }

    // ---------------------------------------------------------------- building blocks

    static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : throw new ArgumentException("not a colour: " + s);

    static SceneObject Child(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>
    /// Both anchors are the same point, so the size is the rect's real size in canvas units and
    /// "at" runs from that anchor to the rect's centre. For a top anchor a negative y goes down
    /// into the panel.
    /// </summary>
    static UIRect Place(SceneObject o, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var r = o.GetComponent<UIRect>() ?? o.AddComponent<UIRect>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = at;
        return r;
    }

    static Text Label(SceneObject o, string text, int size, Color colour, bool bold)
    {
        var t = o.AddComponent<Text>();
        if (bold) t.Font = Font.Load("DejaVuSans-Bold");
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = colour;
        // Text must not catch the pointer, or a label lying over its button would take the click.
        t.RaycastTarget = false;
        t.Value = text;
        return t;
    }

    static Button MakeButton(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 at, string text, Color colour, Action click)
    {
        var o = Child(parent, name);
        // The rect needs its size before RoundedLook is added: that component's OnCreate makes its
        // picture from SizeDelta and does nothing when there is no rect.
        Place(o, anchor, size, at);
        var b = o.AddComponent<Button>();
        b.Color = colour;
        b.NormalColor = Hex("#E6E6E6");
        b.HighlightedColor = Hex("#FFFFFF");
        b.PressedColor = Hex("#A6A6A6");
        b.OnClick.AddListener(click);
        o.AddComponent<RoundedLook>().Radius = 12;
        // Must stay the first child, because Stepper, BindingRow and PadRow fetch the text with
        // GetChild(0).
        var l = Child(o.Transform, "Label");
        var lr = l.AddComponent<UIRect>();
        lr.Stretch = true;
        // Lifted by 2 units because the raised picture has a darker lip along its bottom edge,
        // which shifts the visible face upwards.
        lr.AnchoredPosition = new Vector2(0, 2);
        Label(l, text, 24, Ink, bold: true);
        return b;
    }
}
