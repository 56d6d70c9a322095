/*
 * Checks the compass at three depths. Compass.Read is first tried alone on a table of positions,
 * then Wayfinder.Current is followed through a running level built by LevelRig, where moving the
 * truck or switching the walker on changes the target, the bearer and the reading. HudArrowTests
 * then samples the arrow's picture, by pixel colour and by shape, to prove that its two ends
 * differ. Wayfinder.Current is reached statically, so each level test makes its rig before asking
 * for it.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>The compass: the turn to the next target from the way one faces, the flat distance, and what the next target is.</summary>
public class CompassTests
{
    /// <summary>
    /// Heading 0 gives +z (north) and 90 gives +x (east), so headings grow clockwise seen from
    /// above and a positive bearing means a turn to the right.
    /// </summary>
    static Vector3 Facing(float heading) =>
        new(MathF.Sin(heading * FloatMath.Deg2Rad), 0, MathF.Cos(heading * FloatMath.Deg2Rad));

    /// <summary>
    /// Each row works from the offset to the target, less the heading. For "half right" the offset
    /// is 30 east and 30 north: 45 degrees, and the root of 1800 is 42.43 m. For "ahead, facing
    /// south-west" the offset is -30, -30, which lies at 225 degrees, the heading itself, so the
    /// bearing is 0.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> Cases => new()
    {
        // what, heading, target x, target z (from a vehicle at 10 0 20), bearing, distance
        { "ahead, facing north", 0, 10, 120, 0, 100 },
        { "behind, facing north", 0, 10, -80, 180, 100 },
        { "right, facing north", 0, 60, 20, 90, 50 },
        { "left, facing north", 0, -40, 20, -90, 50 },
        { "ahead, facing east", 90, 110, 20, 0, 100 },
        { "north is on the left facing east", 90, 10, 70, -90, 50 },
        { "south is on the right facing east", 90, 10, -30, 90, 50 },
        { "behind, facing west", -90, 60, 20, 180, 50 },
        { "ahead, facing south-west", 225, -20, -10, 0, 42.43f },
        { "a little right, facing north", 0, 35.88f, 116.59f, 15, 100 },
        { "half right, facing north", 0, 40, 50, 45, 42.43f },
        { "just left across south, facing north", 0, 9, -80, -179.43f, 100.005f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_bearing_is_the_signed_turn_from_the_heading_and_the_distance_is_flat(
        string what, float heading, float x, float z, float bearing, float distance)
    {
        // The target floats 30 m up and the vehicle is tipped nose-down: neither changes the reading.
        var forward = Vector3.Normalize(Facing(heading) + new Vector3(0, -0.4f, 0));
        var r = Compass.Read(new Vector3(10, 2, 20), forward, new Vector3(x, 32, z));
        // The difference is not wrapped, so the sign counts at the seam: a target dead behind must
        // read +180, since -180 would be 360 away from the expected value.
        Assert.True(MathF.Abs(r.Bearing - bearing) < 0.05f, $"{what}: bearing {r.Bearing}, expected {bearing}");
        Assert.True(MathF.Abs(r.Distance - distance) < 0.05f, $"{what}: distance {r.Distance}, expected {distance}");
        Assert.InRange(r.Bearing, -180f, 180f);
    }

    [Fact]
    public void A_target_underfoot_reads_straight_ahead_at_nought_metres_and_the_hud_rounds_to_whole_metres()
    {
        // With no flat offset there is no direction to measure, and the 4 m of height must not
        // count. The comparison below is exact, so a NaN bearing would fail it.
        var r = Compass.Read(new Vector3(5, 0, 5), Vector3.UnitX, new Vector3(5, 4, 5));
        Assert.Equal(new CompassReading(0, 0), r);
        // 119.6 tells rounding from truncation, which would give 119.
        Assert.Equal(120, new CompassReading(0, 119.6f).Metres);
    }

    [Fact]
    public void The_next_target_is_the_lit_step_of_the_route_then_the_finish_and_nothing_once_the_level_is_won()
    {
        // The rig names its steps P1, P2, P3 in the order given here. Only the last is an
        // EndPoint, so reaching it wins the level.
        using var rig = new LevelRig(["CheckPoints", "CheckPoints", "EndPoint"]);
        var way = Wayfinder.Current;
        Assert.Equal("P1", way.Target!.Name);
        // The truck faces north (+z) from 0 1 0; P1 stands at 40 1 0, due east.
        var r = way.Reading!.Value;
        Assert.Equal(90, r.Bearing, 0.1f);
        Assert.Equal(40, r.Distance, 0.1f);

        rig.MoveTruck(LevelRig.StepAt(0));
        Assert.Equal("P2", way.Target!.Name);
        rig.MoveTruck(LevelRig.StepAt(1));
        Assert.Equal("P3", way.Target!.Name);
        Assert.Equal(40, way.Reading!.Value.Distance, 0.1f);
        rig.MoveTruck(LevelRig.StepAt(2));
        Assert.True(rig.Run.IsOver);
        // Target and reading go to null together, so whoever draws the compass must allow for
        // having neither.
        Assert.Null(way.Target);
        Assert.Null(way.Reading);
    }

    [Fact]
    public void With_the_route_used_up_a_push_level_points_at_its_finish()
    {
        // No EndPoint in this route: once its single checkpoint is taken, the target falls to the
        // level's separate finish object.
        using var rig = new LevelRig(["CheckPoints"]);
        rig.MoveTruck(LevelRig.StepAt(0));
        Assert.Equal("CubeFinish", Wayfinder.Current.Target!.Name);
        // The finish stands at 0 1 300, dead behind a truck turned to face south.
        rig.Truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        rig.MoveTruck(new Vector3(0, 1, 100));
        var r = Wayfinder.Current.Reading!.Value;
        // A half turn built from MathF.PI is not exact, so the bearing may land on either side of
        // the seam, near 180 or near -180. Only its size is checked.
        Assert.Equal(180, MathF.Abs(r.Bearing), 0.1f);
        Assert.Equal(200, r.Distance, 0.1f);
    }

    [Fact]
    public void On_foot_the_bearing_is_taken_from_the_walker_to_the_hitch_post()
    {
        using var rig = new LevelRig(["CheckPoints", "EndPoint"]);
        var post = new SceneObject("Cylinder");
        post.Transform.Position = new Vector3(-30, 1, 50);
        var walker = rig.Find("/Farmer");
        walker.Transform.Position = new Vector3(-30, 1, 10);
        // He faces east; the post is 40 m north of him, so on his left.
        walker.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Switching the walker on is what hands the compass over from the truck, and the tick lets
        // the game notice it. The post and the walker are placed first, so that tick already sees
        // them where they belong.
        walker.Switch(true);
        rig.Tick();
        var way = Wayfinder.Current;
        Assert.Same(post, way.Target);
        Assert.Same(walker.Transform, way.Bearer);
        var r = way.Reading!.Value;
        Assert.Equal(-90, r.Bearing, 0.1f);
        Assert.Equal(40, r.Distance, 0.1f);

        walker.Switch(false);
        rig.Tick();
        // No step was taken on foot, so the route still stands at P1.
        Assert.Equal("P1", way.Target!.Name);
        Assert.Same(rig.Truck.Transform, way.Bearer);
    }
}

/// <summary>The compass arrow's picture: its ends differ in colour and width, so it cannot be read backwards.</summary>
public class HudArrowTests
{
    /// <summary>
    /// Takes x and y as shares of the picture with y counted down from the top, while pixel rows
    /// count up from the bottom, hence the flip. Both must stay below 1, or the index runs off the
    /// picture.
    /// </summary>
    static Color At(float x, float y) =>
        HudArrow.Picture.GetPixel((int)(x * HudArrow.Size), HudArrow.Size - 1 - (int)(y * HudArrow.Size));

    /// <summary>
    /// Share of the picture's width covered at height y. It asks PartAt at the centre of each pixel
    /// column and counts the answers other than 0, so it measures the shape without regard to
    /// colour.
    /// </summary>
    static float WidthAt(float y)
    {
        int n = 0;
        for (int px = 0; px < HudArrow.Size; px++) if (HudArrow.PartAt((px + 0.5f) / HudArrow.Size, y) != 0) n++;
        return n / (float)HudArrow.Size;
    }

    [Fact]
    public void The_head_is_a_wide_red_point_at_the_top_and_the_tail_a_narrow_yellow_shaft()
    {
        var head = At(0.5f, 0.35f);
        var tail = At(0.5f, 0.7f);
        // Green tells the two ends apart: below 0.4 makes the head red, above 0.7 makes the tail
        // yellow.
        Assert.True(head.R > 0.8f && head.G < 0.4f && head.B < 0.3f, $"head {head}");
        Assert.True(tail.R > 0.8f && tail.G > 0.7f && tail.B < 0.5f, $"tail {tail}");
        Assert.True(WidthAt(0.45f) > 2.5f * WidthAt(0.7f), "the head is far wider than the tail");
        Assert.Equal(0, At(0.5f, 0.99f).A, 0.01f);   // the notch: nothing at the tail's middle end
        Assert.True(At(0.43f, 0.9f).A > 0.9f, "the tail's forks reach further back than its middle");
    }
}
