/*
 * Checks the PauseGame handlers by calling them as the buttons would and reading the state they
 * leave. PGame and PGameThird slow time to 0.0001, mute and open the panel, and RGame undoes this
 * using the sound setting and the on-foot flag kept on the run. Reload, Home and Next leave the
 * scene, and the change shows only after a tick. The scheme handlers write two static steering
 * flags on VehiclePhysics and swap which button is visible.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>The pause menu: pause and resume with each sound choice, leaving the level, the control-scheme cycle.</summary>
public class PauseTests
{
    static readonly string[] Route = ["CheckPoints", "EndPoint"];

    /// <summary>
    /// Of the three settings only 2 means the sound is off. 0 and 1 both return to full volume, so
    /// an unset value of 0 counts as sound on.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1f)]
    [InlineData(2, 0f)]
    public void Pause_mutes_and_crawls_and_resume_brings_the_sound_back_unless_it_was_switched_off(int soundCheck, float after)
    {
        using var rig = new LevelRig(Route, soundCheck: soundCheck);
        Assert.Equal(1f, Time.TimeScale);
        rig.Pause.PGame();
        Assert.Equal(0.0001f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(rig.Active("/Canvas/Paused"));
        Assert.Equal(1, rig.Count("paused"));
        rig.Pause.RGame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(after, AudioListener.Volume);
        Assert.False(rig.Active("/Canvas/Paused"));
        Assert.Equal(1, rig.Count("Resumed"));
    }

    /// <summary>
    /// Time crawls instead of stopping. The 1000 ticks of the pause add only 20 × 0.0001 = 0.002 s
    /// to the clock.
    /// </summary>
    [Fact]
    public void During_a_pause_the_clock_hardly_moves_and_goes_on_from_where_it_was()
    {
        using var rig = new LevelRig(Route, clock: 30);
        rig.Play.InstExit();
        rig.Seconds(2.5);
        Assert.Equal("29", rig.Clock);
        rig.Pause.PGame();
        for (int k = 0; k < 1000; k++) rig.Tick();   // twenty real seconds
        Assert.Equal("29", rig.Clock);
        rig.Pause.RGame();
        // 2.5 + 0.002 + 0.51 is just over 3 s, so the third second is painted as 28. A clock that
        // started its second again at the resume would still read 29.
        rig.Seconds(0.51);
        Assert.Equal("28", rig.Clock);
    }

    /// <summary>
    /// The run remembers which controls the pause came from, since the panel's resume button is the
    /// same for both. RGame reads that flag, restores the walking canvas and clears the flag for
    /// the next pause.
    /// </summary>
    [Fact]
    public void A_pause_from_the_on_foot_controls_brings_them_back_at_the_resume_and_hides_the_driving_controls()
    {
        using var rig = new LevelRig(Route);
        rig.Find("/Canvas/CanvasThird").Switch(true);
        rig.Pause.PGameThird();
        Assert.True(rig.Run.PausedOnFoot);
        Assert.False(rig.Active("/Canvas/CanvasThird"));
        Assert.True(rig.Active("/Canvas/Paused"));
        Assert.Equal(0.0001f, Time.TimeScale);
        rig.Pause.RGame();
        Assert.False(rig.Run.PausedOnFoot);
        Assert.True(rig.Active("/Canvas/CanvasThird"));
        // The driving canvas was not hidden during the setup, so it is the resume that switches it
        // off.
        Assert.False(rig.Active("/Canvas/CanvasVehicle"));
    }

    [Fact]
    public void A_pause_from_the_driving_controls_changes_neither_canvas()
    {
        using var rig = new LevelRig(Route);
        rig.Pause.PGame();
        rig.Pause.RGame();
        Assert.True(rig.Active("/Canvas/CanvasVehicle"));
        Assert.False(rig.Active("/Canvas/CanvasThird"));
    }

    /// <summary>
    /// The reload starts from a paused, muted level with one step reached, so the time scale,
    /// volume and counter each have something to be reset from.
    /// </summary>
    [Fact]
    public void Reload_from_the_pause_panel_sets_the_same_level_up_afresh_with_the_sound_on()
    {
        using var rig = new LevelRig(["CheckPoints", "CheckPoints", "EndPoint"], level: 4, soundCheck: 1);
        rig.MoveTruck(LevelRig.StepAt(0));
        Assert.Equal("1 / 3", rig.Counter);
        rig.Pause.PGame();
        rig.Pause.Reload();
        // The load takes effect during a tick, not inside Reload, so the new scene can only be
        // read after stepping.
        rig.Tick(2);
        Assert.Equal("Furrowfield", Scenes.ActiveSceneName);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal("0 / 3", rig.Counter);
        Assert.Equal(4, rig.Play.LevelIndex);
        Assert.False(rig.Active("/Canvas/Paused"));
    }

    /// <summary>
    /// IsNextLevelButtonClick is static and outlives a scene, so Home is checked first, while the
    /// flag is still down. The two blocks keep one rig from overlapping the other.
    /// </summary>
    [Fact]
    public void Home_goes_to_the_loading_screen_and_Next_to_the_level_choice_with_the_flag_raised()
    {
        using (var rig = new LevelRig(Route))
        {
            rig.Pause.PGame();
            rig.Pause.Home();
            rig.Tick();
            Assert.Equal("Loading", Scenes.ActiveSceneName);
            Assert.False(PauseGame.IsNextLevelButtonClick);
            Assert.Equal(0.0001f, Time.TimeScale);   // the leaving handlers restore nothing
        }
        using (var rig = new LevelRig(Route))
        {
            rig.Pause.Next();
            // Raised within the call, ahead of the scene change, so that it is already set when
            // Main loads.
            Assert.True(PauseGame.IsNextLevelButtonClick);
            rig.Tick();
            Assert.Equal("Main", Scenes.ActiveSceneName);
            Assert.Equal(0, SaveStore.GetInt(SaveKeys.LevelToPlay));   // no saved level changes
        }
    }

    /// <summary>
    /// The visible button names the scheme its press selects, not the one in use. Pressing Steer
    /// turns the wheel on and shows Tilt, pressing Tilt changes to the accelerometer and shows
    /// Both, and pressing Both clears the two flags.
    /// </summary>
    [Fact]
    public void Three_presses_of_the_visible_scheme_button_go_wheel_tilt_buttons_and_back_to_the_first()
    {
        using var rig = new LevelRig(Route);
        // Set before the first press, because the steering handler picks the next button by it.
        Input.HasTiltSensor = true;
        string[] buttons = ["Steer", "Tilt", "Both"];
        string Visible() => string.Join(",", buttons.Where(b => rig.Active("/Canvas/CanvasVehicle/" + b)));
        var seen = new List<(string, bool, bool)> { (Visible(), VehiclePhysics.SteeringWheelSteering, VehiclePhysics.AccelerometerSteering) };
        foreach (var press in new Action[] { rig.Pause.Steer, rig.Pause.Tilt, rig.Pause.BothWay })
        {
            press();
            seen.Add((Visible(), VehiclePhysics.SteeringWheelSteering, VehiclePhysics.AccelerometerSteering));
        }
        Assert.Equal([("Steer", false, false), ("Tilt", true, false), ("Both", false, true), ("Steer", false, false)], seen);
    }

    /// <summary>
    /// With no sensor the press of Steer skips a place and shows Both, so the accelerometer flag
    /// stays false all the way round.
    /// </summary>
    [Fact]
    public void Without_a_tilt_sensor_the_scheme_button_goes_wheel_then_buttons_and_never_offers_tilt()
    {
        using var rig = new LevelRig(Route);
        Input.HasTiltSensor = false;
        string[] buttons = ["Steer", "Tilt", "Both"];
        string Visible() => string.Join(",", buttons.Where(b => rig.Active("/Canvas/CanvasVehicle/" + b)));
        var seen = new List<(string, bool, bool)> { (Visible(), VehiclePhysics.SteeringWheelSteering, VehiclePhysics.AccelerometerSteering) };
        foreach (var press in new Action[] { rig.Pause.Steer, rig.Pause.BothWay })
        {
            press();
            seen.Add((Visible(), VehiclePhysics.SteeringWheelSteering, VehiclePhysics.AccelerometerSteering));
        }
        Assert.Equal([("Steer", false, false), ("Both", true, false), ("Steer", false, false)], seen);
    }

    /// <summary>
    /// The animation component starts disabled on the button, and the helper only has to enable it.
    /// </summary>
    [Fact]
    public void The_animation_helpers_switch_the_buttons_animation_on()
    {
        using var rig = new LevelRig(Route);
        var anim = rig.Find("/Canvas/Paused/Resume").GetComponent<UIAnimation>()!;
        Assert.False(anim.Enabled);
        rig.Pause.A1_Active();
        Assert.True(anim.Enabled);
    }
}
