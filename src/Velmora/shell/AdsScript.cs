using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Foundation;

namespace Velmora.Shell;

/// <summary>
/// The game's one link to the advertisements: requests the bottom banner, the interstitial and the rewarded
/// advertisement once when the scene starts, shows the full-screen ones on request, and turns the reward into
/// the unlock of the time trial.
/// </summary>
public sealed class AdsScript : Component
{
    public GameObject? store;
    public GameObject? popupMessage;
    public IBannerAd? bannerView;
    public IFullScreenAd? interstitialAd;
    public IFullScreenAd? rewardedAd;
    public string bannerAdID = "";
    public string interstitialAdID = "";
    public string rewardedAdID = "";

    public static AdsScript? instance => GameContext.Current.Instances.Get<AdsScript>();

    static IAdvertising Ads => GameContext.Current.Platform.Ads;

    protected override void OnCreate()
    {
        ClaimSingleInstance(this);
    }

    protected override void OnStart()
    {
        RequestBannerAdBottom();
        RequestInterstitialAds();
        RequestRewardedAds();
    }

    public void RequestBannerAdBottom()
    {
        bannerView = Ads.CreateBanner(bannerAdID);
        bannerView.Load();
    }

    public void RequestInterstitialAds()
    {
        interstitialAd = Ads.CreateInterstitial(interstitialAdID);
        interstitialAd.Closed += HandleInterstitialClosed;
        interstitialAd.Load();
    }

    public void RequestRewardedAds()
    {
        rewardedAd = Ads.CreateRewarded(rewardedAdID);
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.EarnedReward += HandleUserEarnedReward;
        rewardedAd.FailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.FailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.Load();
    }

    public void showInterstitialAd()
    {
        if (interstitialAd is { } ad && ad.IsLoaded()) ad.Show();
    }

    /// <summary>
    /// Shows the rewarded advertisement when one is loaded. When none is, the menu music that the caller stopped
    /// for it plays again (unless it is playing).
    /// </summary>
    public void ShowRewardedlAd()
    {
        if (rewardedAd is { } ad && ad.IsLoaded())
        {
            ad.Show();
            return;
        }
        if (SoundManager.instance?.CheckIfAudioPlaying("menu") != true) GameUtils.Instance.PlayMenuMusic();
    }

    public void HideBannerAdBottom() => bannerView?.Hide();

    public void HandleUserEarnedReward()
    {
        var utils = GameUtils.Instance;
        utils.SetPrefInt("unlock_timetrial", 1);
        utils.SetPrefString("popup", "n");
        if (store is { ActiveSelf: true } && Store.instance is { } shop)
        {
            shop.Notify = "Time Trial mode unlocked!!";
            shop.ShouldNotify = true;
        }
        else if (popupMessage is { ActiveSelf: true } && MainMenu.instance is { } menu)
        {
            menu.UnlockTimeTrial = true;
        }
    }

    public void HandleRewardedAdClosed() => GameUtils.Instance.PlayMenuMusic();
    public void HandleInterstitialClosed() => GameUtils.Instance.PlayMenuMusic();
    public void HandleRewardedAdFailedToLoad(string message) => GameUtils.Instance.PlayMenuMusic();
    public void HandleRewardedAdFailedToShow(string message) => GameUtils.Instance.PlayMenuMusic();
}
