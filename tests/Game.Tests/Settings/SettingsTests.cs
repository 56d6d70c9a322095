/*
 * Checks that player settings and key bindings survive from one run of the game to the next, take
 * effect, and turn down bad values. Run opens a Runtime on the test's own temporary folder, so
 * disposing it and calling Run again stands for quitting and restarting. Values go in through
 * PlayerSettings, Controls.Current or straight into SaveStore, and are read back from what the
 * game uses, such as Screen, AudioListener and a truck's inputs. These are reached statically, so
 * a runtime has to be open before a test touches them.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Furrowfield.Game.Tests.Vehicles;
using Xunit;

namespace Furrowfield.Game.Tests.Settings;

/// <summary>The player's settings and key bindings: kept in the save store across runs, in force, and refused where they clash.</summary>
public class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the folder is shared by
    /// the runs inside one test and by nothing else.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "furrowfield-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Runs after the test has disposed its runtimes. Only a missing folder is tolerated;
        // another failure to delete, such as a file still held open, fails the test.
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    Runtime Run()
    {
        // Does nothing when the folder exists, which lets a second run find what the first one
        // saved.
        Directory.CreateDirectory(dir);
        var rt = new Runtime(new RuntimeOptions());
        // The store must be open before a setting is read or written. The caller owns the returned
        // runtime, and disposing it ends the run.
        rt.Store.Open(dir);
        return rt;
    }

    [Fact]
    public void Volumes_screen_window_size_UI_scale_and_bindings_chosen_in_one_run_are_in_force_in_the_next()
    {
        using (Run())
        {
            PlayerSettings.MasterVolume = 40;
            PlayerSettings.EffectsVolume = 70;
            PlayerSettings.EngineVolume = 25;
            PlayerSettings.UIScale = 125;
            PlayerSettings.WindowSize = (1600, 900);
            PlayerSettings.FullScreen = true;
            PlayerSettings.Rumble = false;
            PlayerSettings.ChaseDistance = 130;
            PlayerSettings.SetFrameCap(144);
            PlayerSettings.SetVSync(true);
            // Bind returns null when the key was taken and a message when it was refused, so
            // Assert.Null means success here.
            Assert.Null(Controls.Current.Bind(GameAction.Drive, 0, KeyCode.K));
            // A gamepad button goes to the action's pad binding although slot 0 is passed; the
            // next run reads it back with Pad, not Key.
            Assert.Null(Controls.Current.Bind(GameAction.Camera, 0, KeyCode.PadEast));
        }
        using (Run())
        {
            // A new runtime starts at the default width even though 1600 is saved; the stored
            // screen settings come into force with ApplyAll.
            Assert.Equal(1280, Screen.Width);
            PlayerSettings.ApplyAll(window: true);
            Assert.Equal((40, 70, 25, 125, 130), (PlayerSettings.MasterVolume, PlayerSettings.EffectsVolume, PlayerSettings.EngineVolume, PlayerSettings.UIScale, PlayerSettings.ChaseDistance));
            // Settings are whole percentages and the engine takes fractions, so 40 becomes 0.4.
            // The last argument is the number of decimals compared.
            Assert.Equal(0.4f, AudioListener.Volume, 4);
            Assert.Equal(0.7f, AudioListener.GroupVolume(AudioGroup.Effects), 4);
            Assert.Equal(0.25f, AudioListener.GroupVolume(AudioGroup.Engine), 4);
            Assert.Equal(1.25f, Screen.UIScale, 4);
            Assert.True(Screen.FullScreen);
            Assert.Equal((1600, 900), PlayerSettings.WindowSize);
            Assert.False(Input.RumbleEnabled);
            Assert.Equal(144, Screen.FrameCap);
            Assert.True(Screen.VSync);
            Assert.Equal(KeyCode.K, Controls.Current.Key(GameAction.Drive, 0));
            Assert.Equal(KeyCode.PadEast, Controls.Current.Pad(GameAction.Camera));
            // Out of full screen the window comes back at the size it was left at.
            PlayerSettings.FullScreen = false;
            Assert.Equal((1600, 900, false), (Screen.Width, Screen.Height, Screen.FullScreen));
        }
        // A third run shows that leaving full screen was saved too, and that the window size
        // outlived it.
        using (Run())
        {
            PlayerSettings.ApplyAll(window: true);
            Assert.Equal((1600, 900, false), (Screen.Width, Screen.Height, Screen.FullScreen));
        }
    }

    [Fact]
    public void The_command_lines_frame_cap_and_vsync_hold_for_the_run_and_the_saved_ones_wait_for_the_next()
    {
        using (Run())
        {
            PlayerSettings.SetFrameCap(30);
            PlayerSettings.SetVSync(true);
        }
        using (Run())
        {
            Screen.FrameCap = 90;
            Screen.VSync = false;
            // These flags have to be set before ApplyAll: they make it leave 90 and no vsync in
            // place instead of the saved 30 and vsync.
            Screen.FrameCapFromCommandLine = true;
            Screen.VSyncFromCommandLine = true;
            PlayerSettings.ApplyAll(window: true);
            Assert.Equal((90, false), (Screen.FrameCap, Screen.VSync));
            // The new cap is only stored: Screen.FrameCap, the one in force, stays at 90, while
            // PlayerSettings.FrameCap reads the saved 240.
            PlayerSettings.SetFrameCap(240);
            Assert.Equal(90, Screen.FrameCap);
            Assert.Equal(240, PlayerSettings.FrameCap);
        }
    }

    [Fact]
    public void A_store_that_never_saw_a_setting_reads_the_defaults_and_out_of_range_values_are_held_to_their_range()
    {
        using var rt = Run();
        Assert.Equal((100, 100, 100, 100, 100), (PlayerSettings.MasterVolume, PlayerSettings.EffectsVolume, PlayerSettings.EngineVolume, PlayerSettings.UIScale, PlayerSettings.ChaseDistance));
        Assert.Equal((1280, 720), PlayerSettings.WindowSize);
        Assert.True(PlayerSettings.Rumble);
        // Null means no cap was ever chosen, which a number could not tell apart from a choice.
        Assert.Null(PlayerSettings.FrameCap);
        // Writing to the store directly goes round the property setters, so the range has to be
        // kept on reading.
        SaveStore.SetInt(PlayerSettings.UIScaleKey, 400);
        SaveStore.SetInt(PlayerSettings.MasterVolumeKey, -5);
        SaveStore.SetInt(PlayerSettings.WindowWidthKey, 5);
        SaveStore.SetInt(Controls.KeyKey(GameAction.Brake, 0), 99999);
        // Bindings are held in memory and need a reload to see the stored number; the
        // PlayerSettings values below are read without one.
        Controls.Current.Load();
        Assert.Equal((150, 0), (PlayerSettings.UIScale, PlayerSettings.MasterVolume));
        // Unlike the scale, which is held to its limit of 150, a width of 5 with no stored height
        // reads as the default pair.
        Assert.Equal((1280, 720), PlayerSettings.WindowSize);
        Assert.Equal(KeyCode.S, Controls.Current.Key(GameAction.Brake, 0));   // a number that names no key keeps the default
    }

    [Fact]
    public void Sound_off_silences_whatever_the_master_volume_and_sound_on_plays_at_it()
    {
        using var rt = Run();
        PlayerSettings.MasterVolume = 60;
        SaveStore.SetInt(SaveKeys.SoundCheck, SaveKeys.SoundOff);
        // Writing the sound switch to the store does not reach the listener by itself;
        // ApplyVolumes combines it with the master volume.
        PlayerSettings.ApplyVolumes();
        Assert.Equal(0f, AudioListener.Volume);
        SaveStore.SetInt(SaveKeys.SoundCheck, SaveKeys.SoundOn);
        PlayerSettings.ApplyVolumes();
        // Switching sound off left the stored 60 alone, so it comes back as 0.6.
        Assert.Equal(0.6f, AudioListener.Volume, 4);
        var source = new SceneObject("Engine").AddComponent<AudioSource>();
        source.Group = AudioGroup.Engine;
        source.Volume = 0.5f;
        PlayerSettings.EngineVolume = 50;
        // Source volume, group volume and master volume multiply: 0.5 * 0.5 * 0.6 = 0.15.
        Assert.Equal(0.5f * 0.5f * 0.6f, source.HeardVolume, 4);
    }

    /// <summary>
    /// Each row is tried against the default bindings, as it gets a store of its own. The third
    /// value is text to look for in the refusal: another action's displayed name, or "keeps it" for
    /// a key the game reserves.
    /// </summary>
    public static TheoryData<GameAction, KeyCode, string?> Bindings => new()
    {
        // action, key, the action it clashes with (null: bound)
        { GameAction.Drive, KeyCode.K, null },
        { GameAction.Drive, KeyCode.Space, "Hand brake" },
        { GameAction.Brake, KeyCode.A, "Steer left" },
        { GameAction.WalkForward, KeyCode.Space, null },        // walking and driving are never read at once
        { GameAction.Pause, KeyCode.W, "Drive" },               // but the pause key serves both
        { GameAction.HitchUp, KeyCode.C, "Camera" },
        { GameAction.Camera, KeyCode.PadSouth, "Hand brake" },  // a gamepad button clashes the same way
        { GameAction.Drive, KeyCode.Q, "Push: steer left" },    // the push steering keys are driving keys
        { GameAction.PushRight, KeyCode.D, "Steer right" },
        { GameAction.WalkLeft, KeyCode.Q, null },
        { GameAction.PushLeft, KeyCode.PadRightShoulder, "Push: steer right" },
        { GameAction.Restart, KeyCode.F5, "keeps it" },         // full screen, screenshots and Enter stay the game's
        { GameAction.Drive, KeyCode.Enter, "keeps it" },
    };

    [Theory, MemberData(nameof(Bindings))]
    public void A_key_another_action_uses_is_refused_with_a_message_naming_it_and_nothing_changes(GameAction action, KeyCode key, string? clash)
    {
        using var rt = Run();
        // Takes both key slots and the pad button of every action, so a refusal that moved some
        // other action's binding would show up too.
        var before = Enum.GetValues<GameAction>().Select(a => (Controls.Current.Key(a, 0), Controls.Current.Key(a, 1), Controls.Current.Pad(a))).ToArray();
        string? problem = Controls.Current.Bind(action, 0, key);
        if (clash == null)
        {
            Assert.Null(problem);
            Assert.True(Controls.IsPadButton(key) ? Controls.Current.Pad(action) == key : Controls.Current.Key(action, 0) == key);
            return;
        }
        Assert.NotNull(problem);
        Assert.Contains(clash, problem);
        Assert.Equal(before, Enum.GetValues<GameAction>().Select(a => (Controls.Current.Key(a, 0), Controls.Current.Key(a, 1), Controls.Current.Pad(a))).ToArray());
        // A refused key must not be saved either, or it would come into force at the next load.
        Assert.False(SaveStore.HasKey(Controls.KeyKey(action, 0)));
    }

    [Fact]
    public void A_rebound_drive_key_drives_the_truck_and_the_old_one_no_longer_does_until_the_defaults_come_back()
    {
        using var rt = Run();
        TruckKit.Ground();
        var truck = TruckKit.Truck("Truck", Vector3.Zero, playerControlled: true);
        rt.Seconds(0.5);
        // Holds the key for one tick and reads the throttle before letting go; the second tick
        // clears the input so that the next call starts from a released key.
        float Throttle(KeyCode k)
        {
            Input.SetKeyState(k, true);
            rt.Tick(TruckKit.Step);
            float t = truck.ThrottleInput;
            Input.SetKeyState(k, false);
            rt.Tick(TruckKit.Step);
            return t;
        }
        Assert.Equal(1f, Throttle(KeyCode.W));
        Assert.Null(Controls.Current.Bind(GameAction.Drive, 0, KeyCode.I));
        Assert.Equal(1f, Throttle(KeyCode.I));
        Assert.Equal(0f, Throttle(KeyCode.W));
        Assert.Equal(1f, Throttle(KeyCode.UpArrow));   // the second key stays
        // W can be taken only because Drive gave it up above; under the default bindings this
        // would be refused as a clash.
        Assert.Null(Controls.Current.Bind(GameAction.HandBrake, 0, KeyCode.W));
        Input.SetKeyState(KeyCode.W, true);
        rt.Tick(TruckKit.Step);
        Assert.True(truck.HandbrakeInput);
        Input.SetKeyState(KeyCode.W, false);
        // Undoes both changes at once: W has to leave the hand brake and return to Drive.
        Controls.Current.ResetToDefaults();
        Assert.Equal(0f, Throttle(KeyCode.I));
        Assert.Equal(1f, Throttle(KeyCode.W));
        // A default is kept as the absence of a stored key, so resetting removes the entry instead
        // of writing W.
        Assert.False(SaveStore.HasKey(Controls.KeyKey(GameAction.Drive, 0)));
    }

    [Fact]
    public void A_rumble_request_reaches_the_gamepad_once_and_none_does_when_the_player_turned_rumble_off()
    {
        using var rt = Run();
        Input.Rumble(0.5f, 0.2f);
        // The pattern drops the third part of the request. With no request it would give (0, 0)
        // and fail the comparison.
        Assert.Equal((0.5f, 0.2f), Input.LastRumble is var (s, d, _) ? (s, d) : default);
        Assert.Equal((0.5f, 0.2f), rt.Input.TakeRumble());
        // Taking a request also clears it, so one call to Rumble is passed on once. It also leaves
        // nothing behind that could blur the check with rumble off.
        Assert.Null(rt.Input.TakeRumble());
        PlayerSettings.Rumble = false;
        Input.Rumble(1f, 0.5f);
        Assert.Null(rt.Input.TakeRumble());
    }
}
