/*
 * Checks what shows in the real window, by reading pixels. Each test plays a script through
 * GameProcess with headless off, and the script saves screenshots into the game's folder. The
 * pictures are loaded and sampled only once the run has ended with code 0. IsFace decides whether
 * one pixel has the simulated ad's colour, and AssertBannerAt builds on it to pin a banner to an
 * exact rectangle.
 */
using Raylib_cs;
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Boot;

/// <summary>The real window (under a virtual X server): banners where they belong, the interstitial's close button, F5.</summary>
public class WindowTests
{
    // The simulated ads' face colour, and how far a screenshot pixel may stray from it.
    static readonly (int R, int G, int B) Face = (33, 115, 217);
    /// <summary>
    /// Applied to each channel on its own, both ends included: red passes from 21 to 45, green from
    /// 103 to 127, blue from 205 to 229.
    /// </summary>
    const int Tolerance = 12;

    // Window frames are as long as a busy machine makes them: the margin past boot (3 s) and loading (2 s) covers a slow frame.
    const string ToMenu = """
        wait 5.6
        expect-scene menu
        wait-real 0.6
        """;

    static bool IsFace(Image img, int x, int y)
    {
        var c = Raylib.GetImageColor(img, x, y);
        return Math.Abs(c.R - Face.R) <= Tolerance && Math.Abs(c.G - Face.G) <= Tolerance && Math.Abs(c.B - Face.B) <= Tolerance;
    }

    /// <summary>
    /// Raylib does not throw for a missing file, so existence is asserted first. The pixels are
    /// native memory, which the caller releases with UnloadImage.
    /// </summary>
    static Image Load(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        return Raylib.LoadImage(path);
    }

    /// <summary>The ad's face fills the rectangle (checked just inside each corner) and nothing just outside it.</summary>
    static void AssertBannerAt(Image img, int x, int y, int w, int h, string what)
    {
        const int inset = 6, outside = 6;
        (int, int)[] inside = [(x + inset, y + inset), (x + w - inset, y + inset), (x + inset, y + h - inset), (x + w - inset, y + h - inset), (x + w / 2, y + h / 2 + 12)];
        foreach (var (px, py) in inside) Assert.True(IsFace(img, px, py), $"{what}: expected the banner at ({px}, {py})");
        (int, int)[] around = [(x - outside, y + h / 2), (x + w + outside, y + h / 2), (x + w / 2, y - outside), (x + w / 2, y + h + outside)];
        // Points off the picture are skipped, as a banner in a corner has no outside there: for
        // 320 x 50 at (0, 0), only (326, 25) and (160, 56) are tested.
        foreach (var (px, py) in around)
            if (px >= 0 && py >= 0 && px < img.Width && py < img.Height)
                Assert.False(IsFace(img, px, py), $"{what}: the banner reaches past its edge at ({px}, {py})");
    }

    [Fact]
    public void A_BottomRight_medium_rectangle_in_the_menu_and_a_TopLeft_banner_in_play_sit_at_their_corners_and_sizes()
    {
        using var game = new GameProcess();
        string menu = Path.Combine(game.Dir, "bottom-right.png"), level = Path.Combine(game.Dir, "top-left.png");
        // ToMenu ends without a newline, so the blank line that opens this part keeps the next
        // command off its last line. The interstitial is closed before the second screenshot,
        // which must show the level's banner alone.
        var (code, output) = game.Run(ToMenu + $"""

            screenshot {menu}
            tap /Canvas/MainPanel/Levels
            tap /Canvas/LevelPanel/Group0/L0
            tap /Canvas/LevelPanel/Group0/L0
            wait 3.1
            expect-scene Furrowfield
            expect-active /AdNetwork/FullScreen
            tap /AdNetwork/FullScreen/Close
            wait-real 0.6
            expect-inactive /AdNetwork/FullScreen
            screenshot {level}
            quit
            """, headless: false);
        Assert.True(code == 0, output);

        var a = Load(menu);
        Assert.Equal((1280, 720), (a.Width, a.Height));
        AssertBannerAt(a, 980, 470, 300, 250, "BottomRight");
        Assert.False(IsFace(a, 160, 25));                      // nothing at the top left in the menu
        Raylib.UnloadImage(a);

        var b = Load(level);
        AssertBannerAt(b, 0, 0, 320, 50, "TopLeft");
        Assert.False(IsFace(b, 1130, 595));                    // the menu's rectangle went with ShowBanner
        Raylib.UnloadImage(b);
    }

    [Fact]
    public void An_interstitial_closes_on_a_pointer_press_on_its_close_button_and_not_elsewhere()
    {
        using var game = new GameProcess();
        string shot = Path.Combine(game.Dir, "interstitial.png");
        // The same press and release is made twice, first away from the close button and then on
        // it, so only the position can explain the different outcome.
        var (code, output) = game.Run(ToMenu + $"""

            tap /Canvas/MainPanel/Levels
            tap /Canvas/LevelPanel/Home
            wait-frames 3
            expect-active /AdNetwork/FullScreen
            screenshot {shot}
            pointer-down 640 650
            wait-frames 1
            pointer-up 640 650
            wait-frames 3
            expect-active /AdNetwork/FullScreen
            expect-scene menu
            pointer-down 1236 44
            wait-frames 1
            pointer-up 1236 44
            wait-frames 3
            expect-inactive /AdNetwork/FullScreen
            expect-scene menu
            quit
            """, headless: false);
        Assert.True(code == 0, output);
        var img = Load(shot);
        Assert.True(IsFace(img, 640, 360), "the interstitial's creative fills the middle of the screen");
        // (1130, 595) is the centre of the menu's 300 x 250 rectangle: 980 + 150, 470 + 125.
        Assert.False(IsFace(img, 1130, 595), "the menu's banner is under the interstitial");
        Raylib.UnloadImage(img);
    }

    [Fact]
    public void F5_makes_the_window_full_screen_at_the_display_resolution_and_back_to_1280_by_720()
    {
        using var game = new GameProcess();
        string full = Path.Combine(game.Dir, "full.png"), back = Path.Combine(game.Dir, "back.png");
        var (code, output) = game.Run(ToMenu + $"""

            expect-text /Canvas/ScreenMode "window 1280 x 720"
            press F5
            wait-frames 10
            screenshot {full}
            press F5
            wait-frames 10
            expect-text /Canvas/ScreenMode "window 1280 x 720"
            screenshot {back}
            quit
            """, headless: false);
        Assert.True(code == 0, output);
        // The display's size is not known beforehand, so the pattern takes any numbers, and the
        // logged size is then compared with the screenshot's own. The display must differ from
        // 1280 x 720.
        Assert.Matches("screen: full screen [0-9]+ x [0-9]+", output);
        var a = Load(full);
        Assert.NotEqual((1280, 720), (a.Width, a.Height));
        Assert.Contains($"screen: full screen {a.Width} x {a.Height}", output);
        Raylib.UnloadImage(a);
        var b = Load(back);
        Assert.Equal((1280, 720), (b.Width, b.Height));
        Raylib.UnloadImage(b);
    }
}
