/*
 * Plays two levels in one Runtime and window and checks that both use the same farm plan, painted
 * a single time on a thread other than the one running the frames. PlayLevel loads a level, lets
 * the painting finish and returns the plan the minimap holds. RoadAt then samples one spot of
 * road, so the second level can be compared with the first by colour as well as by reference.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Window;

/// <summary>The minimap's farm plan in a window, over two levels of one run: painted once, away from the frame.</summary>
[Collection(ProcessWide.Name)]
public class MinimapPlanTests
{
    [WindowFact]
    public void The_plan_is_painted_once_a_run_off_the_frames_thread_and_shows_on_the_next_level_too()
    {
        Display.Need();
        ComponentTypes.RegisterAssembly(typeof(GameAssembly).Assembly);
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = AppRunner.ContentDir });
        using var window = new GameWindow(rt, 640, 360, "Furrowfield minimap plan test", targetFps: 0);
        int frameThread = Environment.CurrentManagedThreadId;

        FarmPlan PlayLevel(int level)
        {
            // The saved level has to be in place before the scene loads; the LevelIndex check
            // below shows that the load took it up.
            SaveStore.SetInt(SaveKeys.LevelToPlay, level);
            SaveStore.SetInt(SaveKeys.CarNo, 0);
            rt.LoadSceneNow("Furrowfield");
            for (int i = 0; i < 3; i++) rt.Tick(1 / 60.0);
            var gp = GamePlay.Live;
            Assert.NotNull(gp);
            Assert.Equal(level, gp.LevelIndex);
            var map = rt.FindByPath("/Canvas/UsedUi/Minimap")!.GetComponent<Minimap>()!;
            map.FinishPlan();
            rt.Tick(1 / 60.0);
            var plan = map.Plan(gp);
            Assert.True(plan != null, $"level {level}: the minimap shows no plan once its painting is done");
            return plan;
        }

        var first = PlayLevel(0);
        Assert.Equal(1, first.FarmPaints);
        Assert.NotEqual(frameThread, first.PaintedOnThread);
        var road = RoadAt(first);

        var next = PlayLevel(1);
        Assert.Same(first, next);
        Assert.Equal(1, next.FarmPaints);
        Assert.NotEqual(frameThread, next.PaintedOnThread);
        Assert.Equal(road, RoadAt(next));
    }

    /// <summary>The cross road east of the crossroads, as the picture holds it.</summary>
    static Color RoadAt(FarmPlan plan)
    {
        var p = plan.PixelOf(new Vector3(60, 0, 0));
        // PixelOf and GetPixel count rows from opposite ends: on a plan of Size 256, a Y of 0 is
        // read from row 255.
        var c = plan.Picture.GetPixel((int)p.X, plan.Size - 1 - (int)p.Y);
        Assert.True(c.R > c.G && c.R > c.B, $"the road reads {c} on the plan");
        return c;
    }
}
