/*
 * Checks rewarded ads from loading to payout: the coins added to TotalCoins in SaveStore, the
 * lines logged for each event, and the thread the work runs on. The ad network raises its events
 * on a thread of its own, and AdsScript holds their effects back until a frame on the main thread,
 * so tests call Tick or Settle before they read the store or the log. A new AdWorld starts with
 * TotalCoins at 0, which is why most expected totals are simply the amounts paid. ClearLog drops
 * the start-up lines wherever a test compares the log by position or as a whole.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Ads;

[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class RewardedAdTests
{
    /// <summary>
    /// The reported amount reaches the log but not the payout: zero, negative and fractional
    /// amounts all pay 1000, so 120 becomes 1120.
    /// </summary>
    [Theory]
    [InlineData(10.0, "coins")]
    [InlineData(5000.0, "gems")]
    [InlineData(0.0, "")]
    [InlineData(-3.5, "coins")]
    [InlineData(0.25, "Reward")]
    public void A_reward_pays_exactly_1000_whatever_the_network_reports(double amount, string type)
    {
        using var world = new AdWorld();
        var ads = world.StartService();
        SaveStore.SetInt("TotalCoins", 120);
        world.ClearLog();

        ads.rewardedAds!.SimulateEarnedReward(type, amount);
        world.Settle();

        Assert.Equal(1120, SaveStore.GetInt("TotalCoins"));
        // The whole log is compared letter for letter, so any change to the service's wording, or
        // one extra line, fails here.
        Assert.Equal(
            ["INFO HandleRewardedAdRewarded event received for " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + type,
             "INFO Congratulation You Recevie 1000 Coins"],
            world.LogText());
    }

    /// <summary>
    /// Plain double formatting would write 1e21 as 1E+21 and 1e-7 as 1E-07, so the service has to
    /// expand the exponent itself. The sum 0.1 + 0.2 must keep all its 17 digits, and 123456.5 is
    /// an ordinary value that needs no expanding.
    /// </summary>
    [Theory]
    [InlineData(1e21, "1000000000000000000000")]
    [InlineData(-2.5e22, "-25000000000000000000000")]
    [InlineData(1e-7, "0.0000001")]
    [InlineData(1.25e-5, "0.0000125")]
    [InlineData(0.1 + 0.2, "0.30000000000000004")]
    [InlineData(123456.5, "123456.5")]
    public void The_reported_amount_is_logged_in_plain_decimal_digits_never_in_exponent_form(double amount, string text)
    {
        using var world = new AdWorld();
        var ads = world.StartService();
        world.ClearLog();

        ads.rewardedAds!.SimulateEarnedReward("coins", amount);
        world.Settle();

        Assert.Equal("INFO HandleRewardedAdRewarded event received for " + text + " coins", world.LogText()[0]);
        Assert.Equal(1000, SaveStore.GetInt("TotalCoins"));
    }

    [Fact]
    public void The_reward_raised_on_another_thread_changes_TotalCoins_on_the_main_thread_only()
    {
        using var world = new AdWorld();
        var ads = world.StartService();
        int mainThread = Environment.CurrentManagedThreadId;
        Assert.Equal(mainThread, ads.MainThreadId);

        int raisedOn = 0;
        var raiser = new Thread(() =>
        {
            raisedOn = Environment.CurrentManagedThreadId;
            // An event declared without accessors keeps its handlers in a private field of the
            // same name. Reading that field lets the test raise the event on a thread it has
            // chosen itself.
            var handler = typeof(RewardedAd).GetField("OnUserEarnedReward",
                System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(ads.rewardedAds)
                as EventHandler<Reward>;
            handler!.Invoke(ads.rewardedAds, new Reward("coins", 10));
        });
        raiser.Start();
        // After Join the handler has certainly returned, so a balance of 0 means the payout is
        // waiting for a frame, not that the thread is slow.
        raiser.Join();
        Assert.NotEqual(mainThread, raisedOn);

        // The event has been raised and returned; nothing has reached the store yet.
        Assert.Equal(0, SaveStore.GetInt("TotalCoins"));

        world.Tick();
        Assert.Equal(1000, SaveStore.GetInt("TotalCoins"));
        // Log lines can be added from other threads, so the list is locked while it is read.
        lock (world.Lines)
            Assert.All(world.Lines.Where(l => l.Line.Contains("Congratulation")), l => Assert.Equal(mainThread, l.Thread));
    }

    [Fact]
    public void The_network_raises_events_on_its_own_thread()
    {
        using var world = new AdWorld(s => s.VideoSeconds = 1);
        var ads = world.StartService();
        var threads = new List<int>();
        // This handler is subscribed directly, without the service's hand-over to the main thread,
        // so it records the thread the network really uses. The lock is there because the list is
        // written on that thread.
        ads.rewardedAds!.OnUserEarnedReward += (_, _) => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };

        ads.ShowRewardedVideo();
        world.RunRealSeconds(1.1);
        world.Settle();

        Assert.Equal(AdNetwork.ProviderThreadId, Assert.Single(threads));
        Assert.NotEqual(Environment.CurrentManagedThreadId, AdNetwork.ProviderThreadId);
        Assert.Equal(1000, SaveStore.GetInt("TotalCoins"));
    }

    /// <summary>
    /// Rewards waiting for the same frame are each paid and not merged into one: 0 + 1000 + 1000.
    /// </summary>
    [Fact]
    public void Two_rewards_in_a_row_add_2000()
    {
        using var world = new AdWorld();
        var ads = world.StartService();
        ads.rewardedAds!.SimulateEarnedReward("coins", 10);
        ads.rewardedAds!.SimulateEarnedReward("coins", 10);
        world.Settle();
        Assert.Equal(2000, SaveStore.GetInt("TotalCoins"));
    }

    [Fact]
    public void Watching_to_the_end_pays_and_logs_the_six_event_flow_in_order()
    {
        using var world = new AdWorld(s => { s.VideoSeconds = 2; s.RewardAmount = 10; s.RewardType = "coins"; });
        var ads = world.StartService();
        Assert.Contains("INFO HandleRewardedAdLoaded event received", world.LogText());
        // Showing replaces the field with the next ad at once, so the one about to be shown is
        // kept for comparison.
        var shown = ads.rewardedAds!;
        world.ClearLog();

        ads.ShowRewardedVideo();
        Assert.Equal(FullScreenAdKind.Rewarded, AdNetwork.Showing!.Kind);
        Assert.NotSame(shown, ads.rewardedAds);
        Time.TimeScale = 0.0001f;                      // a paused game: the video still plays in real time
        world.RunRealSeconds(2.1);
        world.Settle();

        var log = world.LogText();
        Assert.Equal("INFO False", log[0]);            // the next ad has only started loading
        int opening = Array.IndexOf(log, "INFO HandleRewardedAdOpening event received");
        int reward = Array.IndexOf(log, "INFO HandleRewardedAdRewarded event received for 10 coins");
        int closed = Array.IndexOf(log, "INFO HandleRewardedAdClosed event received");
        // IndexOf gives -1 for a missing line. Since opening must be at least 0 and each later
        // index greater than the one before, this one check covers both presence and order.
        Assert.True(opening >= 0 && reward > opening && closed > reward, string.Join(" | ", log));
        // The log was cleared after the first ad had loaded, so this line can only come from its
        // replacement.
        Assert.Contains("INFO HandleRewardedAdLoaded event received", log);   // the next one
        Assert.Equal(1000, SaveStore.GetInt("TotalCoins"));
        Assert.True(ads.rewardedAds!.IsLoaded());
    }

    [Fact]
    public void Skipping_the_rewarded_video_pays_nothing()
    {
        using var world = new AdWorld(s => s.VideoSeconds = 5);
        var ads = world.StartService();
        ads.ShowRewardedVideo();
        // Closed well before the 5 s are over: the closed event is still raised, but no reward
        // comes with it.
        AdNetwork.Showing!.Close();
        world.Settle();
        Assert.Equal(0, SaveStore.GetInt("TotalCoins"));
        Assert.Contains("INFO HandleRewardedAdClosed event received", world.LogText());
    }

    [Fact]
    public void ShowRewardedVideo_before_any_rewarded_ad_does_nothing_and_logs_nothing()
    {
        using var world = new AdWorld();
        // With preloading off the field stays null, and ShowRewardedVideo has to cope with that
        // without creating an ad.
        var ads = world.StartService(a => a.PreloadRewardedAd = false);
        Assert.Null(ads.rewardedAds);
        world.ClearLog();

        ads.ShowRewardedVideo();
        world.Settle();

        Assert.Null(ads.rewardedAds);
        Assert.Null(AdNetwork.Showing);
        Assert.Empty(world.LogText());
    }

    [Fact]
    public void The_first_rewarded_ad_is_loaded_at_start_up_so_the_first_press_works()
    {
        using var world = new AdWorld(s => s.VideoSeconds = 1);
        var ads = world.StartService();
        Assert.True(ads.rewardedAds!.IsLoaded());
        ads.ShowRewardedVideo();
        Assert.Equal(FullScreenAdKind.Rewarded, AdNetwork.Showing!.Kind);
    }

    [Fact]
    public void A_failed_load_logs_the_message_and_the_next_show_does_nothing()
    {
        using var world = new AdWorld(s => s.Offline = true);
        var ads = world.StartService();
        Assert.Contains("INFO HandleRewardedAdFailedToLoad event received with message: Network error: no connection", world.LogText());
        var failed = ads.rewardedAds;
        ads.ShowRewardedVideo();
        world.Settle();
        // The failed ad stays in the field, so asking to show it neither replaces it nor retries
        // the load.
        Assert.Same(failed, ads.rewardedAds);
        Assert.Null(AdNetwork.Showing);
        Assert.Equal(0, SaveStore.GetInt("TotalCoins"));
    }

    [Fact]
    public void A_show_of_an_ad_not_loaded_reports_failed_to_show()
    {
        using var world = new AdWorld(s => s.RewardedFill = 0);
        var ads = world.StartService(a => a.PreloadRewardedAd = false);
        // Preloading is off, so this is the only load, and with a fill of 0 it fails.
        ads.LoadRewardedAd();
        world.Settle();
        world.ClearLog();
        // Calls the ad itself, because ShowRewardedVideo does nothing for an ad that is not loaded
        // and this event would never be raised.
        ads.rewardedAds!.Show();
        world.Settle();
        Assert.Equal(["INFO HandleRewardedAdFailedToShow event received with message: The ad is not ready to be shown"], world.LogText());
    }
}
