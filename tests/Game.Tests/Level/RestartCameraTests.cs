using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>A level restarted (the restart key or the pause panel's RESTART) opens on the camera a first start opens on.</summary>
public class RestartCameraTests
{
    static Runtime Level(int level, int vehicle)
    {
        var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        SaveStore.SetInt(SaveKeys.LevelToPlay, level);
        SaveStore.SetInt(SaveKeys.CarNo, vehicle);
        rt.LoadSceneNow("Furrowfield");
        Ticks(rt, 5);
        return rt;
    }

    static void Ticks(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++) rt.Tick(0.02);
    }

    /// <summary>What the screen opens on: the camera that draws and where it stands from the vehicle, in its frame.</summary>
    static (string camera, Vector3 offset) View()
    {
        var cam = Camera.Active!;
        var vehicle = GamePlay.Live!.Transform;
        return (cam.SceneObject.Name, vehicle.InverseTransformPoint(cam.Transform.Position));
    }

    static void Restart(Runtime rt, string how)
    {
        var before = GamePlay.Live!.SceneObject;
        if (how == "key")
        {
            Input.SetKeyState(KeyCode.Backspace, true);
            rt.Tick(0.02);
            Input.SetKeyState(KeyCode.Backspace, false);
        }
        else
        {
            var pause = rt.FindByPath("/Canvas")!.GetComponent<PauseGame>()!;
            pause.PGame();
            Ticks(rt, 3);
            pause.Reload();
        }
        Ticks(rt, 5);
        Assert.True(before.IsDestroyed, "the level was loaded again");
    }

    /// <summary>Through the barn's way in as far as its middle: leaving the entrance's volume turns the cab view on.</summary>
    static void IntoTheBarn(Runtime rt)
    {
        var gp = GamePlay.Live!;
        gp.Transform.Position = new Vector3(0, 1.2f, 41);
        Ticks(rt, 3);
        gp.Transform.Position = new Vector3(0, 1.2f, 50);
        Ticks(rt, 3);
    }

    [Theory]
    [InlineData(0, 0, "key", false)]
    [InlineData(0, 0, "panel", false)]
    [InlineData(2, 1, "key", true)]
    [InlineData(2, 1, "panel", true)]
    public void A_restart_opens_on_the_camera_of_a_first_start(int level, int vehicle, string how, bool leftInTheBarn)
    {
        using var rt = Level(level, vehicle);
        var first = View();
        GamePlay.Live!.InstExit();
        // Driven off and the camera button pressed once: the top view.
        GamePlay.Live.Transform.Position += GamePlay.Live.Transform.Forward * 15;
        GamePlay.Live.CameraChange();
        Ticks(rt, 20);
        Assert.NotEqual(first.camera, View().camera);
        if (leftInTheBarn)
        {
            GamePlay.Live.CameraChange();
            GamePlay.Live.CameraChange();
            IntoTheBarn(rt);
            Assert.True(GamePlay.Run.CabView);
        }

        Restart(rt, how);
        var again = View();
        Assert.Equal(first.camera, again.camera);
        Assert.True(Vector3.Distance(first.offset, again.offset) < 0.05f, $"the camera stands at {again.offset}, not {first.offset}");
        Assert.False(GamePlay.Run.CabView);
        if (!leftInTheBarn) return;
        // The barn works as on a first start: the cab view comes on inside it.
        GamePlay.Live!.InstExit();
        IntoTheBarn(rt);
        Assert.True(GamePlay.Run.CabView);
        Assert.Equal("CabCam", Camera.Active!.SceneObject.Name);
    }
}
