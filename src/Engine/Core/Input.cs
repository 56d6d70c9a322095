using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>Keys the engine knows; the window host maps the device's keys to these.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Comma, Period, Minus, Equals,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>Gamepad face buttons by where they sit (South is the bottom one), shoulders, Start and Select.</summary>
    PadSouth, PadEast, PadWest, PadNorth, PadLeftShoulder, PadRightShoulder, PadStart, PadSelect,
    /// <summary>The gamepad's d-pad. Key codes are saved as numbers (the key bindings): new keys go at the end.</summary>
    PadUp, PadDown, PadLeft, PadRight,
    Count,
}

/// <summary>Keys, pointer, scroll, axes and accelerometer of the current runtime (see <see cref="InputState"/>).</summary>
public static class Input
{
    [ThreadStatic] static InputState? idle;
    static InputState S => Runtime.Current?.Input ?? (idle ??= new InputState());

    public static float TiltKeyRate { get => S.TiltKeyRate; set => S.TiltKeyRate = value; }
    public static bool KeyHeld(KeyCode k) => S.KeyHeld(k);
    /// <summary>
    /// Takes the keys, axes and pointer for one holder (a full-screen overlay): everyone else reads them idle until
    /// the holder lets go, and the holder reads them through <see cref="HeldKeyPressed"/>. Keys down when it takes or
    /// lets go count as up until released, so the press that opened or closed it reaches nobody.
    /// </summary>
    public static void Capture(object holder) => S.Capture(holder);
    public static void Release(object holder) => S.Release(holder);
    public static object? CapturedBy => S.CapturedBy;
    /// <summary>A key pressed this frame, for the holder of the input only.</summary>
    public static bool HeldKeyPressed(object holder, KeyCode k) => S.HeldKeyPressed(holder, k);
    public static bool KeyPressed(KeyCode k) => S.KeyPressed(k);
    public static bool KeyReleased(KeyCode k) => S.KeyReleased(k);
    public static bool AnyKey => S.AnyKey;
    public static bool PointerHeld(int button) => S.PointerHeld(button);
    public static bool PointerPressed(int button) => S.PointerPressed(button);
    public static bool PointerReleased(int button) => S.PointerReleased(button);
    internal static bool RawPointerHeld(int button) => S.RawPointerHeld(button);
    internal static bool RawPointerPressed(int button) => S.RawPointerPressed(button);
    internal static bool RawPointerReleased(int button) => S.RawPointerReleased(button);
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static float MouseScrollDelta => S.MouseScrollDelta;
    public static Vector3 Acceleration => S.Acceleration;
    public static bool IsMobilePlatform => false;
    /// <summary>Whether the device can feel its tilt (none on a desktop; tests and phones set it).</summary>
    public static bool HasTiltSensor { get => S.HasTiltSensor; set => S.HasTiltSensor = value; }
    public static float Axis(string name) => S.Axis(name);
    public static float AxisRaw(string name) => S.AxisRaw(name);
    public static void SetKeyState(KeyCode key, bool held) => S.SetKeyState(key, held);
    public static void SetMouseButtonState(int button, bool held) => S.SetMouseButtonState(button, held);
    public static void SetMousePosition(Vector2 p) => S.SetMousePosition(p);
    public static void AddScroll(float notches) => S.AddScroll(notches);
    public static void SetAcceleration(Vector3 g) => S.SetAcceleration(g);
    /// <summary>
    /// Axes a device or script sets by name and that stay until set again: the gamepad feeds "Steer" (-1 left to 1
    /// right, the left stick), "RightStickX" (the same for the right stick), "Throttle" and "Brake" (0 to 1, the triggers).
    /// </summary>
    public static void SetAxis(string name, float value) => S.SetAxis(name, value);

    /// <summary>Whether the window has the keyboard focus (always true without a window).</summary>
    public static bool WindowFocused => S.WindowFocused;
    public static void SetWindowFocused(bool focused) => S.WindowFocused = focused;

