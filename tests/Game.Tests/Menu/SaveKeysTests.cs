/*
 * Fixes the key texts and values that saved progress depends on, and the way UpgradeStore carries
 * an old store forward. The upgrade tests fill SaveStore, call UpgradeStore and read the keys
 * back. A new Runtime is made before each test case and disposed after it.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Menu;

public sealed class SaveKeysTests : IDisposable
{
    readonly Runtime runtime = new();

    public void Dispose() => runtime.Dispose();

    [Theory]
    [InlineData(0, "Level0")]
    [InlineData(1, "Level1")]
    [InlineData(9, "Level9")]
    [InlineData(10, "Level10")]
    [InlineData(19, "Level19")]
    [InlineData(63, "Level63")]
    [InlineData(64, "Level64")]
    [InlineData(250, "Level250")]
    public void Lock_keys_are_Level_then_the_decimal_index(int level, string key) =>
        Assert.Equal(key, SaveKeys.Lock(level));

    [Fact]
    public void Every_key_is_its_own_text()
    {
        string[] keys = [SaveKeys.LevelToPlay, SaveKeys.CarNo, SaveKeys.TotalCoins, SaveKeys.SoundCheck,
                         SaveKeys.NightMode, SaveKeys.Ad, SaveKeys.StoreVersion];
        // The texts are written out because saved values are found by them: a changed constant
        // would leave existing progress unread.
        Assert.Equal(["LevelToPlay", "CarNo", "TotalCoins", "SoundCheck", "NightMode", "Ad", "StoreVersion"], keys);
        // LevelToPlay begins with "Level" just as the lock keys do, so the first hundred lock keys
        // are checked against the list.
        for (int i = 0; i < 100; i++) Assert.DoesNotContain(SaveKeys.Lock(i), keys);
        Assert.Equal((3, 0), (SaveKeys.NightOn, SaveKeys.NightOff));
        Assert.Equal((1, 2), (SaveKeys.SoundOn, SaveKeys.SoundOff));
        Assert.Equal(3, SaveKeys.Open);
    }

    [Fact]
    public void Buying_level_1_and_choosing_a_level_no_longer_touch_each_other()
    {
        SaveKeys.UpgradeStore();
        SaveStore.SetInt(SaveKeys.Lock(1), SaveKeys.Open);    // level 1 bought
        SaveStore.SetInt(SaveKeys.LevelToPlay, 7);            // then level 7 chosen
        Assert.True(SaveKeys.IsOpen(1));
        Assert.Equal(7, SaveStore.GetInt(SaveKeys.LevelToPlay));

        SaveStore.SetInt(SaveKeys.Lock(1), SaveKeys.Open);    // and bought again changes no choice
        Assert.Equal(7, SaveStore.GetInt(SaveKeys.LevelToPlay));
    }

    [Theory]
    [InlineData(3, 3, true)]     // old store: level 1 bought (or level 3 last chosen), which the old game played as level 3
    [InlineData(5, 5, false)]    // old store: level 5 last chosen; level 1 reads locked, as before
    [InlineData(0, 0, false)]
    [InlineData(1, 1, false)]
    public void An_old_store_reads_as_the_old_game_read_it(int oldLevel1, int levelToPlay, bool level1Open)
    {
        SaveStore.SetInt("Level1", oldLevel1);
        SaveStore.SetInt("Level0", 3);
        SaveStore.SetInt("TotalCoins", 900);

        SaveKeys.UpgradeStore();

        // Level1 used to hold both the lock of level 1 and the last level chosen, so its value is
        // carried over to LevelToPlay. An old 5 gives LevelToPlay 5 and leaves level 1 locked,
        // since only 3 counts as open.
        Assert.Equal(levelToPlay, SaveStore.GetInt(SaveKeys.LevelToPlay));
        Assert.Equal(level1Open, SaveKeys.IsOpen(1));
        Assert.True(SaveKeys.IsOpen(0));
        Assert.Equal(900, SaveStore.GetInt("TotalCoins"));
        Assert.Equal(SaveKeys.CurrentStoreVersion, SaveStore.GetInt(SaveKeys.StoreVersion));
    }

    [Fact]
    public void An_empty_store_gets_only_its_version()
    {
        SaveKeys.UpgradeStore();
        // GetInt gives 0 for a missing key, so only HasKey can show that nothing was written.
        Assert.False(SaveStore.HasKey(SaveKeys.LevelToPlay));
        Assert.False(SaveStore.HasKey("Level1"));
        Assert.Equal(0, SaveStore.GetInt(SaveKeys.LevelToPlay));
        Assert.False(SaveKeys.IsOpen(1));
    }

    [Fact]
    public void A_store_of_this_version_is_never_upgraded_again()
    {
        SaveKeys.UpgradeStore();                       // first run of this game
        SaveStore.SetInt(SaveKeys.Lock(1), 3);         // level 1 bought before any level was chosen
        // Without the stored version, this run would find Level1 at 3 and no LevelToPlay, and
        // would take the purchase for a choice of level 3.
        SaveKeys.UpgradeStore();                       // second run
        Assert.False(SaveStore.HasKey(SaveKeys.LevelToPlay));
        Assert.Equal(0, SaveStore.GetInt(SaveKeys.LevelToPlay));
    }

    [Fact]
    public void The_upgrade_never_overwrites_a_level_already_chosen()
    {
        // No version is stored, so the upgrade does run. The 12 must win over the 3 that would
        // otherwise be copied.
        SaveStore.SetInt("Level1", 3);
        SaveStore.SetInt(SaveKeys.LevelToPlay, 12);
        SaveKeys.UpgradeStore();
        Assert.Equal(12, SaveStore.GetInt(SaveKeys.LevelToPlay));
    }
}
