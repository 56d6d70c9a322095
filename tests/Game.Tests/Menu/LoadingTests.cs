/*
 * Checks that the Loading scene hands over to the menu after two seconds of game time, using three
 * scenes built in code. Each test makes its own Runtime through MakeRuntime, steps it in frames of
 * 1/60 second and reads the outcome from the static Scenes and Time.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Menu;

public class LoadingTests
{
    static Runtime MakeRuntime()
    {
        var options = new RuntimeOptions { BuildList = ["Boot", "Loading", "menu"] };
        options.CodeScenes["Loading"] = _ => new SceneObject("Loading").AddComponent<Loading>();
        options.CodeScenes["menu"] = _ => new SceneObject("Menu");
        options.CodeScenes["Boot"] = _ => { };
        return new Runtime(options);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.0001f)]
    [InlineData(0f)]
    public void Loading_goes_to_the_menu_2_seconds_after_it_opens_whatever_time_scale_it_finds(float leftBehind)
    {
        using var rt = MakeRuntime();
        rt.LoadSceneNow("Boot");
        // Boot is an empty scene, so this value is still in place when Loading opens and has to
        // set the scale back to 1 itself.
        Time.TimeScale = leftBehind;
        Scenes.Load("Loading");
        rt.Tick(1 / 60.0);
        Assert.Equal("Loading", Scenes.ActiveSceneName);
        Assert.Equal(1f, Time.TimeScale);
        // The limits 1.95 and 2.05 leave three frames on either side of the two seconds.
        double opened = Time.GameTime;

        while (Time.GameTime - opened < 1.95) rt.Tick(1 / 60.0);
        Assert.Equal("Loading", Scenes.ActiveSceneName);
        while (Time.GameTime - opened < 2.05) rt.Tick(1 / 60.0);
        Assert.Equal("menu", Scenes.ActiveSceneName);
    }

    [Fact]
    public void Enabling_Loading_again_does_not_start_a_second_wait()
    {
        using var rt = MakeRuntime();
        rt.LoadSceneNow("Loading");
        var loading = SceneObject.Find("Loading")!.GetComponent<Loading>()!;
        while (Time.GameTime < 1.0) rt.Tick(1 / 60.0);
        Time.TimeScale = 0.5f;
        loading.Enabled = false;
        loading.Enabled = true;                       // not a first enable: the time scale stays
        Assert.Equal(0.5f, Time.TimeScale);
        while (Time.GameTime < 2.05) rt.Tick(1 / 60.0);
        // A wait started afresh at about 1.0 would end near 3.0, so the menu being active by 2.05
        // shows that the first wait carried on.
        Assert.Equal("menu", Scenes.ActiveSceneName);
    }
}
