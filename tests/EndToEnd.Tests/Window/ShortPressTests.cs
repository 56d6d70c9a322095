using System.Runtime.InteropServices;
using Furrowfield.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.EndToEnd.Tests.Window;

/// <summary>
/// Keys typed at the X server (through its test extension, as a keyboard would) reach the game through the
/// window host: a press and release that both land between two frames still counts, once.
/// </summary>
[Collection(ProcessWide.Name)]
public class ShortPressTests(ITestOutputHelper output)
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, bool discard);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(IntPtr display, IntPtr keysym);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    sealed class Counter : Behaviour
    {
        public int Escapes, Rs, Frames;
        protected override void Update()
        {
            Frames++;
            if (Input.KeyPressed(KeyCode.Escape)) Escapes++;
            if (Input.KeyPressed(KeyCode.R)) Rs++;
        }
    }

    [WindowFact]
    public void A_tap_shorter_than_a_frame_counts_once_and_eight_taps_count_eight()
    {
        Display.Need();
        using var rt = new Runtime(new RuntimeOptions());
        using var window = new GameWindow(rt, 640, 360, "Furrowfield short press test", targetFps: 0);
        var counter = new SceneObject("Counter").AddComponent<Counter>();
        IntPtr x = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, x);
        try
        {
            // The pointer over the window, so its keyboard focus (no window manager under a virtual display) is there.
            XTestFakeMotionEvent(x, -1, 320, 180, 0);
            XSync(x, false);
            for (int i = 0; i < 5; i++) rt.Tick(1 / 60.0);
            uint escape = XKeysymToKeycode(x, 0xff1b), r = XKeysymToKeycode(x, 'r');

            for (int tap = 0; tap < 8; tap++)
            {
                // Down and up again with no frame between them.
                XTestFakeKeyEvent(x, escape, true, 0);
                XTestFakeKeyEvent(x, escape, false, 0);
                if (tap % 2 == 0) { XTestFakeKeyEvent(x, r, true, 0); XTestFakeKeyEvent(x, r, false, 0); }
                XSync(x, false);
                Thread.Sleep(30);
                for (int f = 0; f < 4; f++) rt.Tick(1 / 60.0);
            }
        }
        finally { XCloseDisplay(x); }
        output.WriteLine($"{counter.Escapes} Escape and {counter.Rs} R presses seen in {counter.Frames} frames");
        Assert.Equal(8, counter.Escapes);
        Assert.Equal(4, counter.Rs);
        Assert.False(Input.KeyHeld(KeyCode.Escape), "nothing is left held down");
    }
}