    /// <summary>Asks the gamepad to shake, strength 0 to 1, for a while; a stronger or longer request replaces a weaker one.</summary>
    public static void Rumble(float strength, float seconds) => S.Rumble(strength, seconds);
    /// <summary>Whether rumble requests reach the gamepad at all (a player setting).</summary>
    public static bool RumbleEnabled { get => S.RumbleEnabled; set => S.RumbleEnabled = value; }
    /// <summary>The last rumble that was asked for and let through, with the frame it was asked on.</summary>
    public static (float Strength, float Seconds, int Frame) LastRumble => S.LastRumble;

    /// <summary>The gamepad's button names a script uses (pad A, pad Start, pad Up) and the keys they are.</summary>
    public static bool TryParsePadButton(string name, out KeyCode key)
    {
        key = name.ToLowerInvariant() switch
        {
            "a" or "south" => KeyCode.PadSouth,
            "b" or "east" => KeyCode.PadEast,
            "x" or "west" => KeyCode.PadWest,
            "y" or "north" => KeyCode.PadNorth,
            "lb" or "leftshoulder" => KeyCode.PadLeftShoulder,
            "rb" or "rightshoulder" => KeyCode.PadRightShoulder,
            "start" => KeyCode.PadStart,
            "select" or "back" => KeyCode.PadSelect,
            "up" => KeyCode.PadUp,
            "down" => KeyCode.PadDown,
            "left" => KeyCode.PadLeft,
            "right" => KeyCode.PadRight,
            _ => KeyCode.None,
        };
        return key != KeyCode.None;
    }

    public static bool TryParseKey(string name, out KeyCode key)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = KeyCode.Alpha0 + (name[0] - '0'); return true; }
        // Names only: the enum reader also takes numbers ("99", "-1") and lists ("W,A"), which name no key.
        key = KeyCode.None;
        if (name.Length == 0 || !char.IsAsciiLetter(name[0])) return false;
        foreach (char ch in name) if (!char.IsAsciiLetterOrDigit(ch)) return false;
        return Enum.TryParse(name, true, out key) && Enum.IsDefined(key) && key != KeyCode.Count;
    }
}

/// <summary>One frame's fed input: keys and pointer buttons held, pointer position, scroll, tilt, named axes.</summary>
public sealed class FedInput
{
    public const int KeyCount = (int)KeyCode.Count;
    public readonly bool[] Keys = new bool[KeyCount];
    public readonly bool[] Pointer = new bool[3];
    public Vector2 PointerPosition;
    public float Scroll;
    public Vector3 Acceleration = new(0, 0, -1);
    /// <summary>Something held the input (<see cref="InputState.Capture"/>): the game read none of it.</summary>
    public bool Captured;
    /// <summary>Widgets tapped by code in this frame, by their objects' paths (a tape's; the devices feed none).</summary>
    public readonly List<string> Taps = new();
    public readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
}

/// <summary>
/// One runtime's keys, pointer, scroll, axes and simulated accelerometer. Hosts, the automation script and tests feed it through
/// the Set methods; edges (went down, went up) are worked out once per frame.
/// </summary>
public sealed class InputState
{
    const int KeyCount = (int)KeyCode.Count;
    readonly bool[] keyHeld = new bool[KeyCount], keyPrev = new bool[KeyCount], keyFed = new bool[KeyCount];
    readonly bool[] keyPressedThisFrame = new bool[KeyCount];
    // Keys down when the input was taken or let go: they read up until released.
    readonly bool[] keySwallowed = new bool[KeyCount];
    object? holder;
    readonly bool[] mouseHeld = new bool[3], mousePrev = new bool[3], mouseFed = new bool[3], mousePressedThisFrame = new bool[3];
    Vector2 mousePos, mouseFedPos, mousePrevPos;
    float scrollFed, scroll;
    float horizontal, vertical;
    Vector3 accelFed = new(0, 0, -1);
    readonly Dictionary<string, float> axesFed = new(StringComparer.Ordinal);

