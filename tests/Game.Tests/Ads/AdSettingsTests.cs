/*
 * Checks how ad settings are read from text, from a file and from the environment, and which
 * source wins. Parse is tested directly on strings, good and bad, while LoadDefault is tested
 * through the process-wide variables and the static FileOverride, which have to be cleared
 * afterwards. The last test parses the settings file at DefaultPath and expects no warnings.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Ads;

/// <summary>
/// Environment variables, FileOverride and the log event are shared by the process, so these tests
/// must not run beside others that use them.
/// </summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class AdSettingsTests
{
    [Fact]
    public void A_settings_file_sets_identifiers_test_mode_and_network_behaviour()
    {
        var s = AdSettings.Parse("""
            # deployment
            app_id = app-1
            banner_id = "b-1"      # quoted
            interstitial_id = i-1
            rewarded_id = r-1
            video_game_id = 4242
            test_mode = true
            fill = 0.5
            rewarded.fill = 1
            latency = 2.5
            offline = yes
            seed = 9
            video.seconds = 3
            close_delay = 1
            reward.amount = 12.5
            reward.type = gold
            """);
        // The quotes and the trailing comment are dropped from the banner line, and the number
        // 4242 is kept as text.
        Assert.Equal(("app-1", "b-1", "i-1", "r-1", "4242"), (s.AppId, s.BannerId, s.InterstitialId, s.RewardedId, s.VideoGameId));
        Assert.True(s.TestMode);
        // The plain fill line sets all four rates to 0.5, then rewarded.fill replaces only its own
        // with 1.
        Assert.Equal((0.5, 0.5, 1.0, 0.5), (s.BannerFill, s.InterstitialFill, s.RewardedFill, s.VideoFill));
        Assert.Equal(2.5, s.Latency);
        Assert.True(s.Offline);
        Assert.Equal(9, s.Seed);
        Assert.Equal((3.0, 1.0, 12.5, "gold"), (s.VideoSeconds, s.CloseDelay, s.RewardAmount, s.RewardType));
    }

    [Theory]
    [InlineData("fill = 2")]
    [InlineData("fill = -0.1")]
    [InlineData("fill = lots")]
    [InlineData("latency = -1")]
    [InlineData("test_mode = maybe")]
    [InlineData("colour = red")]
    [InlineData("no equals sign")]
    [InlineData("seed = 1.5")]
    public void A_bad_line_is_skipped_and_the_rest_still_applies(string bad)
    {
        // The bad line sits between two good ones, so the test shows that parsing carries on after
        // it as well as keeping what came before.
        var s = AdSettings.Parse("app_id = kept\n" + bad + "\nlatency = 0.75\n");
        Assert.Equal("kept", s.AppId);
        Assert.Equal(0.75, s.Latency);
        Assert.Equal(1.0, s.BannerFill);
        // Null means that no line set test mode, which differs from an explicit false.
        Assert.Null(s.TestMode);
    }

    [Fact]
    public void Overrides_from_the_environment_apply_over_the_file()
    {
        using var run = new Runtime();    // the command line's settings file is the run's
        string file = Path.Combine(Path.GetTempPath(), "ads-" + Guid.NewGuid().ToString("N") + ".settings");
        File.WriteAllText(file, "app_id = from-file\nfill = 1\nlatency = 0.1\n");
        try
        {
            Environment.SetEnvironmentVariable(AdSettings.FileVariable, file);
            // Entries are separated by semicolons, with or without spaces. The file's fill of 1
            // becomes 0 and its latency of 0.1 becomes 4, while app_id still comes from the file.
            Environment.SetEnvironmentVariable(AdSettings.OverrideVariable, "fill=0; latency = 4");
            var s = AdSettings.LoadDefault();
            Assert.Equal("from-file", s.AppId);
            Assert.Equal(0, s.InterstitialFill);
            Assert.Equal(4, s.Latency);

            // The path does not exist, so LoadDefault gives the built-in empty id and 0.3 latency.
            // It does not fall back to the file named by the environment, which is still set.
            AdSettings.FileOverride = "/nonexistent/ads.settings";    // the command line wins over the environment
            Environment.SetEnvironmentVariable(AdSettings.OverrideVariable, null);
            var t = AdSettings.LoadDefault();
            Assert.Equal("", t.AppId);
            Assert.Equal(0.3, t.Latency);
        }
        finally
        {
            AdSettings.FileOverride = null;
            Environment.SetEnvironmentVariable(AdSettings.FileVariable, null);
            Environment.SetEnvironmentVariable(AdSettings.OverrideVariable, null);
            File.Delete(file);
        }
    }

    [Fact]
    public void The_shipped_settings_file_parses_cleanly()
    {
        string path = AdSettings.DefaultPath;
        Assert.True(File.Exists(path), path);
        var warnings = new List<string>();
        // Collects WARN lines logged while the file is parsed, so a line that draws a warning
        // fails the test.
        void Capture(string line) { if (line.StartsWith("WARN")) warnings.Add(line); }
        Furrowfield.Engine.Log.LineWritten += Capture;
        try
        {
            var s = AdSettings.Parse(File.ReadAllText(path));
            Assert.NotEqual("", s.AppId);
            Assert.NotEqual("", s.BannerId);
            Assert.NotEqual("", s.VideoGameId);
        }
        finally { Furrowfield.Engine.Log.LineWritten -= Capture; }
        Assert.Empty(warnings);
    }
}
