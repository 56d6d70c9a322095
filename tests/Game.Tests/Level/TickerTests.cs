/*
 * Checks the message ticker frame by frame: when a character appears, and what a second request, a
 * clear, a pause or a bad index does to the typing. Ask and Ticker.Clear only leave a request; the
 * ticker takes it on the next tick, so a test ticks before it reads the text. From then on one
 * step comes at each interval, and step n shows the first n - 1 characters. Watch records the
 * changes with their times.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>The message ticker typing its messages at 0.1 s a step, with frames of 0.02 s.</summary>
public class TickerTests
{
    /// <summary>
    /// Index 2 is the empty message. Index 3 serves to put some text on screen first, so that a
    /// blank afterwards means something.
    /// </summary>
    static readonly string[] Messages = ["ABCD", "0123456789", "", "WXYZ"];

    static void Ask(int index, int font = 0, string? color = "Green") => Ticker.Show(index, font, color);

    /// <summary>Every change of the text until it has been still for a second: (seconds since now, text).</summary>
    static List<(double at, string text)> Watch(LevelRig rig, double seconds = 2)
    {
        // Ticks through a fixed span of game time and notes the text only when it differs from the
        // last one. Times are rounded to two places so that sums of 0.02 s compare equal to the
        // literals in the tests.
        var seen = new List<(double, string)>();
        double start = Time.GameTime;
        string last = rig.TickerText;
        // The small margin stops a rounding error in the clock from adding one more tick: 2 s is
        // 100 frames.
        while (Time.GameTime - start < seconds - 1e-9)
        {
            rig.Tick();
            if (rig.TickerText != last) seen.Add((Math.Round(Time.GameTime - start, 2), last = rig.TickerText));
        }
        return seen;
    }

    [Fact]
    public void A_request_types_one_character_each_step_after_a_blank_first_step()
    {
        using var rig = new LevelRig([], messages: Messages);
        Ask(0);
        rig.Tick();   // taken this frame: the run starts, the text is blank for the first interval
        Assert.Equal("", rig.TickerText);
        Assert.Equal(new Color(0, 1, 0, 1), rig.Find("/Canvas/Ticker").GetComponent<Text>()!.Color);
        // The step at 0.1 s shows zero characters, so "A" comes at 0.2 s and the fourth character
        // at 0.5 s.
        Assert.Equal([(0.2, "A"), (0.3, "AB"), (0.4, "ABC"), (0.5, "ABCD")], Watch(rig));
        // Five steps for four characters: the index ends one past the length.
        Assert.Equal(5, rig.Ticker.characterIndex);
    }

    [Fact]
    public void The_font_and_colour_come_with_the_request_and_an_unknown_colour_name_keeps_the_last_one()
    {
        using var rig = new LevelRig([], messages: Messages);
        var text = rig.Find("/Canvas/Ticker").GetComponent<Text>()!;
        Ask(0, font: 1, color: "Red");
        rig.Tick();
        Assert.Equal(new Color(1, 0, 0, 1), text.Color);
        Assert.Equal("DejaVuSans", text.Font!.Name);
        // Colour names are matched with their case, so "GREEN" is as unknown as "Blue", and null
        // is accepted too. The request itself still goes through.
        foreach (var name in new[] { "Blue", "red", "GREEN", null })
        {
            Ask(0, color: name);
            rig.Tick();
            Assert.Equal(new Color(1, 0, 0, 1), text.Color);
        }
        Ask(0, color: "Yellow");
        rig.Tick();
        Assert.Equal(new Color(1, 235f / 255f, 4f / 255f, 1), text.Color);
        // The requests after the first use font 0, the bold one; the font changes even when the
        // colour does not.
        Assert.Equal("DejaVuSans-Bold", text.Font!.Name);
    }

    [Fact]
    public void An_empty_message_ends_after_one_blank_step()
    {
        using var rig = new LevelRig([], messages: Messages);
        Ask(3);
        rig.Seconds(1);
        Assert.Equal("WXYZ", rig.TickerText);
        Ask(2);
        rig.Tick();
        Assert.Equal("", rig.TickerText);
        rig.Seconds(0.1);
        // One step was taken, showing zero characters, and that already ends the message.
        Assert.Equal(1, rig.Ticker.characterIndex);
        rig.Seconds(1);
        Assert.Equal("", rig.TickerText);
    }

    [Fact]
    public void A_second_request_half_way_restarts_from_the_first_character_at_double_rate()
    {
        using var rig = new LevelRig([], messages: Messages);
        Ask(0);
        // The request is taken at 0.02 s, "A" follows at 0.22 s and "AB" at 0.32 s; the next
        // character would come at 0.42 s.
        rig.Seconds(0.33);
        Assert.Equal("AB", rig.TickerText);
        Ask(1);
        var seen = Watch(rig);
        Assert.All(seen, s => Assert.StartsWith(s.text, "0123456789"));
        Assert.Equal("0123456789", seen[^1].text);
        // Alone it would take 1.1 s; two runs share the work.
        Assert.InRange(seen[^1].at, 0.5, 0.65);
        // Both runs advance one shared index, but at different moments in the interval. If they
        // stepped in the same frame, prefixes would be skipped in this list.
        Assert.Equal(10, seen.Count(s => s.text.Length > 0));   // every prefix is shown once
    }

    [Fact]
    public void A_clear_while_typing_blanks_for_one_step_then_the_message_comes_back_where_it_was_and_completes()
    {
        using var rig = new LevelRig([], messages: Messages);
        Ask(1);
        rig.Seconds(0.45);
        Assert.Equal("012", rig.TickerText);
        Ticker.Clear();
        rig.Tick();
        Assert.Equal("", rig.TickerText);
        Assert.False(Ticker.Waiting);
        // The clear blanks the text but leaves the index and the run alone, so the next step shows
        // four characters, not one.
        var seen = Watch(rig);
        Assert.Equal("0123", seen[0].text);
        Assert.Equal("0123456789", seen[^1].text);
    }

    [Fact]
    public void A_clear_after_the_message_is_complete_lasts()
    {
        using var rig = new LevelRig([], messages: Messages);
        // Once the last step is done nothing writes the text again, which is why this clear holds.
        Ask(0);
        rig.Seconds(1);
        Ticker.Clear();
        rig.Tick();
        rig.Seconds(2);
        Assert.Equal("", rig.TickerText);
    }

    [Fact]
    public void A_request_and_a_clear_in_the_same_frame_type_the_message()
    {
        using var rig = new LevelRig([], messages: Messages);
        Ask(0);
        // The clear does not cancel the waiting request. One tick takes both, and the message is
        // typed as usual.
        Ticker.Clear();
        rig.Tick();
        Assert.False(Ticker.Waiting);
        rig.Seconds(1);
        Assert.Equal("ABCD", rig.TickerText);
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 9)]
    public void A_request_outside_the_lists_blanks_the_text_and_types_nothing(int index, int font)
    {
        using var rig = new LevelRig([], messages: Messages);
        Ask(3);
        rig.Seconds(1);
        // Indexes 7 and -1 lie outside the four messages, and 9 outside the fonts. The old text is
        // blanked before the failure, so "WXYZ" does not stay on screen.
        Ask(index, font);
        rig.Tick();
        Assert.Equal("", rig.TickerText);
        Assert.Single(rig.Errors());   // the engine reports the scene's fault
        rig.Seconds(1);
        Assert.Equal("", rig.TickerText);
    }

    [Fact]
    public void A_request_raised_before_the_scene_starts_is_dropped()
    {
        // The request is made before the load, and starting the scene discards it; a message for
        // the start of a level has to be asked for afterwards.
        using var rig = new LevelRig([], messages: Messages, beforeLoad: () => Ask(0));
        rig.Seconds(1);
        Assert.Equal("", rig.TickerText);
    }

    [Fact]
    public void Pausing_mid_message_freezes_the_typing_and_resuming_goes_on()
    {
        using var rig = new LevelRig([], messages: Messages);
        Ask(1);
        rig.Seconds(0.45);
        rig.Pause.PGame();
        // Unpaused, the seven characters left would be typed in 0.7 s, so 250 frames would show
        // any progress.
        for (int k = 0; k < 250; k++) rig.Tick();   // five real seconds
        Assert.Equal("012", rig.TickerText);
        rig.Pause.RGame();
        var seen = Watch(rig);
        Assert.Equal("0123", seen[0].text);
        Assert.Equal("0123456789", seen[^1].text);
    }

    [Fact]
    public void A_slower_speed_from_the_scene_spaces_the_steps()
    {
        using var rig = new LevelRig([], messages: Messages, tickerSpeed: 0.3f);
        Ask(0);
        rig.Tick();
        // The first step is blank here too: "A" comes at 2 x 0.3 s and the last character at 5 x
        // 0.3 = 1.5 s, inside the two seconds watched.
        Assert.Equal([(0.6, "A"), (0.9, "AB"), (1.2, "ABC"), (1.5, "ABCD")], Watch(rig));
    }
}
