using System.Collections;
using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The level grid: shows the coin balance, hides the lock of every bought level, buys a locked level
/// when the balance covers its price (else opens the shop), starts an open one through the menu
/// controller, pays 800 coins for a rewarded video watched to the end, and saves the night-mode toggle.
/// </summary>
public class LevelSelect : Behaviour
{
    public const int VideoRewardCoins = 800;

    public string zoneId = "rewardedVideo";
    /// <summary>Where the grid's pages of level cards go (the level panel), and the controller that pages them.</summary>
    public SceneObject? Cards;
    public MenuController? Pager;
    /// <summary>Each level's lock strip, made with the cards.</summary>
    public SceneObject[] Locks = [];
    public Text? TotalCoins;
    public SceneObject? Shop;
    public SceneObject? VideoNotAvailablePenal;
    public SceneObject? GetCoinsAnim;
    public SceneObject? LevelSelectMenu;
    public SceneObject? LoadingScreen;
    public SceneObject? MainMenu;
    public Toggle? nightMode;

    bool enabledOnce;

    protected override void OnCreate()
    {
        if (Cards == null) return;
        var (pages, locks) = LevelGrid.Build(Cards.Transform, this, LevelDefinitions.Current.Count);
        Locks = locks;
        if (Pager != null) Pager.level = pages;
        // The keys start on the first level's card.
        if (Cards.GetComponent<FocusGroup>() is { } focus && pages.Length > 0 && pages[0].Transform.ChildCount > 0)
            focus.First = pages[0].Transform.GetChild(0).SceneObject.GetComponent<Button>();
    }

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        ShowBalance();
        Time.TimeScale = 1f;
        for (int i = 0; i < Locks.Length; i++)
            if (SaveKeys.IsOpen(i)) Locks[i].Switch(false);
        // The toggle shows the choice saved in an earlier run, without saving it again.
        nightMode?.SetIsOnWithoutNotify(NightMode.IsOn);
    }

    /// <summary>Coins level id costs to open, as its definition gives it.</summary>
    public static int PriceOf(int id) => LevelDefinitions.Current[id].Price;

    void ShowBalance()
    {
        if (TotalCoins != null) TotalCoins.Value = Coins.Balance.ToString(CultureInfo.InvariantCulture);
    }

    public void SelectLevel(int id)
    {
        if (SaveKeys.IsOpen(id))
        {
            LoadingScreen?.Switch(true);
            MainMenu?.Switch(false);
            LevelSelectMenu?.Switch(false);
            MenuController.instance?.setlevel(id);
            return;
        }
        int price = PriceOf(id);
        int balance = Coins.Balance;
        if (balance < price)
        {
            Shop?.Switch(true);
            return;
        }
        Locks[id].Switch(false);
        // The price and the unlock are one change: a crash between them must not take the coins and keep the lock.
        SaveStore.SetTogether((SaveKeys.TotalCoins, balance - price), (SaveKeys.Lock(id), SaveKeys.Open));
        ShowBalance();
    }

    // ---- the rewarded video of the video-ad network ----

    public void AdVidShow() =>
        VideoAdNetwork.Show(zoneId, new ShowOptions { ResultCallback = HandleShowResult });

    static bool AdsOff => Runtime.Current?.FindService<AdNetworkState>() is { Settings.Enabled: false };

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                if (!IsDestroyed) VideoNotAvailablePenal?.Switch(true);
                Log.Error("Video failed! No Internet Connection");
                break;
            case ShowResult.Skipped:
                Log.Warning("Video was skipped.");
                break;
            case ShowResult.Finished:
                // A video watched to the end is paid even if the menu has gone meanwhile.
                Coins.Add(VideoRewardCoins);
                if (IsDestroyed) return;
                Shop?.Switch(false);
                VideoNotAvailablePenal?.Switch(false);
                ShowBalance();
                MainMenu?.Switch(false);
                LevelSelectMenu?.Switch(true);
                GetCoinsAnim?.Switch(false);
                GetCoinsAnim?.Switch(true);
                break;
        }
    }

    /// <summary>The ad network's rewarded ad, which pays 1000 coins through the ad service.</summary>
    public void ShowRewardedAd()
    {
        // With ads turned off no ad ever loads: the shop says so rather than doing nothing.
        if (AdsOff) VideoNotAvailablePenal?.Switch(true);
        else AdsScript.instance?.ShowRewardedVideo();
    }

    // ---- night mode ----

    public void SetNightMode() => StartSequence(nameof(SaveNightMode));

    IEnumerator SaveNightMode()
    {
        yield return new WaitFrameEnd();
        SaveStore.SetInt(SaveKeys.NightMode, nightMode != null && nightMode.IsOn ? SaveKeys.NightOn : SaveKeys.NightOff);
    }

    // ---- small panel handlers ----

    public void GotoShop(SceneObject obj) => obj.Switch(false);

    public void CloseSceneObject(SceneObject obj)
    {
        VideoNotAvailablePenal?.Switch(false);
        obj.Switch(false);
    }

    public void enablefalseVideoNotAvailableAfter() => VideoNotAvailablePenal?.Switch(false);

    public void LoadnextScene() => Scenes.Load("Scene1");
}
