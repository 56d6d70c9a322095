/*
 * Checks the level grid's rules for locks, prices, coins, the reward video and night mode, and
 * then that the price table can be paid from winnings. GridTests builds a MenuWorld, seeds
 * SaveStore, taps buttons by path and compares the store with what the grid shows; some tests call
 * the grid's handlers directly to reach one video result. PriceTableTests needs no taps and
 * simulates a player's balance over the loaded level definitions. The store, the ads and the
 * scenes are static state, so both classes sit in the ProcessWide collection.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Menu;

/// <summary>The level grid: locks, purchases, the shop, the 800-coin video and the night-mode toggle.</summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class GridTests
{
    [Fact]
    public void From_an_empty_store_every_lock_shows_the_balance_is_0_and_only_the_free_level_can_be_bought()
    {
        using var w = new MenuWorld();
        w.Tap("/Canvas/MainPanel/Levels");
        Assert.Equal("0", w.Coins);
        for (int i = 0; i < LevelDefinitions.Current.Count; i++) Assert.True(w.Find(MenuWorld.LockOf(i)).Active, "lock " + i);
        // Even the free level starts locked: a price of 0 means that any balance covers it, not
        // that it is already open.
        Assert.Equal(0, LevelSelect.PriceOf(0));
        for (int i = 1; i < LevelDefinitions.Current.Count; i++) Assert.True(LevelSelect.PriceOf(i) > 0, "level " + i + " is not free");
        // Level 1 has a price above 0 and the balance is 0, so the tap must open the shop and
        // leave the lock key at 0.
        w.Tap(MenuWorld.LevelButton(1));
        Assert.True(w.Active("/Canvas/Shop"));
        Assert.Equal(0, SaveStore.GetInt(SaveKeys.Lock(1)));
    }

    [Fact]
    public void Bought_levels_show_open_when_the_grid_starts()
    {
        // Only the stored value 3 opens a level. Level 12 holds 2 and must still show its lock,
        // which rules out a test for any value above zero.
        using var w = new MenuWorld(() => { SaveStore.SetInt("Level0", 3); SaveStore.SetInt("Level7", 3); SaveStore.SetInt("Level12", 2); });
        for (int i = 0; i < LevelDefinitions.Current.Count; i++) Assert.Equal(i is not (0 or 7), w.Find(MenuWorld.LockOf(i)).Active);
    }

    [Fact]
    public void Won_levels_show_a_tick_and_their_best_time_and_the_others_neither()
    {
        using var w = new MenuWorld(() =>
        {
            // Best times are stored in tenths of a second: 473 is 47.3 s, and 1234 is 123.4 s,
            // shown as 2:03.4 once it passes a minute.
            SaveStore.SetInt(SaveKeys.BestTime(0), 473);
            SaveStore.SetInt(SaveKeys.BestTime(12), 1234);
            // Level 1 is bought but has no best time, so its card must ask for a click and show no
            // tick.
            SaveStore.SetInt("Level1", 3);
        });
        w.Tap("/Canvas/MainPanel/Levels");
        w.Tick();
        // Level 12 is on the second page, so both pages are shown for a frame before the cards are
        // read.
        w.Tap("/Canvas/LevelPanel/NextGroup");
        w.Tick();
        var best = new Dictionary<int, string> { [0] = "Best 47.3 s", [12] = "Best 2:03.4" };
        for (int i = 0; i < LevelDefinitions.Current.Count; i++)
        {
            var card = MenuWorld.LevelButton(i);
            Assert.Equal(best.ContainsKey(i), w.Find(card + "/Won").Active);
            if (best.TryGetValue(i, out var text)) Assert.Equal(text, w.Find(card + "/Price").GetComponent<Text>()!.Value);
        }
        Assert.Equal("Click to play", w.Find(MenuWorld.LevelButton(1) + "/Price").GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// The second value is added to the level's own price, so the rows still hold if prices change:
    /// 0 gives exactly the price and -1 gives one coin too few.
    /// </summary>
    [Theory]
    [InlineData(3, 0, true)]       // balance equals the price: bought, balance 0
    [InlineData(3, -1, false)]     // one coin short: the shop opens, nothing changes
    [InlineData(3, 250, true)]
    [InlineData(19, 0, true)]
    [InlineData(19, -1, false)]
    public void A_locked_level_is_bought_when_the_balance_covers_its_price_and_otherwise_the_shop_opens(int level, int overPrice, bool bought)
    {
        using var w = new MenuWorld();
        int price = LevelSelect.PriceOf(level);
        int balance = price + overPrice;
        // The price is known only once the world exists, so the balance is stored after
        // construction. The purchase must therefore work from the current stored balance, not one
        // read at start-up.
        SaveStore.SetInt(SaveKeys.TotalCoins, balance);
        // Level 5 and vehicle 1 differ from the empty store's zeros, so a purchase that overwrote
        // or cleared either key would show up below.
        SaveStore.SetInt(SaveKeys.LevelToPlay, 5);
        SaveStore.SetInt(SaveKeys.CarNo, 1);
        w.Tap("/Canvas/MainPanel/Levels");
        // Levels from index 10 on are on the second page.
        if (level >= 10) w.Tap("/Canvas/LevelPanel/NextGroup");
        w.Tap(MenuWorld.LevelButton(level));

        Assert.Equal(bought ? balance - price : balance, SaveStore.GetInt(SaveKeys.TotalCoins));
        Assert.Equal(bought ? 3 : 0, SaveStore.GetInt(SaveKeys.Lock(level)));
        Assert.Equal(!bought, w.Find(MenuWorld.LockOf(level)).Active);
        Assert.Equal(!bought, w.Active("/Canvas/Shop"));
        if (bought) Assert.Equal((balance - price).ToString(System.Globalization.CultureInfo.InvariantCulture), w.Coins);
        // Buying does not start the level, and changes no other key.
        Assert.True(w.Active("/Canvas/LevelPanel"));
        Assert.False(w.Active("/Canvas/Loding"));
        Assert.Equal((5, 1), (SaveStore.GetInt(SaveKeys.LevelToPlay), SaveStore.GetInt(SaveKeys.CarNo)));
        // A purchase may write only its own lock key, so the other levels must still read 0.
        for (int i = 0; i < LevelDefinitions.Current.Count; i++) if (i != level) Assert.Equal(0, SaveStore.GetInt(SaveKeys.Lock(i)));
    }

    [Fact]
    public void The_second_tap_on_a_bought_level_starts_it_without_touching_the_balance()
    {
        using var w = new MenuWorld(() => SaveStore.SetInt(SaveKeys.TotalCoins, 1000));
        w.Tap("/Canvas/MainPanel/Levels");
        // The first tap only buys, taking the balance from 1000 to 500. The same button starts the
        // level once its lock key holds 3.
        w.Tap(MenuWorld.LevelButton(2));                  // 500 coins
        Assert.Equal(500, SaveStore.GetInt(SaveKeys.TotalCoins));
        w.Tap(MenuWorld.LevelButton(2));
        Assert.Equal(500, SaveStore.GetInt(SaveKeys.TotalCoins));
        Assert.True(w.Active("/Canvas/Loding"));
        Assert.False(w.Active("/Canvas/LevelPanel"));
        Assert.False(w.Active("/Canvas/MainPanel"));
        // Starting from the grid stores the vehicle as well as the level: level 2 goes with
        // vehicle 1, though the store began without a choice.
        Assert.Equal((2, 1), (SaveStore.GetInt(SaveKeys.LevelToPlay), SaveStore.GetInt(SaveKeys.CarNo)));
        // Just past the loading delay of about 3 seconds.
        w.RunGameSeconds(3.05);
        Assert.Equal("Furrowfield", Scenes.ActiveSceneName);
    }

    [Fact]
    public void Buying_level_1_keeps_the_level_to_play_and_starting_a_level_keeps_level_1_locked()
    {
        // The key "Level1" is the lock of level 1, separate from LevelToPlay. The test guards
        // against either action writing the other's key; 400 coins are enough for this purchase.
        using var w = new MenuWorld(() => { SaveStore.SetInt(SaveKeys.TotalCoins, 400); SaveStore.SetInt("Level0", 3); });
        w.Tap("/Canvas/MainPanel/Levels");
        w.Tap(MenuWorld.LevelButton(1));
        Assert.Equal(3, SaveStore.GetInt("Level1"));
        Assert.Equal(0, SaveStore.GetInt(SaveKeys.LevelToPlay));
        w.Tap(MenuWorld.LevelButton(0));
        Assert.Equal(0, SaveStore.GetInt(SaveKeys.LevelToPlay));
        Assert.Equal(3, SaveStore.GetInt("Level1"));
    }

    /// <summary>
    /// The sum must stop at int.MaxValue. With 100 coins of room left, a plain int addition of 800
    /// would wrap round to a negative balance.
    /// </summary>
    [Theory]
    [InlineData(0, 800)]
    [InlineData(1234, 2034)]
    [InlineData(int.MaxValue - 800, int.MaxValue)]
    [InlineData(int.MaxValue - 100, int.MaxValue)]   // held at the top instead of turning negative
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_finished_video_pays_800_closes_the_shop_and_the_notice_shows_the_grid_and_restarts_the_coins(int before, int after)
    {
        using var w = new MenuWorld(() => SaveStore.SetInt(SaveKeys.TotalCoins, before));
        // The shop and the notice are both opened first, so the checks below prove that the
        // finished video closes them.
        w.Find("/Canvas/Shop").Switch(true);
        w.Find("/Canvas/NoVideo").Switch(true);
        var burst = w.Find("/Canvas/CoinBurst");
        burst.Switch(true);
        // The burst has to be away from its starting height, or a restart could not be told from
        // no restart.
        w.Tick(30);                                       // halfway through an earlier burst
        var rect = burst.GetComponent<UIRect>()!;
        float midway = rect.AnchoredPosition.Y;
        // The result is handed straight to the grid, so no ad has to play.
        w.Grid.HandleShowResult(ShowResult.Finished);
        Assert.Equal(after, SaveStore.GetInt(SaveKeys.TotalCoins));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Coins);
        Assert.False(w.Active("/Canvas/Shop"));
        Assert.False(w.Active("/Canvas/NoVideo"));
        Assert.False(w.Active("/Canvas/MainPanel"));
        Assert.True(w.Active("/Canvas/LevelPanel"));
        Assert.True(burst.ActiveInTree);
        // The coins rise as the animation runs, so a height below the midway one means that it was
        // rewound.
        Assert.True(rect.AnchoredPosition.Y < midway, "the coin animation starts again from its beginning");
    }

    [Fact]
    public void A_skipped_video_pays_nothing_and_a_failed_one_shows_the_notice_and_logs_why()
    {
        using var w = new MenuWorld(() => SaveStore.SetInt(SaveKeys.TotalCoins, 50));
        w.Grid.HandleShowResult(ShowResult.Skipped);
        Assert.Equal(50, SaveStore.GetInt(SaveKeys.TotalCoins));
        // Only the severity at the start and the message at the end of the log line are checked,
        // so whatever stands between them may vary.
        Assert.Contains(w.LogLines(), l => l.StartsWith("WARN") && l.EndsWith("Video was skipped."));
        Assert.False(w.Active("/Canvas/NoVideo"));

        w.Grid.HandleShowResult(ShowResult.Failed);
        Assert.Equal(50, SaveStore.GetInt(SaveKeys.TotalCoins));
        Assert.True(w.Active("/Canvas/NoVideo"));
        Assert.Contains(w.LogLines(), l => l.StartsWith("ERROR") && l.EndsWith("Video failed! No Internet Connection"));

        w.Tap("/Canvas/NoVideo/Card/Ok");
        Assert.False(w.Active("/Canvas/NoVideo"));
    }

    [Fact]
    public void With_no_video_to_show_the_shop_button_brings_the_notice_on_the_main_thread()
    {
        // A video fill of 0 means that the request finds nothing to play.
        using var w = new MenuWorld(ads: s => s.VideoFill = 0);
        w.Tap("/Canvas/MainPanel/Levels");
        w.Tap("/Canvas/LevelPanel/ShopButton");
        w.Tap("/Canvas/Shop/Card/WatchVideo");
        // The notice need not be up as soon as the tap returns; it has two frames to arrive on the
        // main thread.
        w.Tick(2);
        Assert.True(w.Active("/Canvas/NoVideo"));
        Assert.Equal(0, SaveStore.GetInt(SaveKeys.TotalCoins));
    }

    [Theory]
    [InlineData(false, 800)]      // watched to the end
    [InlineData(true, 0)]         // skipped with the close button
    public void The_shop_video_pays_800_when_watched_to_the_end_and_nothing_when_skipped(bool skip, int paid)
    {
        // The fill of 1 makes a video available and the length is set to 2 seconds. The first 30
        // ticks end while it is still playing, and the 150 after that outlast it.
        using var w = new MenuWorld(() => SaveStore.SetInt(SaveKeys.TotalCoins, 100), ads: s => { s.VideoFill = 1; s.VideoSeconds = 2; });
        w.Tap("/Canvas/MainPanel/Levels");
        w.Tap("/Canvas/LevelPanel/ShopButton");
        w.Tap("/Canvas/Shop/Card/WatchVideo");
        w.Tick(30);
        Assert.Equal(100, SaveStore.GetInt(SaveKeys.TotalCoins));         // nothing is paid while it plays
        if (skip) w.Tap("/AdNetwork/FullScreen/Close");
        w.Tick(150);
        // Starting from 100, a watched video gives 900 and a skipped one leaves 100.
        Assert.Equal(100 + paid, SaveStore.GetInt(SaveKeys.TotalCoins));
        Assert.Equal((100 + paid).ToString(System.Globalization.CultureInfo.InvariantCulture), w.Coins);
        Assert.Equal(skip, w.Active("/Canvas/Shop"));                      // a paid video closes the shop
        Assert.True(w.Active("/Canvas/LevelPanel"));
        Assert.False(w.Active("/Canvas/NoVideo"));
    }

    [Fact]
    public void Night_mode_is_saved_as_3_and_0_after_the_end_of_the_frame_and_shown_again_on_the_next_start()
    {
        using var w = new MenuWorld();
        w.Tap("/Canvas/MainPanel/Levels");
        var toggle = w.Find("/Canvas/LevelPanel/Night").GetComponent<Toggle>()!;
        Assert.False(toggle.IsOn);
        w.Tap("/Canvas/LevelPanel/Night");
        Assert.True(toggle.IsOn);
        // The tap flips the toggle at once but the store is written only when the frame ends, so
        // code that reads NightMode in the same frame still gets the old value.
        Assert.Equal(0, SaveStore.GetInt(SaveKeys.NightMode));     // not before the frame has ended
        w.Tick();
        Assert.Equal(3, SaveStore.GetInt(SaveKeys.NightMode));
        Assert.True(NightMode.IsOn);

        w.Load("menu");                                             // a new menu shows the saved choice
        var again = w.Find("/Canvas/LevelPanel/Night").GetComponent<Toggle>()!;
        Assert.True(again.IsOn);
        // Setting the toggle from the store while the menu loads must not count as a user's
        // change, or the saved 3 would flip back to 0.
        Assert.Equal(3, SaveStore.GetInt(SaveKeys.NightMode));
        w.Tap("/Canvas/MainPanel/Levels");
        w.Tap("/Canvas/LevelPanel/Night");
        Assert.Equal(3, SaveStore.GetInt(SaveKeys.NightMode));
        w.Tick();
        Assert.Equal(0, SaveStore.GetInt(SaveKeys.NightMode));
        Assert.False(NightMode.IsOn);
    }

    [Fact]
    public void The_small_handlers_close_what_they_are_given_and_LoadnextScene_opens_Scene1()
    {
        using var w = new MenuWorld();
        var shop = w.Find("/Canvas/Shop");
        var notice = w.Find("/Canvas/NoVideo");
        shop.Switch(true);
        // Despite its name, GotoShop switches off the object it is given.
        w.Grid.GotoShop(shop);
        Assert.False(shop.Active);
        notice.Switch(true);
        shop.Switch(true);
        // Only the shop is passed in, yet the video notice must close as well.
        w.Grid.CloseSceneObject(shop);
        Assert.Equal((false, false), (notice.Active, shop.Active));
        notice.Switch(true);
        w.Grid.enablefalseVideoNotAvailableAfter();
        Assert.False(notice.Active);
        // There must be a banner at this point, because the check that all banners are destroyed
        // would pass on an empty list.
        Assert.NotEmpty(AdNetwork.Banners);
        w.Tap("/Canvas/MainPanel/Sandbox");
        // The sandbox opens within two frames, without the 3-second loading delay that levels
        // have.
        w.Tick(2);
        Assert.Equal("Scene1", Scenes.ActiveSceneName);
        Assert.All(AdNetwork.Banners, b => Assert.True(b.IsDestroyed));   // the menu's banner would cover the overlay
    }

    [Fact]
    public void Every_level_button_shows_its_number_kind_and_price_and_asks_for_its_own_level()
    {
        using var w = new MenuWorld();
        // The kinds repeat every four levels in this order: index 5 gives 5 % 4 = 1, so its card
        // must read "Pull".
        string[] kinds = ["Tow", "Pull", "Route", "Push"];
        w.Tap("/Canvas/MainPanel/Levels");
        w.Tick();
        for (int i = 0; i < LevelDefinitions.Current.Count; i++)
        {
            // Turns the page when the index reaches a multiple of PerPage, skipping 0 because the
            // first page is already open. The extra tick gives the new page a frame before its
            // cards are read.
            if (i > 0 && i % LevelGrid.PerPage == 0) { w.Tap("/Canvas/LevelPanel/NextGroup"); w.Tick(); }
            var b = w.Find(MenuWorld.LevelButton(i));
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), b.Transform.Find("Number")!.SceneObject.GetComponent<Text>()!.Value);
            Assert.Equal(kinds[i % 4], b.Transform.Find("Band/Kind")!.SceneObject.GetComponent<Text>()!.Value);
            Assert.Equal(LevelCard.PriceText(LevelSelect.PriceOf(i)), b.Transform.Find("Lock/LockPrice")!.SceneObject.GetComponent<Text>()!.Value);
            // A second binding would make one tap run two actions, so exactly one is allowed. Its
            // argument is the zero-based index while the label counts from one: the card that
            // shows 6 must call SelectLevel with 5.
            var binding = Assert.Single(b.GetComponent<Button>()!.OnClick.Bindings);
            Assert.Equal((nameof(LevelSelect.SelectLevel), (object?)i), (binding.Method.Name, binding.Argument));
            // The Locks array must follow level order, or buying one level would remove another
            // card's lock.
            Assert.Same(b.Transform.Find("Lock")!.SceneObject, w.Grid.Locks[i]);
        }
    }
}

/// <summary>Prices: a player who wins every level can open the next one after one or two wins.</summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class PriceTableTests
{
    [Fact]
    public void Winning_every_level_opens_the_next_after_one_or_two_wins_from_an_empty_store()
    {
        using var w = new MenuWorld();
        var prices = LevelDefinitions.Current.All.Select(l => l.Price).ToArray();
        Assert.Equal(0, prices[0]);
        long balance = 0;
        for (int next = 1; next < prices.Length; next++)
        {
            // Equal neighbouring prices are accepted; only a drop fails.
            Assert.True(prices[next] >= prices[next - 1], "prices rise");
            // Each win is counted as 833 coins, and what is left after a purchase carries over to
            // the next level.
            balance += 833;                                          // the level just opened is won
            int wins = 1;
            // Further wins are added until the price is covered. From a balance of 0, a price of
            // 1000 would take two wins, 1666 coins, and carry 666 forward; a price above 1666
            // would take a third and fail.
            while (balance < prices[next]) { balance += 833; wins++; }
            Assert.True(wins <= 2, $"level {next} needs {wins} wins");
            balance -= prices[next];
        }
    }
}
