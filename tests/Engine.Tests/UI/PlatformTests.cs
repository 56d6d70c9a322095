/*
 * Checks the services a game reaches through static classes: links, full screen, quitting,
 * immediate-mode GUI and sound. The tests run without a window, a browser or a sound device, by
 * putting a recorder in UrlOpener, feeding Input by hand and making the audio probe answer false.
 * Time passes only through Runtime.Tick, so 120 ticks of 1/60 s count as two seconds. Hooks set on
 * static classes outlive a test, which is why they are reset in finally blocks.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.UI;

public class PlatformTests
{
    /// <summary>
    /// The scheme is matched without regard to case, and it alone isn't enough: a link with no host
    /// or with a line break in it is refused, like an empty or null one.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("market://details?id=x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("http://", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_links_reach_the_browser(string? url, bool opened)
    {
        using var runtime = new Runtime();
        var seen = new List<string>();
        var warnings = new List<string>();
        void OnLine(string l) { if (l.Contains("WARN")) warnings.Add(l); }
        Log.LineWritten += OnLine;
        // Stands in for the browser, so the test sees what would have been opened and starts
        // nothing.
        Application.UrlOpener = seen.Add;
        try
        {
            Assert.Equal(opened, Application.OpenURL(url));
            Assert.Equal(opened ? 1 : 0, seen.Count);
            // A refused link isn't dropped silently: it leaves exactly one warning, while an
            // opened one leaves none.
            Assert.Equal(opened ? 0 : 1, warnings.Count);
            if (opened) Assert.StartsWith("http", seen[0], StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            Application.UrlOpener = null;
            Log.LineWritten -= OnLine;
        }
    }

    [Fact]
    public void F5_style_toggling_twice_returns_to_the_starting_mode()
    {
        using var runtime = new Runtime();
        Assert.False(Screen.FullScreen);
        // Read before the first toggle, so both switches work from the same display size.
        var display = Screen.CurrentResolution;
        // What the full-screen key does: full screen at the display's size, or back to a 1280 x 720 window.
        void Toggle()
        {
            if (Screen.FullScreen) Screen.SetResolution(1280, 720, false);
            else Screen.SetResolution(display.Width, display.Height, true);
        }
        Toggle();
        Assert.True(Screen.FullScreen);
        Assert.Equal((display.Width, display.Height), (Screen.Width, Screen.Height));
        Toggle();
        Assert.False(Screen.FullScreen);
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void Quit_asks_the_runtime_to_stop()
    {
        using var rt = new Runtime();
        // No runtime is passed in; the static call has to reach the one just created, and it only
        // sets a flag.
        Application.Quit();
        Assert.True(rt.QuitRequested);
    }

    sealed class Overlay : Behaviour
    {
        public int Clicks;
        /// <summary>
        /// Button returns true only in the pass that completes a click, so Clicks counts clicks,
        /// not frames. The box and the rectangle have no assertion; they just have to draw without
        /// a window.
        /// </summary>
        protected internal override void OnGuiPass()
        {
            GUI.Box(new Rect(0, 0, 200, 100), "AXLE 1");
            GUI.DrawRect(new Rect(10, 10, 5, 5), Color.Green);
            if (GUI.Button(new Rect(100, 100, 80, 30), "Powered")) Clicks++;
        }
    }

    [Fact]
    public void A_gui_button_clicks_on_a_release_over_it_after_a_press_on_it_headless_too()
    {
        using var rt = new Runtime();
        var o = new SceneObject("Overlay").AddComponent<Overlay>();
        // Input is set before the tick because the GUI pass inside that tick reads it.
        void Step(Vector2 p, bool down) { Input.SetMousePosition(p); Input.SetMouseButtonState(0, down); rt.Tick(1 / 60.0); }
        // The button covers x 100 to 180 and y 100 to 130, so (120, 110) is on it and (10, 10) is
        // not.
        Step(new Vector2(120, 110), true);
        Assert.Equal(0, o.Clicks);
        Step(new Vector2(120, 110), false);
        Assert.Equal(1, o.Clicks);
        Step(new Vector2(10, 10), true);
        Step(new Vector2(120, 110), false);   // pressed elsewhere
        Assert.Equal(1, o.Clicks);
    }
}

/// <summary>
/// The probe override and the remembered device are shared by the whole process, so these tests sit
/// in a collection that keeps them from running beside others in it.
/// </summary>
[Collection(Furrowfield.Engine.Tests.ProcessWide.Name)]
public class AudioTests
{
    sealed class Player : Behaviour
    {
        /// <summary>
        /// The order matters: the test finds the coin as sources[0] and the looping hum as
        /// sources[1].
        /// </summary>
        protected internal override void Start()
        {
            var a = SceneObject.AddComponent<AudioSource>();
            a.Clip = AudioClip.Synth("coin");
            var b = SceneObject.AddComponent<AudioSource>();
            b.Clip = AudioClip.Synth("hum");
            b.Loop = true;
            b.Play();
        }
    }

    [Fact]
    public void Without_a_device_the_game_plays_silently_and_warns_once()
    {
        var lines = new List<string>();
        void OnLine(string l) => lines.Add(l);
        Log.LineWritten += OnLine;
        // Clears what an earlier test may have learned about the device, so that the override on
        // the next line is asked.
        AudioSystem.ForgetDevice();
        AudioSystem.ProbeOverride = () => false;
        try
        {
            using var rt = new Runtime();
            new SceneObject("Speaker").AddComponent<Player>();
            for (int i = 0; i < 120; i++) rt.Tick(1 / 60.0);
            var sources = SceneObject.Find("Speaker")!.GetComponents<AudioSource>();
            Assert.False(sources[0].IsPlaying);     // the 0.38 s coin is over after 2 s
            Assert.True(sources[1].IsPlaying);      // the hum loops
            sources[0].Play();
            Assert.True(sources[0].IsPlaying);
            sources[1].Stop();
            Assert.False(sources[1].IsPlaying);
            // Two sources and a later replay share one warning, so it isn't given per sound.
            Assert.Single(lines, l => l.Contains("no sound device"));
            Assert.DoesNotContain(lines, l => l.Contains("ERROR"));
        }
        finally
        {
            Log.LineWritten -= OnLine;
            AudioSystem.ProbeOverride = null;
            // Drops the "no device" answer as well, or it would carry over into later tests.
            AudioSystem.ForgetDevice();
        }
    }

    [Fact]
    public void A_higher_pitch_ends_a_clip_sooner()
    {
        using var rt = new Runtime();
        AudioSystem.ProbeOverride = () => false;
        try
        {
            var src = new SceneObject("S").AddComponent<AudioSource>();
            src.Clip = AudioClip.Synth("success");
            src.Pitch = 2f;
            src.Play();
            int frames = 0;
            // The limit of 600 frames, ten seconds of game time, ends the loop if the clip never
            // stops.
            while (src.IsPlaying && frames < 600) { rt.Tick(1 / 60.0); frames++; }
            // At pitch 2 a clip lasts half its length. The margin of 0.05 s is three frames,
            // enough for the rounding to whole ticks.
            Assert.InRange(frames / 60f, src.Clip!.Length / 2 - 0.05f, src.Clip.Length / 2 + 0.05f);
        }
        finally { AudioSystem.ProbeOverride = null; }
    }

    [Theory]
    [InlineData("hum")]
    [InlineData("click")]
    [InlineData("coin")]
    [InlineData("success")]
    [InlineData("failure")]
    [InlineData("water")]
    [InlineData("whistle")]
    public void Synthesized_clips_are_audible_and_in_range(string kind)
    {
        var clip = AudioClip.Synth(kind)!;
        Assert.True(clip.Length > 0.01f);
        float peak = 0;
        // The peak is taken from absolute values, so a swing below zero counts as sound too.
        foreach (var s in clip.samples) { Assert.InRange(s, -1f, 1f); peak = Math.Max(peak, Math.Abs(s)); }
        Assert.True(peak > 0.05f, $"{kind} is silent");
        // An unknown name gives null instead of throwing.
        Assert.Null(AudioClip.Synth("trumpet"));
    }
}
