namespace Velmora.Engine.Platform;

/// <summary>The advertising stand-in: makes the bottom banner, the interstitial and the rewarded advertisement.</summary>
public interface IAdvertising
{
    /// <summary>A banner across the full width of the bottom of the screen; it shows itself once loaded.</summary>
    IBannerAd CreateBanner(string unitId);

    IFullScreenAd CreateInterstitial(string unitId);

    IFullScreenAd CreateRewarded(string unitId);
}

public interface IBannerAd
{
    string UnitId { get; }
    bool IsLoaded { get; }
    bool IsVisible { get; }
    void Load();
    void Hide();
}

/// <summary>
/// An interstitial or rewarded advertisement. Its events are raised on the game's main thread inside the frame
/// loop, never during the call that caused them.
/// </summary>
public interface IFullScreenAd
{
    string UnitId { get; }
    bool Rewarded { get; }
    bool IsLoaded();
    void Load();

    /// <summary>Shows the advertisement when it is loaded; a shown advertisement is used up.</summary>
    void Show();

    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action<string>? FailedToShow;

    /// <summary>A rewarded advertisement was watched to the end (raised before <see cref="Closed"/>).</summary>
    event Action? EarnedReward;
    event Action? Closed;
}

/// <summary>A banner whose load outcome is decided by its maker.</summary>
public sealed class StandInBanner(string unitId, Func<bool> loads) : IBannerAd
{
    public string UnitId { get; } = unitId;
    public bool IsLoaded { get; private set; }
    public bool Hidden { get; private set; }
    public bool IsVisible => IsLoaded && !Hidden;
    public int LoadCount { get; private set; }

    public void Load()
    {
        LoadCount++;
        IsLoaded = loads();
    }

    public void Hide() => Hidden = true;
}

/// <summary>
/// A full-screen advertisement of the stand-ins. It loads when its maker says so; a show marks it as showing
/// until someone (the in-game overlay or a test) finishes it, watched to the end or closed early.
/// </summary>
public sealed class StandInFullScreenAd : IFullScreenAd
{
    readonly Func<bool> loads;
    readonly Func<bool> showFails;
    readonly MainThreadQueue? queue;
    bool loaded;

    public StandInFullScreenAd(string unitId, bool rewarded, Func<bool> loads, Func<bool> showFails)
    {
        UnitId = unitId;
        Rewarded = rewarded;
        this.loads = loads;
        this.showFails = showFails;
        queue = GameContext.CurrentOrNull?.MainThread;
    }

    public string UnitId { get; }
    public bool Rewarded { get; }
    public bool IsShowing { get; private set; }
    public int LoadCount { get; private set; }
    public int ShowCount { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action<string>? FailedToShow;
    public event Action? EarnedReward;
    public event Action? Closed;

    public bool IsLoaded() => loaded;

    public void Load()
    {
        LoadCount++;
        if (loads())
        {
            loaded = true;
            Raise(() => Loaded?.Invoke());
        }
        else
        {
            loaded = false;
            Raise(() => FailedToLoad?.Invoke("No advertisement to show."));
        }
    }

    public void Show()
    {
        if (!loaded || IsShowing) return;
        loaded = false;
        ShowCount++;
        if (showFails())
        {
            Raise(() => FailedToShow?.Invoke("The advertisement could not be shown."));
            return;
        }
        IsShowing = true;
    }

    /// <summary>Ends the showing: watched to the end raises the reward (rewarded only), then the closing.</summary>
    public void Finish(bool watchedToEnd)
    {
        if (!IsShowing) return;
        IsShowing = false;
        bool reward = Rewarded && watchedToEnd;
        Raise(() =>
        {
            if (reward) EarnedReward?.Invoke();
            Closed?.Invoke();
        });
    }

    void Raise(Action a)
    {
        if (queue is not null) queue.Post(a);
        else a();
    }
}

/// <summary>
/// The desktop advertisements: every request fills at once with the game's own "Advertisement" card, which the
/// game's overlay panel presents with a countdown and a close button.
/// </summary>
public class InGameAdvertising : IAdvertising
{
    readonly List<StandInFullScreenAd> fullScreen = new();

    public StandInBanner? Banner { get; private set; }
    public StandInFullScreenAd? Interstitial { get; private set; }
    public StandInFullScreenAd? RewardedAd { get; private set; }

    /// <summary>The full-screen advertisement showing now, if any.</summary>
    public StandInFullScreenAd? Showing => fullScreen.FirstOrDefault(a => a.IsShowing);

    protected virtual bool Fills(string kind) => true;
    protected virtual bool ShowFails(string kind) => false;

    public IBannerAd CreateBanner(string unitId) => Banner = new StandInBanner(unitId, () => Fills("banner"));

    public IFullScreenAd CreateInterstitial(string unitId) =>
        Interstitial = Add(new StandInFullScreenAd(unitId, rewarded: false, () => Fills("interstitial"), () => ShowFails("interstitial")));

    public IFullScreenAd CreateRewarded(string unitId) =>
        RewardedAd = Add(new StandInFullScreenAd(unitId, rewarded: true, () => Fills("rewarded"), () => ShowFails("rewarded")));

    StandInFullScreenAd Add(StandInFullScreenAd ad)
    {
        fullScreen.Add(ad);
        return ad;
    }
}

/// <summary>Advertisements for tests: each kind fills or not, and a show can be made to fail.</summary>
public sealed class ScriptedAdvertising : InGameAdvertising
{
    public bool BannerFills { get; set; } = true;
    public bool InterstitialFills { get; set; } = true;
    public bool RewardedFills { get; set; } = true;
    public bool ShowFailsNow { get; set; }

    protected override bool Fills(string kind) => kind switch
    {
        "banner" => BannerFills,
        "interstitial" => InterstitialFills,
        _ => RewardedFills,
    };

    protected override bool ShowFails(string kind) => ShowFailsNow;
}
