using Furrowfield.EndToEnd.Tests.Boot;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Window;

/// <summary>The map of the farm drawn by the game itself (--render-map): a picture of the farm with the routes and
/// the legend beside it.</summary>
public class MapTests
{
    [WindowFact]
    public void The_map_option_writes_a_1280_by_1024_picture_of_the_farm_with_its_legend_and_quits()
    {
        Display.Need();
        using var game = new GameProcess();
        string map = Path.Combine(game.Dir, "shots", "map.png");
        // The map quits on its own once drawn; the script only keeps a run that hangs from lasting.
        var (code, output) = game.Run("wait 60\nquit\n", headless: false, extraArgs: ["--render-map", map], timeoutSeconds: 120);
        Assert.True(code == 0, output);
        Assert.Contains("map: 20 routes", output);
        var pic = new Picture(map);
        Assert.Equal((1280, 1024), (pic.Width, pic.Height));
        // The farm's grass fills the left square; the legend's dark strip the right.
        Assert.True(pic.Count(new Rect(240, 650, 40, 40), Picture.Greenish) > 800, "no grass where the farm should be");
        var (r, g, b) = pic.At(1200, 980);
        Assert.True(r < 60 && g < 60 && b < 50, $"the legend strip is ({r}, {g}, {b}), not its dark green");
    }

    [Fact]
    public void The_map_is_drawn_through_the_window_so_it_refuses_headless()
    {
        using var game = new GameProcess();
        var (code, output) = game.Run("quit\n", extraArgs: ["--render-map", Path.Combine(game.Dir, "map.png")]);
        Assert.Equal(2, code);
        Assert.Contains("--render-map draws through the window", output);
    }
}
