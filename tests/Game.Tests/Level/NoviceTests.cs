using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>The novice driver's senses and hands: it acts on what the screen showed a reaction ago, and steers like a person.</summary>
public class NoviceTests
{
    const float Frame = 0.02f;

    [Fact]
    public void The_novice_acts_on_what_the_screen_showed_three_tenths_of_a_second_before()
    {
        var sight = new LateSight<float>(Autopilot.NoviceReaction);
        var acted = new List<float>();
        // The compass reads 0 for a second, then swings to 90.
        for (int k = 0; k < 100; k++) acted.Add(sight.See(k < 50 ? 0f : 90f, Frame));
        int first = acted.FindIndex(v => v == 90f);
        Assert.InRange(first, 50 + 15, 50 + 16);   // 15 frames of 0.02 s later, within the frame the clock rounds to
        Assert.All(acted.Skip(first), v => Assert.Equal(90f, v));
        Assert.Equal(0f, new LateSight<float>(0.3f).See(0f, Frame));   // the first frame acts on the first thing shown
    }

    [Theory]
    [InlineData(1f, 0.5f)]       // from straight to full lock takes half a second at 2 locks a second
    [InlineData(-1f, 0.5f)]
    [InlineData(0.5f, 0.25f)]
    public void The_hand_turns_no_faster_than_its_rate(float wanted, float seconds)
    {
        var hand = new SteeringHand(Autopilot.NoviceSteerRate);
        int frames = 0;
        while (hand.Meant != wanted && frames < 1000)
        {
            float before = hand.Meant;
            hand.Keys(wanted, Frame);
            Assert.True(MathF.Abs(hand.Meant - before) <= Autopilot.NoviceSteerRate * Frame + 1e-5f);
            frames++;
        }
        Assert.InRange(frames * Frame, seconds - 1e-4f, seconds + Frame + 1e-4f);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(-0.75f)]
    public void Part_steering_holds_the_key_for_that_share_of_the_time_and_full_steering_throughout(float wanted)
    {
        var hand = new SteeringHand(Autopilot.NoviceSteerRate);
        for (int k = 0; k < 50; k++) hand.Keys(wanted, Frame);   // settled on it
        int held = 0, wrong = 0, n = 400;
        for (int k = 0; k < n; k++)
        {
            int key = hand.Keys(wanted, Frame);
            if (key == MathF.Sign(wanted)) held++;
            else if (key != 0) wrong++;
        }
        Assert.Equal(0, wrong);
        Assert.Equal(MathF.Abs(wanted), held / (float)n, 1);
        var full = new SteeringHand(Autopilot.NoviceSteerRate);
        for (int k = 0; k < 30; k++) full.Keys(1f, Frame);
        for (int k = 0; k < 40; k++) Assert.Equal(1, full.Keys(1f, Frame));
    }
}
