/*
 * Drives the rotating house ad on a simulated 60 fps clock and checks which picture shows, which
 * index is saved under "Ad" and which link opens. MakeRotator builds an object with an Image and a
 * ChangeAds, Run advances the runtime in whole frames, and Shown turns the current sprite back
 * into an index. Opened links land in a list through Application.UrlOpener, which the constructor
 * sets before a test body runs. The sampling times rest on a pass of 5.05 s: a brief dark flash,
 * then the picture.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Ads;

public class HouseAdTests : IDisposable
{
    const double Frame = 1.0 / 60.0;
    readonly List<string> opened = new();
    readonly Runtime rt;
    readonly Texture2D[] pictures = [new(1, 1) { Name = "p0" }, new(1, 1) { Name = "p1" }, new(1, 1) { Name = "p2" }];

    public HouseAdTests()
    {
        rt = new Runtime();
        Application.UrlOpener = opened.Add;
    }

    public void Dispose() => rt.Dispose();

    (SceneObject Go, ChangeAds Ads, Image Image) MakeRotator(bool active = true)
    {
        var go = new SceneObject("HouseAd");
        // Kept off until AdImg and Url are filled, so the rotation starts with its data in place.
        go.Switch(false);
        var image = go.AddComponent<Image>();
        var ads = go.AddComponent<ChangeAds>();
        ads.AdImg = pictures;
        ads.Url = ["https://example.com/0", "https://example.com/1", "https://example.com/2"];
        if (active) go.Switch(true);
        return (go, ads, image);
    }

    void Run(double realSeconds)
    {
        // Rounded because the division can land just under a whole number: 5.05 s must give 303
        // frames, and truncation could give 302.
        int frames = (int)Math.Round(realSeconds / Frame);
        for (int i = 0; i < frames; i++) rt.Tick(Frame);
    }

    /// <summary>
    /// Gives -1 while the image has no sprite yet, as during the first flash.
    /// </summary>
    int Shown(Image image) => Array.IndexOf(pictures, image.Sprite);

    [Fact]
    public void Three_pictures_from_0_show_in_order_and_wrap_with_Ad_resting_at_the_count()
    {
        var (_, _, image) = MakeRotator();
        var shown = new List<int>();
        var stored = new List<int>();
        Run(0.1);                                  // past the first flash
        for (int pass = 0; pass < 5; pass++)
        {
            shown.Add(Shown(image));
            stored.Add(SaveStore.GetInt("Ad"));
            // One full pass, so the samples fall at the same point of each pass. Ad holds the
            // shown index plus one; after picture 2 it stays at 3 until the next pass starts again
            // from 0.
            Run(5.05);
        }
        Assert.Equal([0, 1, 2, 0, 1], shown);
        Assert.Equal([1, 2, 3, 1, 2], stored);
    }

    /// <summary>
    /// Out of range means 0, not a remainder: 7 % 3 would give 1. The 3 is what the last picture
    /// leaves behind, and int.MinValue has no positive counterpart, so negating it would not help.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(3, 0)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(-1, 0)]
    [InlineData(-3, 0)]
    [InlineData(int.MinValue, 0)]
    public void A_saved_index_outside_the_list_starts_again_at_0(int saved, int first)
    {
        SaveStore.SetInt("Ad", saved);
        var (_, _, image) = MakeRotator();
        Run(0.1);
        Assert.Equal(first, Shown(image));
        Assert.Equal(first + 1, SaveStore.GetInt("Ad"));
        Run(5.05);                                  // and the rotation goes on
        Assert.Equal((first + 1) % 3, Shown(image));
    }

    [Fact]
    public void Each_pass_starts_with_a_dark_flash_then_the_untinted_picture()
    {
        var (_, _, image) = MakeRotator();
        // No tick has run yet: switching the object on is enough to begin the flash.
        Assert.Equal(new Color(0, 0, 0, 1), image.Color);
        Assert.Null(image.Sprite);
        Run(0.1);
        Assert.Equal(Color.White, image.Color);
        Run(4.9);                                   // 5.0 s: still the first picture
        Assert.Equal(0, Shown(image));
        // Rounds to 4 frames, 304 in all, one past the 303 of a full pass.
        Run(0.0667);                                // 5.05 s after the start a new pass has begun: dark again
        Assert.Equal(new Color(0, 0, 0, 1), image.Color);
    }

    [Fact]
    public void OpenURL_opens_the_link_on_screen_not_the_next_and_nothing_before_the_first_picture()
    {
        var (_, ads, _) = MakeRotator();
        ads.OpenURL();
        Assert.Empty(opened);
        Run(0.1);
        ads.OpenURL();
        Assert.Equal(["https://example.com/0"], opened);
        Assert.Equal(1, SaveStore.GetInt("Ad"));
    }

    [Fact]
    public void Closing_and_reopening_restarts_with_a_flash_and_goes_on_with_the_next_picture()
    {
        var (go, ads, image) = MakeRotator();
        Run(0.1);
        Assert.Equal(0, Shown(image));
        ads.CloseAd(go);
        Assert.False(go.Active);
        Run(12);                                    // closed: no rotation
        // Two passes would fit into those 12 s, yet the saved index has not moved.
        Assert.Equal(1, SaveStore.GetInt("Ad"));

        go.Switch(true);
        Assert.Equal(new Color(0, 0, 0, 1), image.Color);
        Run(0.1);
        Assert.Equal(1, Shown(image));
    }

    [Fact]
    public void One_pass_runs_even_when_the_behaviour_is_switched_off_and_on()
    {
        var (_, ads, image) = MakeRotator();
        Run(0.1);
        ads.Enabled = false;
        ads.Enabled = true;
        Run(0.1);
        Assert.Equal(1, Shown(image));              // the restart moved on by one
        // Now 306 frames from the start: a surviving first pass would have changed the picture at
        // about frame 303.
        Run(4.9);
        Assert.Equal(1, Shown(image));              // and no second pass is changing pictures
        Assert.Equal(2, SaveStore.GetInt("Ad"));
    }

    [Fact]
    public void The_rotation_keeps_its_rhythm_while_the_game_is_paused()
    {
        var (_, _, image) = MakeRotator();
        // In scaled time 5.05 s would shrink to about 0.0005 s, so the pictures below change only
        // if the rotation counts real time.
        Time.TimeScale = 0.0001f;
        Run(0.1);
        Assert.Equal(0, Shown(image));
        Run(5.05);
        Assert.Equal(1, Shown(image));
        Run(5.05);
        Assert.Equal(2, Shown(image));
    }

    [Fact]
    public void CustomInter_opens_the_given_link_and_closes_the_given_object()
    {
        var panel = new SceneObject("HousePanel");
        var inter = panel.AddComponent<CustomInter>();
        inter.OpenURL("https://example.com/game");
        inter.OpenURL("file:///etc/passwd");        // refused: only web links open
        Assert.Equal(["https://example.com/game"], opened);
        inter.CloseAd(panel);
        Assert.False(panel.Active);
    }
}