    /// <summary>Degrees of tilt per second the comma and period keys add to the simulated accelerometer.</summary>
    public float TiltKeyRate { get; set; } = 1.5f;

    public bool WindowFocused { get; set; } = true;
    public bool HasTiltSensor { get; set; } = Application.IsMobilePlatform;
    public bool RumbleEnabled { get; set; } = true;
    public (float Strength, float Seconds, int Frame) LastRumble { get; private set; } = (0, 0, -1);
    (float Strength, float Seconds)? pendingRumble;

    public void Rumble(float strength, float seconds)
    {
        if (!RumbleEnabled || !float.IsFinite(strength) || !float.IsFinite(seconds) || strength <= 0 || seconds <= 0) return;
        strength = Math.Min(strength, 1f);
        seconds = Math.Min(seconds, 2f);
        if (pendingRumble is { } p && p.Strength >= strength && p.Seconds >= seconds) return;
        pendingRumble = (strength, seconds);
        LastRumble = (strength, seconds, Runtime.Current?.Clock.FrameCount ?? 0);
    }

    /// <summary>The rumble asked for since the host last looked (the window host hands it to the gamepad).</summary>
    public (float Strength, float Seconds)? TakeRumble()
    {
        var r = pendingRumble;
        pendingRumble = null;
        return r;
    }

    public bool KeyHeld(KeyCode k) => Free(k) && keyHeld[(int)k];
    public bool KeyPressed(KeyCode k) => Free(k) && keyHeld[(int)k] && !keyPrev[(int)k];
    public bool KeyReleased(KeyCode k) => Free(k) && !keyHeld[(int)k] && keyPrev[(int)k];
    public bool AnyKey => holder == null && anyKey;
    bool anyKey;

    bool Free(KeyCode k) => holder == null && !keySwallowed[(int)k];

    public object? CapturedBy => holder;

    public void Capture(object by)
    {
        ArgumentNullException.ThrowIfNull(by);
        holder = by;
        SwallowHeldKeys();
    }

    public void Release(object by)
    {
        if (!ReferenceEquals(holder, by)) return;
        holder = null;
        SwallowHeldKeys();
    }

    /// <summary>A key pressed this frame whoever holds the input (the host's own keys: a screenshot).</summary>
    internal bool RawKeyPressed(KeyCode k) => keyHeld[(int)k] && !keyPrev[(int)k];

    public bool HeldKeyPressed(object by, KeyCode k) =>
        ReferenceEquals(holder, by) && !keySwallowed[(int)k] && keyHeld[(int)k] && !keyPrev[(int)k];

    void SwallowHeldKeys()
    {
        for (int i = 0; i < KeyCount; i++) if (keyHeld[i] || keyPrev[i]) keySwallowed[i] = true;
    }

    public bool PointerHeld(int button) => holder == null && RawPointerHeld(button);
    public bool PointerPressed(int button) => holder == null && RawPointerPressed(button);
    public bool PointerReleased(int button) => holder == null && RawPointerReleased(button);

    // The UI reads the pointer whoever holds the input: the holder's own buttons are widgets too.
    internal bool RawPointerHeld(int button) => (uint)button < 3 && mouseHeld[button];
    internal bool RawPointerPressed(int button) => (uint)button < 3 && mouseHeld[button] && !mousePrev[button];
    internal bool RawPointerReleased(int button) => (uint)button < 3 && !mouseHeld[button] && mousePrev[button];

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 MousePosition => mousePos;
    public Vector2 MouseDelta => holder == null ? mousePos - mousePrevPos : Vector2.Zero;
    public float MouseScrollDelta => holder == null ? scroll : 0f;

    /// <summary>Gravity as a phone would report it; flat on a table it reads (0, 0, -1).</summary>
    public Vector3 Acceleration { get; private set; } = new(0, 0, -1);

    public float Axis(string name) => holder != null ? 0f : name switch
    {
        "Horizontal" => horizontal,
        "Vertical" => vertical,
        _ => AxisRaw(name),
    };

