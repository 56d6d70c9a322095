/*
 * Tips the truck over in a small level and reads the rumble request left in the input, once with
 * the player's setting on and once with it off.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>The gamepad shakes when the driven vehicle turns over, unless the player turned rumble off.</summary>
public class RumbleTests
{
    static readonly string[] Route = ["CheckPoints", "EndPoint"];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Turning_over_shakes_the_gamepad_hard_unless_rumble_is_off(bool rumble)
    {
        using var rig = new LevelRig(Route);
        PlayerSettings.Rumble = rumble;
        rig.Tick();
        // Empties the pending requests, so the shake read below can only come from the tipping.
        while (rig.Runtime.Input.TakeRumble() != null) { }
        // A roll of 100 degrees loses the level within one tick, in both cases.
        rig.Truck.Transform.EulerAngles = new Vector3(0, 0, 100);
        rig.Tick();
        Assert.Equal(RunPhase.Lost, rig.Phase);
        var shake = rig.Runtime.Input.TakeRumble();
        if (rumble) Assert.Equal((1f, 0.6f), shake);
        else Assert.Null(shake);
    }
}
