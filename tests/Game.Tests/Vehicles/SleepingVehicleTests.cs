using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>
/// Sleep and the level's vehicles: the one the player drives never sleeps; a parked one sleeps and a zone it stands
/// in keeps counting it; a broken-down vehicle asleep on the tow bar follows the moment the driver pulls away.
/// </summary>
public class SleepingVehicleTests
{
    sealed class ZoneCounter : Behaviour
    {
        public int Enters, Stays, Exits;
        protected override void OnVolumeEnter(Collider other) => Enters++;
        protected override void OnVolumeStay(Collider other) => Stays++;
        protected override void OnVolumeLeave(Collider other) => Exits++;
    }

    [Fact]
    public void The_driven_vehicle_stays_in_the_simulation_while_a_parked_one_sleeps_and_its_zone_goes_on_counting()
    {
        using var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var driven = TruckKit.Truck("Tractor", Vector3.Zero, playerControlled: true);
        var parked = TruckKit.Truck("Bus", new Vector3(20, 0, 0));
        var zone = new SceneObject("Bay") { Tag = "Bus_Park" };
        zone.Transform.Position = new Vector3(20, 1.5f, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 3, 10);
        box.IsTrigger = true;
        var counter = parked.SceneObject.AddComponent<ZoneCounter>();
        rt.Seconds(4);
        Assert.False(driven.Body!.Asleep, "the player's vehicle answers its controls at once");
        Assert.True(parked.Body!.Asleep);
        Assert.Equal(1, counter.Enters);
        Assert.Equal(0, counter.Exits);
        int stays = counter.Stays;
        rt.Seconds(3);
        Assert.Equal(stays + 150, counter.Stays);   // one a step, asleep as awake: a dwell in a bay still counts
        parked.PlayerControlled = true;
        rt.Seconds(0.1);
        Assert.False(parked.Body.Asleep, "taking the wheel wakes it");
    }

    [Fact]
    public void A_coupled_vehicle_asleep_behind_a_parked_one_follows_when_the_driver_pulls_away()
    {
        using var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var lead = TruckKit.Truck("Tractor", Vector3.Zero, 16000f);
        var towed = TruckKit.Truck("Car", new Vector3(0, 0, -8.4f), 0);
        towed.WheelFL!.Castor = towed.WheelFR!.Castor = true;
        var bar = towed.SceneObject.AddComponent<BallJoint>();
        bar.Anchor = new Vector3(0, -0.2f, 3.2f);
        bar.AutoConfigureConnectedAnchor = false;
        bar.ConnectedAnchor = new Vector3(0, -0.2f, -3.2f);
        bar.Length = 2f;
        bar.ConnectedBody = lead.Body ?? lead.GetComponent<PhysicsBody>();
        rt.Seconds(4);
        Assert.True(lead.Body!.Asleep && towed.Body!.Asleep, "a parked pair sleeps");
        float start = towed.Transform.Position.Z;
        lead.ThrottleInput = 1;   // the engine's torque on the wheels wakes the lead, and the bar the towed one
        rt.Seconds(3);
        Assert.False(towed.Body!.Asleep);
        Assert.True(towed.Transform.Position.Z - start > 3f, $"the towed vehicle followed: {towed.Transform.Position.Z - start:0.0} m");
    }
}
