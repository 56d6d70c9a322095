/*
 * Plays scripted walks through the real game's scenes, each in a process and data folder of its
 * own, and judges the run from outside. A test hands GameProcess.Run a script of waits, taps and
 * expectations; the expectations are checked inside the game, and the test sees only the exit code
 * and the captured output. Scene changes with a delay are pinned by looking just before and just
 * after the due time. Later scripts open with a 5.1 second wait, which covers the 3 and 2 second
 * boot steps with 0.1 to spare.
 */
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Boot;

public class BootChainTests
{
    [Fact]
    public void From_an_empty_data_folder_boot_shows_3_seconds_then_Loading_then_menu_2_seconds_later()
    {
        using var game = new GameProcess();
        // Waits add up: Boot must still show at 2.9 s and be gone at 3.0, Loading must still show
        // at 4.9 and be gone at 5.0. The raw string drops the indentation of its closing quotes,
        // so the game reads unindented lines.
        var (code, output) = game.Run("""
            expect-scene Boot
            wait 2.9
            expect-scene Boot
            wait 0.1
            expect-scene Loading
            wait 1.9
            expect-scene Loading
            wait 0.1
            expect-scene menu
            expect-active /Ads
            expect-field /AdNetwork AdNetworkOverlay.AppId furrowfield-app-7301
            quit
            """);
        // The output is passed only as the failure message, so a failed run shows what the game
        // printed.
        Assert.True(code == 0, output);
    }

    [Fact]
    public void Loading_entered_with_the_time_scale_left_at_0_0001_still_reaches_menu_2_seconds_later()
    {
        using var game = new GameProcess();
        // Home is tapped from the pause panel with no resume before it, so Loading is entered in
        // whatever time state the pause left. The last two waits then bracket its 2 seconds: still
        // Loading at 1.9, menu at 2.0.
        var (code, output) = game.Run("""
            wait 5.1
            expect-scene menu
            tap /Canvas/MainPanel/Levels
            tap /Canvas/LevelPanel/Group0/L0
            tap /Canvas/LevelPanel/Group0/L0
            expect-active /Canvas/Loding
            wait 2.9
            expect-scene menu
            wait 0.15
            expect-scene Furrowfield
            tap /AdNetwork/FullScreen/Close
            tap /Canvas/CanvasVehicle/Pause
            tap /Canvas/Paused/Home
            wait-frames 1
            expect-scene Loading
            wait 1.9
            expect-scene Loading
            wait 0.1
            expect-scene menu
            quit
            """);
        Assert.True(code == 0, output);
    }

    [Fact]
    public void The_reward_reaches_the_store_through_the_main_thread_in_a_real_run()
    {
        using var game = new GameProcess();
        // The settings add up to about 1.1 s, so the 1.5 real seconds waited below leave some 0.4
        // s of slack.
        var env = new Dictionary<string, string> { ["FURROWFIELD_ADS"] = "latency=0.1;video.seconds=1" };
        // The coins are checked as 0 before the ad and 1000 after it, both in the store and on the
        // label. The five frames give the main thread time to take the reward over.
        var (code, output) = game.Run("""
            wait 5.1
            expect-scene menu
            expect-store TotalCoins 0
            tap /Canvas/MainPanel/Levels
            expect-text /Canvas/LevelPanel/Coins/Value "0"
            tap /Canvas/LevelPanel/ShopButton
            tap /Canvas/Shop/Card/WatchAd
            wait-real 1.5
            wait-frames 5
            expect-store TotalCoins 1000
            expect-text /Canvas/LevelPanel/Coins/Value "1000"
            quit
            """, env: env);
        Assert.True(code == 0, output);
    }

    [Fact]
    public void From_play_reload_stays_next_level_goes_straight_to_Main_and_Scene1_leads_home_through_Loading()
    {
        using var game = new GameProcess();
        // Reload and Next are each checked a single frame after the tap, which leaves no room for
        // a 2 second stop in Loading. Only the way home from Scene1 is expected to pass through
        // it.
        var (code, output) = game.Run("""
            wait 5.1
            tap /Canvas/MainPanel/Levels
            tap /Canvas/LevelPanel/Group0/L0
            tap /Canvas/LevelPanel/Group0/L0
            wait 3.1
            expect-scene Furrowfield
            tap /Canvas/CanvasVehicle/Pause
            tap /Canvas/Paused/Reload
            wait-frames 1
            expect-scene Furrowfield
            tap /Canvas/CanvasVehicle/Pause
            tap /Canvas/Paused/Next
            wait-frames 1
            expect-scene Main
            expect-active /Canvas/LevelPanel
            expect-inactive /Canvas/MainPanel
            tap /Canvas/LevelPanel/Home
            tap /Canvas/MainPanel/Sandbox
            wait-frames 1
            expect-scene Scene1
            tap /Canvas/Home
            wait-frames 1
            expect-scene Loading
            wait 2
            expect-scene menu
            quit
            """);
        Assert.True(code == 0, output);
    }

    [Fact]
    public void The_menu_house_ad_rotates_in_real_time_opens_its_link_and_closes()
    {
        using var game = new GameProcess();
        // The stored Ad number goes from 1 to 2 within 5.1 real seconds. The 6 second wait after
        // closing is longer than that, so a number still at 2 shows that the rotation has stopped.
        var (code, output) = game.Run("""
            wait 5.1
            expect-scene menu
            wait-real 0.2
            expect-store Ad 1
            tap /Canvas/MainPanel/HouseAd/Open
            expect-field /Menu MenuController.LastOpenedUrl https://example.com/furrowfield/tractors
            wait-real 5.1
            expect-store Ad 2
            tap /Canvas/MainPanel/HouseAd/Close
            wait-frames 1
            expect-inactive /Canvas/MainPanel/HouseAd
            wait-real 6
            expect-store Ad 2
            quit
            """);
        Assert.True(code == 0, output);
    }

    [Fact]
    public void An_ads_settings_file_on_the_command_line_replaces_the_shipped_one()
    {
        using var game = new GameProcess();
        string settings = Path.Combine(game.Dir, "offline.settings");
        // Both settings leave a trace: the id differs from the furrowfield-app-7301 that a plain
        // boot shows, and offline makes the rewarded ad fail with the network error looked for in
        // the output.
        File.WriteAllText(settings, "app_id = from-command-line\noffline = true\n");
        var (code, output) = game.Run("wait 0.5\nexpect-field /AdNetwork AdNetworkOverlay.AppId from-command-line\nquit\n", extraArgs: ["--ads-settings", settings]);
        Assert.True(code == 0, output);
        Assert.Contains("HandleRewardedAdFailedToLoad event received with message: Network error", output);
    }
}
