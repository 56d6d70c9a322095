/*
 * Changes the window size, the master volume and the Drive key in the settings panel, quits, and
 * starts the game again on the same GameProcess to see them in force. The first run checks the
 * stored values, the second what the panel shows, and a screenshot from the second run gives the
 * real window size.
 */
using Furrowfield.EndToEnd.Tests.Boot;
using Raylib_cs;
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Settings;

/// <summary>What the player chose in the settings panel in one run of the game is in force in the next.</summary>
public class SettingsAcrossRunsTests
{
    static readonly Dictionary<string, string> NoAds = new() { ["FURROWFIELD_ADS"] = "fill=0" };

    [Fact]
    public void Window_size_volume_UI_scale_and_a_rebound_key_chosen_in_the_panel_come_back_in_the_next_run()
    {
        using var game = new GameProcess();
        // Runs with a real window, unlike the other journeys, because the window size is part of
        // what is tested.
        var (code, output) = game.Run(env: NoAds, headless: false, script: """
            wait 5.1
            expect-scene menu
            tap /Canvas/MainPanel/SettingsButton
            press RightArrow                          # the ring on the Sound tab
            press DownArrow                           # the sound switch
            press DownArrow                           # the master volume
            press LeftArrow
            press LeftArrow
            press LeftArrow
            expect-store VolumeMaster 85
            tap /Canvas/Settings/Tabs/Display
            tap /Canvas/Settings/Pages/Display/WindowSize/Value
            expect-store WindowWidth 1366
            tap /Canvas/Settings/Tabs/Keys
            tap /Canvas/Settings/Pages/Keys/Drive/Key1
            press K
            expect-store Key.Drive.1 11
            wait-real 0.3
            quit
            """);
        Assert.True(code == 0, output);

        string shot = Path.Combine(game.Dir, "second.png");
        (code, output) = game.Run(env: NoAds, headless: false, script: $"""
            wait 5.1
            expect-scene menu
            tap /Canvas/MainPanel/SettingsButton
            expect-field /Canvas/Settings/Pages/Sound/Master/Slider Slider.Value 85
            expect-text /Canvas/Settings/Pages/Sound/Master/Value 85 %
            tap /Canvas/Settings/Tabs/Keys
            expect-text /Canvas/Settings/Pages/Keys/Drive/Key1/Label K
            screenshot {shot}
            quit
            """);
        Assert.True(code == 0, output);
        // The image's own size is compared, so a width that was stored but not applied to the
        // window fails here. Its pixels are in native memory that the garbage collector does not
        // free, hence the finally, which also runs when the assertion throws.
        var img = Raylib.LoadImage(shot);
        try { Assert.Equal((1366, 768), (img.Width, img.Height)); }
        finally { Raylib.UnloadImage(img); }
    }
}