    public float AxisRaw(string name) => holder != null ? 0f : name switch
    {
        "Horizontal" => RawHorizontal(),
        "Vertical" => RawVertical(),
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => -MouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => scroll * 0.1f,
        _ => axesFed.TryGetValue(name, out float v) ? v : 0f,
    };

    /// <summary>
    /// Axes a device or script sets by name and that stay until set again: the gamepad feeds "Steer" (-1 left to 1
    /// right, the left stick), "RightStickX" (the same for the right stick), "Throttle" and "Brake" (0 to 1, the triggers).
    /// </summary>
    public void SetAxis(string name, float value)
    {
        if (!float.IsFinite(value)) value = 0;
        axesFed[name] = Math.Clamp(value, -1f, 1f);
    }

    float RawHorizontal() => (KeyHeld(KeyCode.D) || KeyHeld(KeyCode.RightArrow) ? 1f : 0f) - (KeyHeld(KeyCode.A) || KeyHeld(KeyCode.LeftArrow) ? 1f : 0f);
    float RawVertical() => (KeyHeld(KeyCode.W) || KeyHeld(KeyCode.UpArrow) ? 1f : 0f) - (KeyHeld(KeyCode.S) || KeyHeld(KeyCode.DownArrow) ? 1f : 0f);

    // ---- feeding ----

    public void SetKeyState(KeyCode key, bool held)
    {
        keyFed[(int)key] = held;
        if (held) keyPressedThisFrame[(int)key] = true;
    }

    public void SetMouseButtonState(int button, bool held)
    {
        if ((uint)button >= 3) return;
        mouseFed[button] = held;
        if (held) mousePressedThisFrame[button] = true;
    }

    public void SetMousePosition(Vector2 p) => mouseFedPos = p;
    public void AddScroll(float notches) => scrollFed += notches;
    public void SetAcceleration(Vector3 g) => accelFed = g;

    // ---- tapes ----

    /// <summary>What was fed for the coming frame (devices, script, autopilot), as a tape records it.</summary>
    public void ReadFed(FedInput into)
    {
        for (int i = 0; i < KeyCount; i++) into.Keys[i] = keyFed[i] || keyPressedThisFrame[i];
        for (int i = 0; i < 3; i++) into.Pointer[i] = mouseFed[i] || mousePressedThisFrame[i];
        into.PointerPosition = mouseFedPos;
        into.Scroll = scrollFed;
        into.Acceleration = accelFed;
        into.Captured = holder != null;
        into.Axes.Clear();
        foreach (var kv in axesFed) into.Axes[kv.Key] = kv.Value;
    }

    /// <summary>Replaces what was fed for the coming frame with a recorded frame's input.</summary>
    public void Feed(FedInput from)
    {
        for (int i = 0; i < KeyCount; i++) { keyFed[i] = from.Keys[i]; keyPressedThisFrame[i] = false; }
        for (int i = 0; i < 3; i++) { mouseFed[i] = from.Pointer[i]; mousePressedThisFrame[i] = false; }
        mouseFedPos = from.PointerPosition;
        scrollFed = from.Scroll;
        accelFed = from.Acceleration;
        axesFed.Clear();
        foreach (var kv in from.Axes) axesFed[kv.Key] = kv.Value;
    }

