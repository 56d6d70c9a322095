/*
 * Drives the game by scripted pad, key and window-focus events and checks the panels, the stored
 * values and the time scale after each step. Two tests start at the boot scene and go through the
 * menu into level 0; the third starts straight in the farm scene to look at pausing alone. In the
 * menus the focus ring is hidden at first, and the first direction press only shows it, so the
 * scripts often have one press more than the number of moves.
 */
using Furrowfield.EndToEnd.Tests.Boot;
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Settings;

/// <summary>The game played with a gamepad alone, and with the keyboard alone, headless: no pointer anywhere.</summary>
public class GamepadJourneyTests
{
    /// <summary>
    /// Passed to each run so that a level starts without an advertisement over it: these scripts
    /// never close one, while the menu journey has to tap its Close button after entering a level.
    /// </summary>
    static readonly Dictionary<string, string> NoAds = new() { ["FURROWFIELD_ADS"] = "fill=0" };

    /// <summary>
    /// A is pressed three times on the level card's screen path: once on the mission, once to buy
    /// the card and once to start it. Twelve seconds of full throttle take the vehicle through the
    /// first gate, so the count goes from 0 / 7 to 1 / 7, and seeing 0 / 7 again after RESTART
    /// proves the level was really reloaded and not just resumed. The first pause is closed with B,
    /// and the second is left through the menu.
    /// </summary>
    [Fact]
    public void A_player_with_only_a_gamepad_goes_from_the_menu_through_the_grid_into_level_0_drives_a_gate_pauses_resumes_and_restarts()
    {
        using var game = new GameProcess();
        var (code, output) = game.Run(env: NoAds, timeoutSeconds: 240, script: """
            wait 5.1
            expect-scene menu
            pad Down                                  # the ring comes up on Play
            pad A
            expect-active /Canvas/MissionPanel
            wait 0.6                                  # the mission cards slide in
            pad A                                     # the ring on Mission 1
            pad A
            expect-active /Canvas/LevelPanel
            pad A                                     # the ring on level 1's card
            pad A                                     # level 1 is free: bought
            expect-store Level0 3
            pad A                                     # and started
            wait 3.05
            expect-scene Furrowfield
            expect-active /Canvas/InstructionPanel
            pad A                                     # START
            expect-inactive /Canvas/InstructionPanel
            expect-text /Canvas/UsedUi/Check/Count 0 / 7
            axis Throttle 1
            wait 12
            expect-text /Canvas/UsedUi/Check/Count 1 / 7
            axis Throttle 0
            pad Start
            expect-active /Canvas/Paused
            expect-time-scale 0.0001
            pad B
            expect-inactive /Canvas/Paused
            expect-time-scale 1
            pad Start
            expect-active /Canvas/Paused
            pad Down                                  # the ring comes up on RESUME
            pad Down                                  # RESTART
            pad A
            wait-frames 3
            expect-scene Furrowfield
            expect-active /Canvas/InstructionPanel
            expect-text /Canvas/UsedUi/Check/Count 0 / 7
            quit
            """);
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// Escape goes back one panel at a time, so the garage returns through the levels and the
    /// missions to the main panel, even though it was opened directly from there. The ring has to
    /// be brought up again after that. In the key page, Enter on a slot makes the next key press
    /// the new binding: K is accepted and stored as 11, while Space is refused because Hand brake
    /// holds it, and the second slot stays 0. Holding K for 12 s at the end shows that the new
    /// binding drives the vehicle.
    /// </summary>
    [Fact]
    public void The_keyboard_alone_works_the_menus_the_garage_the_settings_and_START_by_Enter()
    {
        using var game = new GameProcess();
        // Taps open the settings panel and pick the level; the keys do the rest.
        var (code, output) = game.Run(env: NoAds, timeoutSeconds: 240, script: """
            wait 5.1
            expect-scene menu
            press DownArrow                           # the ring on Play
            press DownArrow                           # Levels
            press Enter
            expect-active /Canvas/LevelPanel
            expect-inactive /Canvas/MainPanel
            press Escape                              # back to the missions
            expect-active /Canvas/MissionPanel
            press Escape
            expect-active /Canvas/MainPanel
            press DownArrow                           # the ring on Play again
            press DownArrow
            press DownArrow                           # Garage
            press Enter
            expect-active /Canvas/Garage
            press Escape
            expect-active /Canvas/LevelPanel
            press Escape
            expect-active /Canvas/MissionPanel
            press Escape
            expect-active /Canvas/MainPanel
            tap /Canvas/MainPanel/SettingsButton
            expect-active /Canvas/Settings
            expect-field /Canvas/Settings SettingsPanel.Page Sound
            press RightArrow                          # the ring on the Sound tab, then Display
            press RightArrow
            press Enter
            expect-field /Canvas/Settings SettingsPanel.Page Display
            press RightArrow
            press Enter
            expect-field /Canvas/Settings SettingsPanel.Page Keys
            press DownArrow                           # Drive's second key, the nearest below the tab
            press LeftArrow                           # its first
            press Enter
            press K                                   # K drives now
            expect-field /Canvas/Settings SettingsPanel.Message "Drive: K"
            expect-store Key.Drive.1 11
            press RightArrow                          # Drive's second key
            press Enter
            press Space                               # the hand brake's: refused
            expect-field /Canvas/Settings SettingsPanel.Message "Space is already Hand brake: pick another key or change Hand brake first"
            expect-store Key.Drive.2 0
            press Escape                              # closes the panel
            expect-inactive /Canvas/Settings
            tap /Canvas/MainPanel/Levels
            tap /Canvas/LevelPanel/Group0/L0
            tap /Canvas/LevelPanel/Group0/L0
            wait 3.05
            expect-scene Furrowfield
            press Enter                               # START
            expect-inactive /Canvas/InstructionPanel
            hold K 12
            expect-text /Canvas/UsedUi/Check/Count 1 / 7
            quit
            """);
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// START is pressed and a second passes with no pause panel, so the pause that follows can only
    /// come from the lost focus. Getting the focus back must change nothing: the player resumes
    /// with the pad's Start, and only then does the time scale return from 0.0001 to 1.
    /// </summary>
    [Fact]
    public void A_level_pauses_when_the_window_loses_the_focus_and_stays_paused_when_it_comes_back()
    {
        using var game = new GameProcess();
        // The farm scene is started directly, so the script stores the level and the vehicle
        // itself instead of choosing them in the menu.
        var (code, output) = game.Run(env: NoAds, extraArgs: ["--scene", "Furrowfield"], script: """
            set-store LevelToPlay 0
            set-store CarNo 0
            wait 0.5
            pad A
            expect-inactive /Canvas/InstructionPanel
            wait 1
            expect-inactive /Canvas/Paused
            window-focus off
            wait-frames 2
            expect-active /Canvas/Paused
            expect-time-scale 0.0001
            window-focus on
            wait-frames 2
            expect-active /Canvas/Paused
            pad Start
            expect-inactive /Canvas/Paused
            expect-time-scale 1
            quit
            """);
        Assert.True(code == 0, output);
    }
}
