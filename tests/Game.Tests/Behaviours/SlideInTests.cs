/*
 * Checks the slide-in panel's life from activation through delay to glide, frame by frame. The
 * constructor makes a runtime and fixes the screen size, MakePanel builds a configured but
 * inactive panel under a canvas, and a test switches it on and advances time with RealSeconds or
 * single Ticks. The panel must stay inactive until its fields are set, because switching it on is
 * what places it off screen. Positions are anchored positions in pixels of a 1920 by 1080 screen.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Behaviours;

/// <summary>Slide-in panels: off-screen on activation, a real-time delay, then a geometric glide home.</summary>
public class SlideInTests : IDisposable
{
    const double Frame = 1.0 / 60.0;
    readonly Runtime rt;

    public SlideInTests()
    {
        rt = new Runtime();
        // The expected offsets depend on this size: 1080 is one screen height and 9600 is five
        // screen widths.
        Screen.SetResolution(1920, 1080, false);
    }

    public void Dispose() => rt.Dispose();

    (SceneObject Panel, UI_SlideIn Slide, UIRect Rect) MakePanel(SlideType type, float smooth, float delay, Vector2 rest, bool withSound = false)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel");
        // Switched off before the slide component is added, so activation waits for the test and
        // sees the final type, smoothness, delay and resting place.
        panel.Switch(false);
        panel.Transform.SetParent(canvas.Transform);
        var rect = panel.AddComponent<UIRect>();
        rect.AnchoredPosition = rest;
        if (withSound)
        {
            var source = panel.AddComponent<AudioSource>();
            source.Clip = AudioClip.Synth("click");
            // With automatic play off, a playing source can be put down to the slide itself.
            source.PlayOnAwake = false;
        }
        var slide = panel.AddComponent<UI_SlideIn>();
        slide.slideType = type;
        slide.smooth = smooth;
        slide.delayTime = delay;
        return (panel, slide, rect);
    }

    void RealSeconds(double s)
    {
        // Rounds rather than truncates, so a quotient a hair under a whole number loses no frame:
        // 0.45 s gives 27 frames.
        int frames = (int)Math.Round(s / Frame);
        for (int i = 0; i < frames; i++) rt.Tick(Frame);
    }

    [Theory]
    [InlineData(SlideType.FromBottom, 0f, -1080f)]
    [InlineData(SlideType.FromTop, 0f, 1080f)]
    [InlineData(SlideType.FromLeft, -9600f, 0f)]
    [InlineData(SlideType.FromRight, 9600f, 0f)]
    public void Activation_places_the_panel_off_screen_by_its_kind(SlideType type, float dx, float dy)
    {
        // The resting place is not zero, which shows that the offset is added to it: from the
        // bottom, (10, 20) becomes (10, -1060).
        var (panel, _, rect) = MakePanel(type, 0.5f, 1f, new Vector2(10, 20));
        panel.Switch(true);
        Assert.Equal(new Vector2(10 + dx, 20 + dy), rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.0001f)]
    [InlineData(0f)]
    public void The_delay_counts_real_time_whatever_the_time_scale_then_the_panel_glides_home(float scale)
    {
        var (panel, _, rect) = MakePanel(SlideType.FromBottom, 0.5f, 0.5f, Vector2.Zero);
        Time.TimeScale = scale;
        panel.Switch(true);
        // The delay of 0.5 s is 30 frames. These 27 and the single Tick after them stay inside it;
        // the 6 that follow carry it past the end.
        RealSeconds(0.45);
        Assert.Equal(new Vector2(0, -1080), rect.AnchoredPosition);
        rt.Tick(Frame);
        Assert.Equal(new Vector2(0, -1080), rect.AnchoredPosition);   // still inside its delay
        RealSeconds(0.1);
        Assert.True(rect.AnchoredPosition.Y > -1080, "it has started to rise");
        float last = rect.AnchoredPosition.Y;
        rt.Tick(Frame);
        // smooth 0.5 covers half the remaining distance each frame
        Assert.Equal(last / 2, rect.AnchoredPosition.Y, 2);
        RealSeconds(1);
        Assert.Equal(0, rect.AnchoredPosition.Y, 2);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(3f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void A_smooth_of_1_or_more_arrives_on_the_first_moving_frame_and_0_or_less_never_moves(float smooth, bool arrives)
    {
        // All rows start at 5 + 9600 = 9605. A smooth of 1 covers the whole distance in one step,
        // and 3 must not overshoot; 0 and -1 leave the panel where it is.
        var (panel, _, rect) = MakePanel(SlideType.FromRight, smooth, 0f, new Vector2(5, 0));
        panel.Switch(true);
        rt.Tick(Frame);                                         // the zero delay ends at this frame's sequences
        rt.Tick(Frame);
        Assert.Equal(arrives ? 5f : 9605f, rect.AnchoredPosition.X);
    }

    [Fact]
    public void A_panel_switched_off_during_its_delay_stays_put_and_silent_and_is_offset_again_next_time()
    {
        var (panel, slide, rect) = MakePanel(SlideType.FromBottom, 0.5f, 0.5f, Vector2.Zero, withSound: true);
        var sound = panel.GetComponent<AudioSource>()!;
        panel.Switch(true);
        RealSeconds(0.2);
        panel.Switch(false);
        RealSeconds(1);
        Assert.False(sound.IsPlaying);
        Assert.Equal(new Vector2(0, -1080), rect.AnchoredPosition);
        panel.Switch(true);
        // The offset is added to where the panel stands, not to a remembered home, so a second
        // activation from -1080 lands at -2160.
        Assert.Equal(new Vector2(0, -2160), rect.AnchoredPosition);
        // The delay starts afresh: the 0.2 s spent before switching off do not count towards it,
        // or the sound would already be playing.
        RealSeconds(0.45);
        Assert.False(sound.IsPlaying);
        while (!slide.flag) rt.Tick(Frame);
        Assert.True(sound.IsPlaying, "the sound plays as the glide starts");
    }

    [Fact]
    public void CloseWindow_sends_a_vertical_panel_towards_a_height_of_one_and_a_quarter_screens()
    {
        var (panel, slide, rect) = MakePanel(SlideType.FromTop, 1f, 0f, Vector2.Zero);
        panel.Switch(true);
        RealSeconds(0.1);
        Assert.Equal(0, rect.AnchoredPosition.Y);
        slide.CloseWindow();
        rt.Tick(Frame);
        // The target is 1080 × 1.25 = 1350, and a smooth of 1 reaches it in a single frame.
        Assert.Equal(1350f, rect.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(0.1f, 0.028f)]
    [InlineData(0.2f, 0.104f)]
    [InlineData(0.5f, 0.5f)]
    public void Smoothstep_covers_its_fraction_of_the_way(float t, float w)
    {
        // The weights follow t² × (3 - 2t): for 0.1 that is 0.01 × 2.8 = 0.028, and for 0.2 it is
        // 0.04 × 2.6 = 0.104.
        Assert.Equal(w, UI_SlideIn.SmoothStep(0, 1, t), 5);
    }
}
