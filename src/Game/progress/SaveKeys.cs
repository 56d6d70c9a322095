using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Every key the game keeps in the <see cref="SaveStore"/>, with its meaning. All values are 32-bit
/// integers and a key never written reads 0. Nothing else in the game spells a key.
/// </summary>
public static class SaveKeys
{
    /// <summary>
    /// Index of the level to play, 0-based. Written by MenuController.setlevel just before the loading
    /// sequence; read when the gameplay scene starts (GamePlay, CarActive, LevelComplete, LevelFail),
    /// by the parking zone, the success sequences and the garage's PlayGame.
    /// It is not "Level1": that text is the lock key of level 1, and the two meanings must not share
    /// one value (buying level 1 would change the level to play, starting a level would lock level 1).
    /// </summary>
    public const string LevelToPlay = "LevelToPlay";

    /// <summary>The level-to-play key of stores written before <see cref="LevelToPlay"/> existed.</summary>
    public const string OldLevelToPlay = "Level1";

    /// <summary>Vehicle model the player drives, 0 or 1. Written by setlevel, PlayGame, NextCar (1), BackCar (0); read by the vehicle roster and the chase camera.</summary>
    public const string CarNo = "CarNo";

    /// <summary>The coin balance. Plus 833 per won level, minus a level's price when bought, plus 800 for a watched video-network video, plus 1000 for a rewarded ad.</summary>
    public const string TotalCoins = "TotalCoins";

    /// <summary>Lock keys are this text followed by the level index in decimal: "Level0", "Level1", ...</summary>
    public const string LockPrefix = "Level";

    /// <summary>The lock value of an open (bought) level; any other value means locked.</summary>
    public const int Open = 3;

    /// <summary>Sound setting: 1 on, 2 off, 0 never chosen. Written by the menu's TurnSoundOn and TurnSoundOff; read by the menu and the pause menu.</summary>
    public const string SoundCheck = "SoundCheck";
    public const int SoundOn = 1, SoundOff = 2;

    /// <summary>Night-mode toggle of the level grid: 3 on, 0 off. Read by NightLighting in the scenes that follow it.</summary>
    public const string NightMode = "NightMode";
    public const int NightOn = 3, NightOff = 0;

    /// <summary>The level minimap turns with the vehicle (1) or keeps north up (0, as never chosen). Read by the minimap each frame.</summary>
    public const string MinimapTurns = "MinimapTurns";

    /// <summary>Ghost setting: 1 hides the best run's ghost in the levels, anything else (0, never chosen) shows it. Read when a level starts.</summary>
    public const string GhostsOff = "GhostsOff";
    public const int GhostsHidden = 1;

    /// <summary>Index of the next house-ad picture; may rest one past the last picture between passes.</summary>
    public const string Ad = "Ad";

    /// <summary>Layout version of the store; 2 once the level to play lives under <see cref="LevelToPlay"/>.</summary>
    public const string StoreVersion = "StoreVersion";
    public const int CurrentStoreVersion = 2;

    /// <summary>
    /// Best-time keys are this text followed by the level index in decimal: "BestTime0", "BestTime1", ...; the value is
    /// the fastest win of that level in tenths of a second from the clock's start, 0 while the level was never won.
    /// Written by the win (BestTimes.Record); read by the won panel and the level grid.
    /// </summary>
    public const string BestTimePrefix = "BestTime";

    /// <summary>The best-time key of level i.</summary>
    public static string BestTime(int level) => BestTimePrefix + level.ToString(CultureInfo.InvariantCulture);

    static readonly string[] lockKeys = MakeLockKeys(64);

    static string[] MakeLockKeys(int count)
    {
        var keys = new string[count];
        for (int i = 0; i < count; i++) keys[i] = LockPrefix + i.ToString(CultureInfo.InvariantCulture);
        return keys;
    }

    /// <summary>The lock key of level i: "Level" then i in decimal, no sign, no leading zeros.</summary>
    public static string Lock(int level) =>
        (uint)level < (uint)lockKeys.Length ? lockKeys[level] : LockPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether level i is bought; a lock value that is neither 0 nor <see cref="Open"/> reads, and is mended to, locked.</summary>
    public static bool IsOpen(int level) =>
        SaveStore.GetMended(Lock(level), 0, v => v == Open ? Open : 0, "a lock (0 locked or " + Open + " open)") == Open;

    /// <summary>The sound setting, one of 0 (never chosen), <see cref="SoundOn"/> or <see cref="SoundOff"/>; any other is never chosen.</summary>
    public static int Sound =>
        SaveStore.GetMended(SoundCheck, 0, v => v is SoundOn or SoundOff ? v : 0, "a sound setting (0, 1 on or 2 off)");

    /// <summary>
    /// The saved values whose meaning this folder knows (coins, sound, night, the house-ad index given its count), each
    /// read once so a value outside its meaning is mended now, with its warning, rather than wherever it is first read.
    /// </summary>
    public static void CheckSavedValues(int levelCount)
    {
        _ = Coins.Balance;
        _ = Sound;
        _ = Furrowfield.Game.NightMode.IsOn;
        for (int i = 0; i < levelCount; i++) _ = IsOpen(i);
    }

    /// <summary>
    /// Brings a store written before the level to play had its own key up to date, once. There
    /// "Level1" held the level to play (or 3 after level 1 was bought, which the old game then also
    /// played as level 3); it stays the lock key of level 1 with the value it had, so level 1 reads
    /// open or locked exactly as before, and its value becomes the level to play.
    /// </summary>
    /// <remarks>
    /// Only a value that is a level (<paramref name="isLevel"/>, every value when not given) is copied; another is
    /// left behind with a warning, and the level to play reads its default. The copy and the version are one change.
    /// </remarks>
    public static void UpgradeStore(Func<int, bool>? isLevel = null)
    {
        if (SaveStore.GetInt(StoreVersion) >= CurrentStoreVersion) return;
        if (SaveStore.HasKey(OldLevelToPlay) && !SaveStore.HasKey(LevelToPlay))
        {
            int old = SaveStore.GetInt(OldLevelToPlay);
            if (isLevel == null || isLevel(old))
            {
                SaveStore.SetTogether((LevelToPlay, old), (StoreVersion, CurrentStoreVersion));
                return;
            }
            Log.Warning("saved value \"" + OldLevelToPlay + "\" = " + old.ToString(CultureInfo.InvariantCulture) +
                " of an older store is no level; the level to play starts at 0");
        }
        SaveStore.SetInt(StoreVersion, CurrentStoreVersion);
    }
}
