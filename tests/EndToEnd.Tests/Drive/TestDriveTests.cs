using Furrowfield.EndToEnd.Tests.Boot;
using Raylib_cs;
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Drive;

/// <summary>The test drive as a player reaches it: from the menu, on the keyboard, in the real window.</summary>
public class TestDriveTests
{
    [Fact]
    public void From_the_menu_the_Test_drive_button_loads_it_W_drives_through_the_first_gates_and_Escape_goes_back()
    {
        using var game = new GameProcess();
        var (code, output) = game.Run("""
            wait 5.1
            expect-scene menu
            tap /Canvas/MainPanel/TestDrive
            wait-frames 2
            expect-scene TestDrive
            wait 1
            expect-text /Canvas/Readout "0 km/h   0 m"
            expect-inactive /Gates/Gate25/Lit
            hold W 5
            expect-active /Gates/Gate25/Lit
            expect-inactive /Gates/Gate100/Lit
            press Escape
            wait-frames 2
            expect-scene menu
            quit
            """);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
    }

    [Fact]
    public void The_Menu_button_goes_back_to_the_menu()
    {
        using var game = new GameProcess();
        var (code, output) = game.Run("""
            wait 0.5
            expect-scene TestDrive
            tap /Canvas/Menu
            wait-frames 2
            expect-scene menu
            quit
            """, extraArgs: ["--scene", "TestDrive"]);
        Assert.True(code == 0, output);
    }

    /// <summary>Where the red cab shows: the count and mean column of strongly red pixels in a box.</summary>
    static (int count, double meanX) RedIn(Image img, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        long sumX = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var c = Raylib.GetImageColor(img, x, y);
                if (c.R > 170 && c.G < 90 && c.B < 90) { count++; sumX += x; }
            }
        return (count, count == 0 ? double.NaN : sumX / (double)count);
    }

    [Fact]
    public void In_the_window_the_chase_camera_keeps_the_truck_near_the_middle_of_the_screen_at_rest_and_driving()
    {
        using var game = new GameProcess();
        string rest = Path.Combine(game.Dir, "rest.png"), driving = Path.Combine(game.Dir, "driving.png");
        var (code, output) = game.Run($"""
            wait 1
            wait-real 0.5
            screenshot {rest}
            hold W 3
            screenshot {driving}
            quit
            """, headless: false, extraArgs: ["--scene", "TestDrive"]);
        Assert.True(code == 0, output);
        foreach (var path in new[] { rest, driving })
        {
            Assert.True(File.Exists(path), "no screenshot at " + path);
            var img = Raylib.LoadImage(path);
            try
            {
                Assert.Equal((1280, 720), (img.Width, img.Height));
                // The cab is about 140 x 100 pixels just above the middle of a 1280 x 720 window.
                var (count, meanX) = RedIn(img, 440, 220, 840, 520);
                Assert.True(count > 1500, $"{Path.GetFileName(path)}: the red cab is drawn near the centre ({count} red samples)");
                Assert.InRange(meanX, 560, 720);
                // The pale sky fills the top of the picture: the camera looks along the ground, not at the sky or down.
                var sky = Raylib.GetImageColor(img, 200, 150); // left of the gates, below the labels
                Assert.True(sky.B > sky.R && sky.B > 180, $"sky at the top: {sky.R} {sky.G} {sky.B}");
            }
            finally { Raylib.UnloadImage(img); }
        }
    }
}
