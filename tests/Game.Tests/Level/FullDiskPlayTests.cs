using Furrowfield.Engine;
using Furrowfield.Tests.Shared;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>
/// A level played while the disk fills up (at the level's start or at the win): the level goes on, the win pays, the
/// complete panel says in words that progress cannot be saved, nothing on disk is damaged, and the win is on disk
/// once there is room again.
/// </summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public sealed class FullDiskPlayTests
{
    static readonly string[] Finish = ["EndPoint"];

    const string Notice = "/Canvas/Complete/SaveNotice/Box";

    [Theory]
    [InlineData("at the level's start")]
    [InlineData("at the win")]
    public void The_win_on_a_full_disk_pays_says_so_on_the_panel_and_is_saved_once_there_is_room(string when)
    {
        using var disk = new SmallDisk();
        using var rig = new LevelRig(Finish, beforeLoad: () =>
        {
            SaveStore.Open(disk.Dir);
            SaveStore.SetTogether((SaveKeys.LevelToPlay, 0), (SaveKeys.SoundCheck, 0), (SaveKeys.TotalCoins, 1000));
        });
        if (when == "at the level's start") disk.Fill();
        rig.Play.InstExit();
        rig.MoveTruck(LevelRig.StepAt(0));
        Assert.Equal(RunPhase.Won, rig.Phase);
        if (when == "at the win") disk.Fill();
        rig.Seconds(4.1);

        Assert.Equal(1833, rig.Coins);
        Assert.Equal(StoreTrouble.DiskFull, SaveStore.Trouble);
        Assert.True(rig.Active(Notice));
        Assert.Equal("Progress can't be saved: the disk is full", rig.TextAt(Notice + "/Message"));
        Assert.Equal(1000, OnDisk(disk.Dir));

        disk.Free();
        // The end panel crawls at a ten-thousandth of game time; the store tries again by the run's own clock.
        rig.Tick((int)(SaveStoreState.RetrySeconds / LevelRig.Frame) + 5);
        Assert.Equal(StoreTrouble.None, SaveStore.Trouble);
        Assert.False(rig.Active(Notice));
        Assert.Equal(1833, OnDisk(disk.Dir));
        Assert.DoesNotContain(rig.Errors(), e => !e.Contains("save store", StringComparison.Ordinal));
    }

    /// <summary>The balance a fresh start of the game would find on disk now.</summary>
    static int OnDisk(string dir)
    {
        var store = new SaveStoreState();
        store.Open(dir);
        int coins = store.GetInt(SaveKeys.TotalCoins);
        store.Close();
        return coins;
    }
}
