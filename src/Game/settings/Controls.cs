using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>What a key or gamepad button can be bound to.</summary>
public enum GameAction
{
    Drive, Brake, SteerLeft, SteerRight, HandBrake, Camera, Pause, Restart,
    WalkForward, WalkBack, WalkLeft, WalkRight, HitchUp, GetIn,
    PushLeft, PushRight,
}

/// <summary>
/// The player's key and gamepad bindings: two keys and one gamepad button per action, kept in the save store
/// ("Key.ACTION.1", "Key.ACTION.2", "Pad.ACTION", the key's number) and read once per run. A key serves one action
/// of a kind: driving and walking keys may share (they are never used at once), nothing else may.
/// </summary>
public sealed class Controls
{
    public const int Slots = 2;

    /// <summary>The bindings of the current run, read from the save store the first time they are asked for.</summary>
    public static Controls Current
    {
        get
        {
            var c = PerRun.Get<Controls>();
            if (c.standIn != null) return c.standIn;
            if (!c.loaded) c.Load();
            return c;
        }
    }

    /// <summary>
    /// While a replay plays, the bindings it was recorded with answer for the run in place of the player's, which
    /// come back (untouched, as the store holds them) when it is set to null.
    /// </summary>
    public static void StandIn(Controls? recorded) => PerRun.Get<Controls>().standIn = recorded;

    static readonly GameAction[] All = Enum.GetValues<GameAction>();
    public static IReadOnlyList<GameAction> Actions => All;

    readonly KeyCode[,] keys = new KeyCode[All.Length, Slots];
    readonly KeyCode[] pad = new KeyCode[All.Length];
    bool loaded;
    Controls? standIn;

    public Controls() => SetDefaults();

    /// <summary>The out-of-the-box keys: W/S/A/D and the arrows, Space, C, Escape, Backspace, H, F, Q and E.</summary>
    public static (KeyCode First, KeyCode Second, KeyCode Pad) Default(GameAction a) => a switch
    {
        GameAction.Drive => (KeyCode.W, KeyCode.UpArrow, KeyCode.None),
        GameAction.Brake => (KeyCode.S, KeyCode.DownArrow, KeyCode.None),
        GameAction.SteerLeft => (KeyCode.A, KeyCode.LeftArrow, KeyCode.None),
        GameAction.SteerRight => (KeyCode.D, KeyCode.RightArrow, KeyCode.None),
        GameAction.HandBrake => (KeyCode.Space, KeyCode.None, KeyCode.PadSouth),
        GameAction.Camera => (KeyCode.C, KeyCode.None, KeyCode.PadNorth),
        GameAction.Pause => (KeyCode.Escape, KeyCode.None, KeyCode.PadStart),
        GameAction.Restart => (KeyCode.Backspace, KeyCode.None, KeyCode.PadSelect),
        GameAction.WalkForward => (KeyCode.W, KeyCode.UpArrow, KeyCode.None),
        GameAction.WalkBack => (KeyCode.S, KeyCode.DownArrow, KeyCode.None),
        GameAction.WalkLeft => (KeyCode.A, KeyCode.LeftArrow, KeyCode.None),
        GameAction.WalkRight => (KeyCode.D, KeyCode.RightArrow, KeyCode.None),
        GameAction.HitchUp => (KeyCode.H, KeyCode.None, KeyCode.PadSouth),
        GameAction.GetIn => (KeyCode.F, KeyCode.None, KeyCode.PadWest),
        GameAction.PushLeft => (KeyCode.Q, KeyCode.None, KeyCode.PadLeftShoulder),
        GameAction.PushRight => (KeyCode.E, KeyCode.None, KeyCode.PadRightShoulder),
        _ => (KeyCode.None, KeyCode.None, KeyCode.None),
    };