    /// <summary>Everything this input holds but who holds it (<see cref="Capture"/>), so a replay can start from the same edges, eased axes and tilt.</summary>
    public byte[] SaveState()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        foreach (var a in new[] { keyHeld, keyPrev, keyFed, keyPressedThisFrame, keySwallowed })
            foreach (bool b in a) w.Write(b);
        foreach (var a in new[] { mouseHeld, mousePrev, mouseFed, mousePressedThisFrame })
            foreach (bool b in a) w.Write(b);
        foreach (var v in new[] { mousePos, mouseFedPos, mousePrevPos }) { w.Write(v.X); w.Write(v.Y); }
        w.Write(scrollFed); w.Write(scroll); w.Write(horizontal); w.Write(vertical);
        foreach (var v in new[] { accelFed, Acceleration }) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        w.Write(anyKey);
        w.Write(axesFed.Count);
        foreach (var kv in axesFed.OrderBy(kv => kv.Key, StringComparer.Ordinal)) { w.Write(kv.Key); w.Write(kv.Value); }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Puts back what <see cref="SaveState"/> gave; throws <see cref="InvalidDataException"/> on bytes it did not write.</summary>
    public void LoadState(byte[] state)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(state));
            foreach (var a in new[] { keyHeld, keyPrev, keyFed, keyPressedThisFrame, keySwallowed })
                for (int i = 0; i < a.Length; i++) a[i] = r.ReadBoolean();
            foreach (var a in new[] { mouseHeld, mousePrev, mouseFed, mousePressedThisFrame })
                for (int i = 0; i < a.Length; i++) a[i] = r.ReadBoolean();
            Vector2 V2() => new(r.ReadSingle(), r.ReadSingle());
            Vector3 V3() => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            mousePos = V2(); mouseFedPos = V2(); mousePrevPos = V2();
            scrollFed = r.ReadSingle(); scroll = r.ReadSingle(); horizontal = r.ReadSingle(); vertical = r.ReadSingle();
            accelFed = V3(); Acceleration = V3();
            anyKey = r.ReadBoolean();
            int n = r.ReadInt32();
            if (n < 0 || n > 64) throw new InvalidDataException("too many axes in an input state");
            axesFed.Clear();
            for (int i = 0; i < n; i++) { string k = r.ReadString(); axesFed[k] = r.ReadSingle(); }
            if (r.BaseStream.Position != state.Length) throw new InvalidDataException("an input state longer than it should be");
        }
        catch (EndOfStreamException) { throw new InvalidDataException("an input state cut short"); }
    }

    /// <summary>Called by the frame loop after the devices were read.</summary>
    internal void EndOfInputRead(float unscaledDt)
    {
        Array.Copy(keyHeld, keyPrev, KeyCount);
        bool any = false;
        for (int i = 0; i < KeyCount; i++)
        {
            // A press and release inside one frame still counts as held for that frame.
            keyHeld[i] = keyFed[i] || keyPressedThisFrame[i];
            keyPressedThisFrame[i] = false;
            // Up for a whole frame: a swallowed key is free again.
            if (!keyPrev[i]) keySwallowed[i] = false;
            any |= keyHeld[i] && !keySwallowed[i];
        }
        anyKey = any;
        for (int i = 0; i < 3; i++)
        {
            mousePrev[i] = mouseHeld[i];
            mouseHeld[i] = mouseFed[i] || mousePressedThisFrame[i];
            mousePressedThisFrame[i] = false;
        }
        mousePrevPos = mousePos;
        mousePos = mouseFedPos;
        scroll = scrollFed;
        scrollFed = 0;

        // Keyboard axes ease in and out like a thumb on a stick; reversing snaps through zero.
        horizontal = Smooth(horizontal, RawHorizontal(), unscaledDt);
        vertical = Smooth(vertical, RawVertical(), unscaledDt);

        var a = accelFed;
        if (KeyHeld(KeyCode.Comma)) a.X -= TiltKeyRate * unscaledDt;
        if (KeyHeld(KeyCode.Period)) a.X += TiltKeyRate * unscaledDt;
        a.X = Math.Clamp(a.X, -1f, 1f);
        accelFed = a;
        Acceleration = a;
    }

    static float Smooth(float current, float target, float dt)
    {
        const float sensitivity = 3f, gravity = 3f;
        if (target != 0f)
        {
            if (MathF.Sign(target) != MathF.Sign(current) && current != 0f) current = 0f;
            return FloatMath.MoveTowards(current, target, sensitivity * dt);
        }
        return FloatMath.MoveTowards(current, 0f, gravity * dt);
    }
}
