/*
 * Puts bad values into the save store and checks that the game mends them, warns once and still
 * starts a level, and that a purchase reaches the file whole or not at all. A Runtime made for
 * each case gives the store and the level definitions, and Heard collects the warnings that the
 * tests count. The two tests that need a running game make a MenuWorld on top, one of them with a
 * store on disk so that it can be reopened afterwards.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Furrowfield.Game.Tests.Menu;

/// <summary>
/// Every saved value checked against what it means when the game reads it: a value outside is mended to the
/// default or the nearest that is, with one warning line, and written back; a purchase is one change of the store.
/// </summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public sealed class SavedValuesTests : IDisposable
{
    readonly Runtime runtime = new(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
    readonly List<string> warnings = new();

    /// <summary>
    /// Field initialisers run before this body, so warnings written while the Runtime is made are
    /// not counted.
    /// </summary>
    public SavedValuesTests() => Log.LineWritten += Heard;

    void Heard(string line)
    {
        if (line.StartsWith("WARN", StringComparison.Ordinal)) warnings.Add(line);
    }

    public void Dispose()
    {
        Log.LineWritten -= Heard;
        runtime.Dispose();
    }

    /// <summary>
    /// A marker for the expected column only, swapped for Count - 1 inside the test, so the table
    /// need not change when levels are added. It cannot clash with a real result, as no row expects
    /// -1 to be read.
    /// </summary>
    const int Last = -1;   // the last level of the level definitions

    /// <summary>Key, the value saved, what the game reads (and the store then holds).</summary>
    public static TheoryData<string, int, int> Table => new()
    {
        { "LevelToPlay", 20, Last }, { "LevelToPlay", -1, 0 }, { "LevelToPlay", 99999, Last },
        { "LevelToPlay", int.MaxValue, Last }, { "LevelToPlay", int.MinValue, 0 }, { "LevelToPlay", 7, 7 },
        { "CarNo", 2, 1 }, { "CarNo", -1, 0 }, { "CarNo", int.MaxValue, 1 }, { "CarNo", 1, 1 },
        { "TotalCoins", -1, 0 }, { "TotalCoins", int.MinValue, 0 }, { "TotalCoins", int.MaxValue, int.MaxValue }, { "TotalCoins", 833, 833 },
        { "SoundCheck", 3, 0 }, { "SoundCheck", -1, 0 }, { "SoundCheck", 2, 2 }, { "SoundCheck", 1, 1 },
        { "NightMode", 1, 0 }, { "NightMode", 4, 0 }, { "NightMode", 3, 3 },
        { "Level0", 2, 0 }, { "Level5", -3, 0 }, { "Level19", 99, 0 }, { "Level5", 3, 3 }, { "Level5", 0, 0 },
    };

    /// <summary>
    /// Two kinds of mending appear in the rows. Level, vehicle and coins go to the nearest end of
    /// their range: vehicle 2 becomes 1, level -1 becomes 0. Sound, night mode and locks are
    /// choices without a nearest value, so a bad one goes to 0. Rows whose two numbers agree must
    /// pass without a warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void A_saved_value_outside_its_meaning_is_mended_with_one_warning_and_written_back(string key, int saved, int read)
    {
        int levels = LevelDefinitions.Current.Count;
        if (read == Last) read = levels - 1;
        SaveStore.SetInt(key, saved);

        SavedValues.CheckAll();
        // The second pass must find nothing left to mend. If the first had not written the value
        // back, there would be two warnings and Assert.Single would fail.
        SavedValues.CheckAll();

        // Read with the plain GetInt, which shows what the store holds and not what a mending
        // reader makes of it.
        Assert.Equal(read, SaveStore.GetInt(key));
        if (read == saved) Assert.Empty(warnings);
        else Assert.StartsWith($"WARN saved value \"{key}\" = {saved} is not ", Assert.Single(warnings));
        // The readers the game uses give the same.
        Assert.Equal(key switch
        {
            "LevelToPlay" => SavedValues.LevelToPlay,
            "CarNo" => SavedValues.Vehicle,
            "TotalCoins" => Coins.Balance,
            "SoundCheck" => SaveKeys.Sound,
            "NightMode" => NightMode.IsOn ? SaveKeys.NightOn : SaveKeys.NightOff,
            _ => SaveKeys.IsOpen(int.Parse(key[SaveKeys.LockPrefix.Length..])) ? SaveKeys.Open : 0,
        }, read);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(19, true)]
    [InlineData(20, false)]
    [InlineData(-1, false)]
    [InlineData(99999, false)]
    public void The_upgrade_of_an_old_store_copies_only_a_level_as_the_level_to_play(int oldLevel1, bool copied)
    {
        SaveStore.SetInt(SaveKeys.OldLevelToPlay, oldLevel1);
        // The check is handed in as a function. For 20, past the last level, no key is written,
        // the level reads as its default 0 and one warning is logged, yet the store version still
        // goes up, so the upgrade is not tried again.
        SaveKeys.UpgradeStore(SavedValues.IsLevel);
        Assert.Equal(copied, SaveStore.HasKey(SaveKeys.LevelToPlay));
        Assert.Equal(copied ? oldLevel1 : 0, SavedValues.LevelToPlay);
        Assert.Equal(SaveKeys.CurrentStoreVersion, SaveStore.GetInt(SaveKeys.StoreVersion));
        Assert.Equal(copied ? 0 : 1, warnings.Count);
    }

    [Fact]
    public void A_bad_level_to_play_written_after_the_start_still_starts_a_level_of_the_list()
    {
        using var w = new MenuWorld();
        // Written after boot, so a check made at the start cannot have caught these; they have to
        // be mended when the gameplay scene reads them, 99999 to the last level and -1 to vehicle
        // 0.
        SaveStore.SetInt(SaveKeys.LevelToPlay, 99999);
        SaveStore.SetInt(SaveKeys.CarNo, -1);
        w.Load("Furrowfield");
        w.Tick(5);
        int last = LevelDefinitions.Current.Count - 1;
        Assert.True(w.Active($"/Levels/Level{last}"), "the last level is not the one playing");
        Assert.True(w.Active("/Tractor"), "the tractor, vehicle 0, is not the one driven");
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.Equal((last, 0), (SaveStore.GetInt(SaveKeys.LevelToPlay), SaveStore.GetInt(SaveKeys.CarNo)));
    }

    /// <summary>
    /// A kill at each write of a purchase, stood in for by the file refusing that key's row (as a kill leaves the
    /// write unfinished): after a restart the coins and the lock always agree.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("TotalCoins")]
    [InlineData("Level3")]
    public void A_purchase_cut_short_at_any_of_its_writes_leaves_coins_and_lock_agreeing_after_a_restart(string? cutAt)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ff-purchase-" + Guid.NewGuid().ToString("N"));
        try
        {
            int price = LevelSelect.PriceOf(3);
            using (var w = new MenuWorld(() => SaveStore.Open(dir)))
            {
                // Exactly 100 more than the price, so a completed purchase leaves 100 and an
                // undone one leaves price + 100.
                SaveStore.SetInt(SaveKeys.TotalCoins, price + 100);
                if (cutAt != null)
                {
                    // A second connection to the same file plants the trigger while the game has
                    // the store open. Pooling is off, so disposing it really closes the file.
                    using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, SaveStore.FileName), Pooling = false }.ToString());
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // ABORT makes the insert of this one key fail, while rows with other keys are
                    // still accepted. That is what would split coins from lock if they were
                    // written separately.
                    cmd.CommandText = $"CREATE TRIGGER cut BEFORE INSERT ON kv WHEN NEW.key = '{cutAt}' BEGIN SELECT RAISE(ABORT, 'killed'); END";
                    cmd.ExecuteNonQuery();
                }
                w.Tap("/Canvas/MainPanel/Levels");
                w.Tap(MenuWorld.LevelButton(3));
                // The run goes on with the purchase made.
                Assert.Equal((100, true), (Coins.Balance, SaveKeys.IsOpen(3)));
            }
            // The world is disposed by now, so a new store state reads only what reached the file,
            // as the next start would.
            var store = new SaveStoreState();
            store.Open(dir);
            (int coins, bool open) found = (store.GetInt(SaveKeys.TotalCoins), store.GetInt(SaveKeys.Lock(3)) == SaveKeys.Open);
            store.Close();
            // A cut at either key must leave both old values: the write that did succeed has to be
            // undone with the one that failed.
            Assert.Equal(cutAt == null ? (100, true) : (price + 100, false), found);
        }
        finally
        {
            // Pooled connections can keep the file open, which would block the delete on some
            // systems.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