    /// <summary>How the settings and messages name an action.</summary>
    public static string NameOf(GameAction a) => a switch
    {
        GameAction.Drive => "Drive",
        GameAction.Brake => "Brake / reverse",
        GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right",
        GameAction.HandBrake => "Hand brake",
        GameAction.Camera => "Camera",
        GameAction.Pause => "Pause",
        GameAction.Restart => "Restart",
        GameAction.WalkForward => "Walk forward",
        GameAction.WalkBack => "Walk back",
        GameAction.WalkLeft => "Walk left",
        GameAction.WalkRight => "Walk right",
        GameAction.HitchUp => "Hitch up",
        GameAction.GetIn => "Get in",
        GameAction.PushLeft => "Push: steer left",
        GameAction.PushRight => "Push: steer right",
        _ => a.ToString(),
    };

    /// <summary>How a key shows on screen.</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "-",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.PadSouth => "A",
        KeyCode.PadEast => "B",
        KeyCode.PadWest => "X",
        KeyCode.PadNorth => "Y",
        KeyCode.PadLeftShoulder => "LB",
        KeyCode.PadRightShoulder => "RB",
        KeyCode.PadStart => "Start",
        KeyCode.PadSelect => "Select",
        KeyCode.PadUp => "D-pad up",
        KeyCode.PadDown => "D-pad down",
        KeyCode.PadLeft => "D-pad left",
        KeyCode.PadRight => "D-pad right",
        _ => k.ToString(),
    };

    public static bool IsPadButton(KeyCode k) => k >= KeyCode.PadSouth && k < KeyCode.Count;

    /// <summary>Walking actions: they may share keys with the driving ones.</summary>
    static bool Walking(GameAction a) => a is GameAction.WalkForward or GameAction.WalkBack or GameAction.WalkLeft or GameAction.WalkRight
        or GameAction.HitchUp or GameAction.GetIn;

    /// <summary>Two actions that are never read at the same time may share a key.</summary>
    static bool MayShare(GameAction a, GameAction b) => Walking(a) != Walking(b) && a is not GameAction.Pause and not GameAction.Camera
        && b is not GameAction.Pause and not GameAction.Camera;

    /// <summary>Keys the game keeps for itself whatever the bindings: full screen, screenshots, and the menus' Enter.</summary>
    static bool Reserved(KeyCode k) => k is KeyCode.F5 or KeyCode.F12 or KeyCode.Enter or KeyCode.None or KeyCode.Count;

    public KeyCode Key(GameAction a, int slot) => keys[(int)a, slot];
    public KeyCode Pad(GameAction a) => pad[(int)a];

    /// <summary>The key an action answers to first (what the autopilot presses).</summary>
    public KeyCode FirstKey(GameAction a) => keys[(int)a, 0] != KeyCode.None ? keys[(int)a, 0] : keys[(int)a, 1];

    public bool Held(GameAction a)
    {
        int i = (int)a;
        for (int s = 0; s < Slots; s++) if (keys[i, s] != KeyCode.None && Input.KeyHeld(keys[i, s])) return true;
        return pad[i] != KeyCode.None && Input.KeyHeld(pad[i]);
    }

    public bool Pressed(GameAction a)
    {
        int i = (int)a;
        for (int s = 0; s < Slots; s++) if (keys[i, s] != KeyCode.None && Input.KeyPressed(keys[i, s])) return true;
        return pad[i] != KeyCode.None && Input.KeyPressed(pad[i]);
    }

    /// <summary>The action a key or button already serves that would clash with binding it to this one, if any.</summary>
    public GameAction? ClashOf(GameAction a, KeyCode key)
    {
        foreach (var other in All)
        {
            if (other == a || MayShare(a, other)) continue;
            int i = (int)other;
            for (int s = 0; s < Slots; s++) if (keys[i, s] == key) return other;
            if (pad[i] == key) return other;
        }
        return null;
    }

    /// <summary>
    /// Binds a keyboard key (slot 0 or 1) or, for a gamepad button, the action's button. Returns null when bound, else
    /// why not (a key another action uses, or one the game keeps), and the bindings stay as they were.
    /// </summary>
    public string? Bind(GameAction a, int slot, KeyCode key)
    {
        if ((uint)slot >= Slots) throw new ArgumentOutOfRangeException(nameof(slot));
        if (Reserved(key)) return $"{KeyName(key)} cannot be bound: the game keeps it";
        if (ClashOf(a, key) is { } other) return $"{KeyName(key)} is already {NameOf(other)}: pick another key or change {NameOf(other)} first";
        if (IsPadButton(key))
        {
            pad[(int)a] = key;
            SaveStore.SetInt(PadKey(a), (int)key);
        }
        else
        {
            keys[(int)a, slot] = key;
            SaveStore.SetInt(KeyKey(a, slot), (int)key);
        }
        return null;
    }

    /// <summary>Clears a keyboard slot (None) or the gamepad button (slot -1).</summary>
    public void Clear(GameAction a, int slot)
    {
        if (slot < 0) { pad[(int)a] = KeyCode.None; SaveStore.SetInt(PadKey(a), 0); }
        else { keys[(int)a, slot] = KeyCode.None; SaveStore.SetInt(KeyKey(a, slot), 0); }
    }

    /// <summary>Every key and button back to the defaults; the saved bindings go.</summary>
    public void ResetToDefaults()
    {
        SetDefaults();
        foreach (var a in All)
        {
            for (int s = 0; s < Slots; s++) SaveStore.DeleteKey(KeyKey(a, s));
            SaveStore.DeleteKey(PadKey(a));
        }
    }

    void SetDefaults()
    {
        foreach (var a in All)
        {
            var (k1, k2, p) = Default(a);
            keys[(int)a, 0] = k1;
            keys[(int)a, 1] = k2;
            pad[(int)a] = p;
        }
    }

    /// <summary>Reads the saved bindings; a value that names no key keeps the default.</summary>
    public void Load()
    {
        loaded = true;
        SetDefaults();
        foreach (var a in All)
        {
            for (int s = 0; s < Slots; s++)
                if (SaveStore.HasKey(KeyKey(a, s)) && Known(SaveStore.GetInt(KeyKey(a, s)), pad: false) is { } k) keys[(int)a, s] = k;
            if (SaveStore.HasKey(PadKey(a)) && Known(SaveStore.GetInt(PadKey(a)), pad: true) is { } b) pad[(int)a] = b;
        }
    }

    static KeyCode? Known(int value, bool pad)
    {
        if (value == 0) return KeyCode.None;
        if (value < 0 || value >= (int)KeyCode.Count) return null;
        var k = (KeyCode)value;
        return IsPadButton(k) == pad && !Reserved(k) ? k : null;
    }

    /// <summary>A copy that the store and later rebinding leave as it is (what a replay records).</summary>
    public Controls Copy()
    {
        var c = new Controls { loaded = true };
        Array.Copy(keys, c.keys, keys.Length);
        Array.Copy(pad, c.pad, pad.Length);
        return c;
    }

    /// <summary>As a replay holds them: the action count (a byte), then per action its two keys and its button (bytes).</summary>
    public void Write(BinaryWriter w)
    {
        w.Write((byte)All.Length);
        for (int i = 0; i < All.Length; i++)
        {
            w.Write((byte)keys[i, 0]); w.Write((byte)keys[i, 1]); w.Write((byte)pad[i]);
        }
    }

    /// <summary>Bindings as <see cref="Write"/> wrote them; null when they are not the bindings of this game.</summary>
    public static Controls? Read(BinaryReader r)
    {
        if (r.ReadByte() != All.Length) return null;
        var c = new Controls { loaded = true };
        for (int i = 0; i < All.Length; i++)
        {
            if (Known(r.ReadByte(), pad: false) is not { } k1 || Known(r.ReadByte(), pad: false) is not { } k2
                || Known(r.ReadByte(), pad: true) is not { } p) return null;
            c.keys[i, 0] = k1; c.keys[i, 1] = k2; c.pad[i] = p;
        }
        return c;
    }

    /// <summary>The save keys of a binding: "Key.Drive.1", "Key.Drive.2", "Pad.Drive".</summary>
    public static string KeyKey(GameAction a, int slot) => "Key." + a + "." + (slot + 1).ToString(CultureInfo.InvariantCulture);
    public static string PadKey(GameAction a) => "Pad." + a;
}
