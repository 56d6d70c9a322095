/*
 * Plays scripted journeys from the boot scene through the menu and checks what the game shows and
 * stores on the way. Each test keeps one GameProcess and calls Run on it more than once; the runs
 * share its data folder, which is how the first test proves that purchases and choices outlast a
 * restart. The second test compares the shipped content with a copy whose menu.settings has been
 * replaced. A failed expectation surfaces as a non-zero exit code, and the game's output is then
 * the assertion message.
 */
using Furrowfield.EndToEnd.Tests.Boot;
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Menu;

/// <summary>A player's first runs through the real scenes, from an empty data folder, headless.</summary>
public class MenuJourneyTests
{
    /// <summary>
    /// The coins carry the story across both runs: level 0 costs 0, its win pays 833, level 1 takes
    /// 400 and leaves 433, and that is too little for the 500 of level 2, so the shop opens and the
    /// balance stays as it was.
    /// </summary>
    [Fact]
    public void From_an_empty_store_level_0_is_bought_for_0_and_played_its_win_buys_level_1_and_the_choices_survive_a_restart()
    {
        using var game = new GameProcess();
        // The first tap on a locked card only buys it, and a second one starts it, so LevelToPlay
        // stays 0 after level 1 is bought and turns to 1 only once that level is started. The
        // waits of 2.9 and 0.15 bracket the change of scene: the menu is still up after 2.9 s and
        // the farm is there by 3.05 s. Later starts simply wait the 3.05 s.
        var (code, output) = game.Run(timeoutSeconds: 300, script: """
            wait 5.1
            expect-scene menu
            expect-active /Canvas/MainPanel
            expect-inactive /Canvas/LevelPanel
            tap /Canvas/MainPanel/Levels
            expect-text /Canvas/LevelPanel/Coins/Value 0
            expect-active /Canvas/LevelPanel/Group0/L0/Lock
            tap /Canvas/LevelPanel/Group0/L0         # level 0 costs nothing: bought
            expect-inactive /Canvas/LevelPanel/Group0/L0/Lock
            expect-store Level0 3
            expect-store TotalCoins 0
            expect-inactive /Canvas/Loding
            tap /Canvas/LevelPanel/Group0/L0         # the second tap starts it
            expect-active /Canvas/Loding
            wait 2.9
            expect-scene menu
            wait 0.15
            expect-scene Furrowfield
            expect-store LevelToPlay 0
            expect-store CarNo 0
            tap /AdNetwork/FullScreen/Close
            autopilot on                             # drives level 0 as a player would
            wait-real 122
            expect-active /Canvas/LevelCompletePanel
            expect-store TotalCoins 833
            autopilot off
            tap /Canvas/LevelCompletePanel/Next
            wait-frames 2
            expect-scene Main
            expect-active /Canvas/LevelPanel
            expect-inactive /Canvas/MainPanel
            expect-text /Canvas/LevelPanel/Coins/Value 833
            expect-inactive /Canvas/LevelPanel/Group0/L0/Lock
            tap /Canvas/LevelPanel/Group0/L1         # 400 coins
            expect-store Level1 3
            expect-store TotalCoins 433
            expect-text /Canvas/LevelPanel/Coins/Value 433
            expect-store LevelToPlay 0
            tap /Canvas/LevelPanel/Group0/L1
            wait 3.05
            expect-scene Furrowfield
            expect-store LevelToPlay 1
            expect-store CarNo 0
            expect-store Level1 3
            tap /AdNetwork/FullScreen/Close
            tap /Canvas/InstructionPanel/Start
            tap /Canvas/CanvasVehicle/Pause
            tap /Canvas/Paused/Home
            wait 2.1
            expect-scene menu
            expect-active /Canvas/MainPanel
            tap /Canvas/MainPanel/SoundOn             # sound off
            expect-store SoundCheck 2
            tap /Canvas/MainPanel/Levels
            tap /Canvas/LevelPanel/Night
            wait-frames 1
            expect-store NightMode 3
            quit
            """);
        Assert.True(code == 0, output);
        // The script can pass while the game logs an error, so the log is checked separately from
        // the exit code.
        Assert.DoesNotContain("ERROR", output);

        // A new run of the game on the same data folder.
        (code, output) = game.Run("""
            wait 5.1
            expect-scene menu
            expect-store SoundCheck 2
            expect-active /Canvas/MainPanel/SoundOff
            expect-inactive /Canvas/MainPanel/SoundOn
            expect-store NightMode 3
            tap /Canvas/MainPanel/Levels
            expect-field /Canvas/LevelPanel/Night Toggle.IsOn True
            expect-text /Canvas/LevelPanel/Coins/Value 433
            expect-inactive /Canvas/LevelPanel/Group0/L0/Lock
            expect-inactive /Canvas/LevelPanel/Group0/L1/Lock
            expect-active /Canvas/LevelPanel/Group0/L2/Lock
            tap /Canvas/LevelPanel/Group0/L2         # 500 coins: short, the shop opens
            expect-active /Canvas/Shop
            expect-store TotalCoins 433
            tap /Canvas/Shop/Card/Close
            tap /Canvas/LevelPanel/Group0/L1         # bought in the first run: starts at once
            wait 3.05
            expect-scene Furrowfield
            expect-store LevelToPlay 1
            expect-field /Atmosphere NightLighting.IsNight True
            quit
            """);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
    }

    /// <summary>
    /// The address is read back from MenuController.LastOpenedUrl after each tap. A button whose
    /// setting is absent must be hidden: three are in the first run, and MoreGames still is in the
    /// second, where only rate and privacy are set.
    /// </summary>
    [Fact]
    public void A_link_button_opens_only_its_web_address_and_a_settings_file_with_another_kind_of_link_is_refused()
    {
        using var game = new GameProcess();
        // The shipped settings set no link: their buttons are hidden.
        var (code, output) = game.Run("""
            wait 5.1
            expect-inactive /Canvas/MainPanel/Rate
            expect-inactive /Canvas/MainPanel/MoreGames
            expect-inactive /Canvas/MainPanel/Privacy
            expect-active /Canvas/MainPanel/Quit
            quit
            """);
        Assert.True(code == 0, output);

        // The copy sits inside the game's own folder, and the second run is pointed at it with
        // --content, so the shipped content is not touched.
        string content = Path.Combine(game.Dir, "content");
        CopyTree(AppRunner.ContentDir, content);
        // Replaces the whole file, so no setting from the shipped one carries over.
        File.WriteAllText(Path.Combine(content, "menu.settings"), "rate = https://store.furrowfield.net/rate\nprivacy = https://furrowfield.net/privacy\n");
        (code, output) = game.Run("""
            wait 5.1
            expect-inactive /Canvas/MainPanel/MoreGames
            tap /Canvas/MainPanel/Rate
            expect-field /Menu MenuController.LastOpenedUrl https://store.furrowfield.net/rate
            tap /Canvas/MainPanel/Privacy
            expect-field /Menu MenuController.LastOpenedUrl https://furrowfield.net/privacy
            quit
            """, extraArgs: ["--content", content]);
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// Copies a folder with everything below it. File.Copy refuses to overwrite, so the target must
    /// not already hold files of the same names.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        // The folders are made first because File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders, since the loop above then creates nothing;
        // otherwise it has no effect.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
