using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Menu;

/// <summary>The shipped scene files of the boot chain: the build list and that each scene starts.</summary>
public class SceneContentTests
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_build_list_starts_with_the_boot_scene_then_Loading_and_holds_every_scene_of_the_chain()
    {
        Log.EchoToConsole = false;
        var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
        Assert.Equal("Boot", rt.BuildList[0]);
        Assert.Equal("Loading", rt.BuildList[1]);
        foreach (var name in new[] { "menu", "Main", "Furrowfield", "Scene1" }) Assert.Contains(name, rt.BuildList);
    }

    [Theory]
    [InlineData("Boot")]
    [InlineData("Loading")]
    [InlineData("menu")]
    [InlineData("Main")]
    [InlineData("Furrowfield")]
    [InlineData("Scene1")]
    public void Each_scene_of_the_chain_loads_without_a_fault(string name)
    {
        Log.EchoToConsole = false;
        AdNetwork.Reset(new AdSettings { Latency = 0 });
        AdsScript.instance = null;
        SaveStore.UseInMemory();
        var errors = new List<string>();
        void Capture(string line) { if (line.StartsWith("ERROR")) errors.Add(line); }
        Log.LineWritten += Capture;
        try
        {
            var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
            rt.LoadSceneNow(name);
            for (int i = 0; i < 10; i++) rt.Tick(1 / 60.0);
            Assert.Equal(name, SceneManager.ActiveSceneName);
        }
        finally
        {
            Log.LineWritten -= Capture;
            AdNetwork.Reset();
        }
        Assert.Empty(errors);
    }

    [Fact]
    public void The_boot_scene_brings_an_old_store_up_to_date_before_the_ads_start()
    {
        Log.EchoToConsole = false;
        AdNetwork.Reset(new AdSettings { Latency = 0 });
        SaveStore.UseInMemory();
        SaveStore.SetInt("Level1", 6);
        var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
        rt.LoadSceneNow("Boot");
        Assert.Equal(6, SaveStore.GetInt(SaveKeys.LevelToPlay));
        Assert.NotNull(AdsScript.instance);
        AdNetwork.Reset();
    }
}

public class KeptSceneObjectTests
{
    [Fact]
    public void An_object_marked_keep_in_a_scene_file_comes_alive_and_outlives_the_next_load()
    {
        Log.EchoToConsole = false;
        AdNetwork.Reset(new AdSettings { Latency = 0 });
        AdsScript.instance = null;
        SaveStore.UseInMemory();
        var options = new RuntimeOptions { BuildList = ["first", "second"] };
        options.SceneTexts["first"] = "object Ads\n  keep\n  component AdsScript\n";
        options.SceneTexts["second"] = "object Other\n";
        var rt = new Runtime(options);
        rt.LoadSceneNow("first");
        Assert.NotNull(AdsScript.instance);
        Assert.True(AdsScript.instance!.IsActiveAndEnabled);
        rt.LoadSceneNow("second");
        Assert.False(AdsScript.instance.IsDestroyed);
        AdNetwork.Reset();
    }
}
