using FortDefence.Engine;

namespace FortDefence.Game.Ads;

/// <summary>How a shown video ended, as the video service reports it.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

public enum AdPosition
{
    Top,
    Bottom,
}

public enum AdLoadState
{
    /// <summary>Never asked for, or shown and used up.</summary>
    Empty,
    Loading,
    Loaded,

    /// <summary>Asked for, but the network had no ad to give.</summary>
    NoFill,
}

/// <summary>Options of a show at the video service.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? resultCallback { get; set; }
}

/// <summary>One ad slot of the simulated network: asked for, then loaded or left without an ad.</summary>
public class SimulatedAdUnit
{
    private readonly SimulatedAdPlatform platform;
    private double remaining;

    internal SimulatedAdUnit(SimulatedAdPlatform platform, string adUnitId, bool retries)
    {
        this.platform = platform;
        AdUnitId = adUnitId;
        Retries = retries;
    }

    public string AdUnitId { get; }
    public AdLoadState State { get; private set; }

    /// <summary>Asks again by itself some seconds after a load found no ad (banners, video placements).</summary>
    public bool Retries { get; }

    /// <summary>How many times an ad was asked for.</summary>
    public int LoadCount { get; private set; }

    public bool IsLoaded() => State == AdLoadState.Loaded;

    /// <summary>Asks the network for an ad; with no load time it is answered at once.</summary>
    public void LoadAd()
    {
        LoadCount++;
        State = AdLoadState.Loading;
        remaining = platform.Settings.LoadSeconds;
        if (remaining <= 0)
        {
            Resolve();
        }
    }

    internal void Consume() => State = AdLoadState.Empty;

    internal void Tick(double seconds)
    {
        if (State == AdLoadState.Loading)
        {
            remaining -= seconds;
            if (remaining <= 1e-9)
            {
                Resolve();
            }
        }
        else if (State == AdLoadState.NoFill && Retries)
        {
            remaining -= seconds;
            if (remaining <= 1e-9)
            {
                LoadAd();
            }
        }
    }

    private void Resolve()
    {
        State = platform.Settings.Fills(platform.World.CosmeticRandom) ? AdLoadState.Loaded : AdLoadState.NoFill;
        remaining = platform.Settings.RetrySeconds;
    }
}

/// <summary>A banner of the first service: loads once, then shows at the top or the bottom of the screen.</summary>
public sealed class SimulatedBanner : SimulatedAdUnit
{
    internal SimulatedBanner(SimulatedAdPlatform platform, string adUnitId, AdPosition position)
        : base(platform, adUnitId, retries: true) => Position = position;

    public AdPosition Position { get; private set; }

    /// <summary>Asked to show; it is on screen once it has an ad.</summary>
    public bool IsShown { get; private set; }

    public bool IsVisible => IsShown && IsLoaded();

    public void Show() => IsShown = true;

    public void Hide() => IsShown = false;

    public void SetPosition(AdPosition position) => Position = position;
}

/// <summary>What the simulated network has on screen over the game.</summary>
public enum SimulatedAdKind
{
    Interstitial,

    /// <summary>The first service's rewarded video: the game never rewards it.</summary>
    MobileAdsRewardedVideo,

    /// <summary>The video service's rewarded video, which reports how it ended.</summary>
    RewardedVideo,
}

/// <summary>The ad being shown: its kind, what is left of its video, and who hears how it ended.</summary>
public sealed class SimulatedAdShow
{
    internal SimulatedAdShow(SimulatedAdKind kind, float seconds, Action<ShowResult>? callback)
    {
        Kind = kind;
        SecondsLeft = seconds;
        Duration = seconds;
        Callback = callback;
    }

    public SimulatedAdKind Kind { get; }
    public float Duration { get; }
    public float SecondsLeft { get; internal set; }
    internal Action<ShowResult>? Callback { get; }

    /// <summary>Videos play to their end before they can be closed with a reward; interstitials close at once.</summary>
    public bool IsVideo => Kind != SimulatedAdKind.Interstitial;
}

/// <summary>
/// Our stand-in for the two ad services of a phone: an ads SDK (banner, interstitial, rewarded
/// video) and a video service (rewarded placements with a result callback). It draws clearly
/// labelled simulated ads over the game. One per world, on an object that survives scene loads.
/// </summary>
public sealed class SimulatedAdPlatform : Component
{
    public const string ObjectName = "SimulatedAds";

    private readonly List<SimulatedAdUnit> units = new();
    private readonly List<SimulatedAdUnit> ticking = new();
    private readonly Dictionary<string, SimulatedAdUnit> placements = new(StringComparer.Ordinal);
    private readonly List<(Action<ShowResult> Callback, ShowResult Result)> pendingResults = new();
    private SimulatedAdUnit? rewardedVideo;
    private SimulatedAdsView? view;

    public AdSettings Settings => AdSettings.Current;

    public string? MobileAdsAppId { get; private set; }
    public bool MobileAdsInitialized => MobileAdsAppId != null;
    public string? VideoAdsGameId { get; private set; }
    public bool VideoAdsInitialized => VideoAdsGameId != null;

    public IReadOnlyList<SimulatedAdUnit> Units => units;
    public SimulatedBanner? Banner { get; private set; }

    /// <summary>The ad on screen, if any.</summary>
    public SimulatedAdShow? Showing { get; private set; }

    /// <summary>The video service reports an ad on screen (what a paused game waits for).</summary>
    public bool isShowing => Showing != null;

    /// <summary>The world's platform, created the first time it is asked for.</summary>
    public static SimulatedAdPlatform For(World world)
    {
        var existing = world.FindObjectOfType<SimulatedAdPlatform>(includeInactive: true);
        if (existing != null)
        {
            return existing;
        }
        var obj = world.CreateObject(ObjectName);
        world.DontDestroyOnLoad(obj);
        return obj.AddComponent(new SimulatedAdPlatform());
    }

    protected override void Awake() => view = SimulatedAdsView.Build(this);

    // ---------------------------------------------------------------- first service

    public void InitializeMobileAds(string appId)
    {
        MobileAdsAppId = appId;
        Log.Info($"Simulated ads SDK initialised (application \"{appId}\")");
    }

    public SimulatedBanner CreateBanner(string adUnitId, AdPosition position)
    {
        if (Banner != null)
        {
            units.Remove(Banner);
        }
        Banner = new SimulatedBanner(this, adUnitId, position);
        units.Add(Banner);
        return Banner;
    }

    public SimulatedAdUnit CreateInterstitial(string adUnitId)
    {
        var unit = new SimulatedAdUnit(this, adUnitId, retries: false);
        units.Add(unit);
        return unit;
    }

    /// <summary>The SDK's one rewarded-video object, shared by whoever asks.</summary>
    public SimulatedAdUnit RewardBasedVideo
    {
        get
        {
            if (rewardedVideo == null)
            {
                rewardedVideo = new SimulatedAdUnit(this, "", retries: false);
                units.Add(rewardedVideo);
            }
            return rewardedVideo;
        }
    }

    /// <summary>Shows a loaded interstitial or rewarded video of the first service; false when it has none.</summary>
    public bool ShowMobileAd(SimulatedAdUnit unit)
    {
        if (!unit.IsLoaded() || Showing != null)
        {
            return false;
        }
        unit.Consume();
        var kind = unit == rewardedVideo ? SimulatedAdKind.MobileAdsRewardedVideo : SimulatedAdKind.Interstitial;
        Present(new SimulatedAdShow(kind, kind == SimulatedAdKind.Interstitial ? 0f : Settings.VideoSeconds, null), unit);
        return true;
    }

    // ---------------------------------------------------------------- video service

    /// <summary>Starts the video service; each placement named starts loading at once.</summary>
    public void InitializeVideoAds(string gameId, params string[] placementIds)
    {
        VideoAdsGameId = gameId;
        Log.Info($"Simulated video service initialised (game \"{gameId}\")");
        foreach (var id in placementIds)
        {
            Placement(id);
        }
    }

    public bool IsReady(string placementId) =>
        VideoAdsInitialized && placements.TryGetValue(placementId, out var unit) && unit.IsLoaded() && Showing == null;

    /// <summary>Shows the placement's video; how it ended reaches the callback once it is over.</summary>
    public void Show(string placementId, ShowOptions? options)
    {
        var callback = options?.resultCallback;
        if (!IsReady(placementId) || Settings.ShowFails)
        {
            // A video that cannot be played is reported the next frame, as a real service answers later.
            if (callback != null)
            {
                pendingResults.Add((callback, ShowResult.Failed));
            }
            return;
        }
        var unit = placements[placementId];
        unit.Consume();
        Present(new SimulatedAdShow(SimulatedAdKind.RewardedVideo, Settings.VideoSeconds, callback), unit);
    }

    public SimulatedAdUnit Placement(string placementId)
    {
        if (!placements.TryGetValue(placementId, out var unit))
        {
            unit = new SimulatedAdUnit(this, placementId, retries: true);
            placements[placementId] = unit;
            units.Add(unit);
            unit.LoadAd();
        }
        return unit;
    }

    // ---------------------------------------------------------------- what the player does with a shown ad

    /// <summary>
    /// The close control. An interstitial simply closes; a video closed before its end is skipped,
    /// one that has played to its end is finished.
    /// </summary>
    public void CloseShowing()
    {
        if (Showing == null)
        {
            return;
        }
        End(Showing.IsVideo && Showing.SecondsLeft > 0f ? ShowResult.Skipped : ShowResult.Finished);
    }

    private SimulatedAdUnit? showingUnit;

    private void Present(SimulatedAdShow show, SimulatedAdUnit unit)
    {
        Showing = show;
        showingUnit = unit;
        view?.Refresh();
    }

    private void End(ShowResult result)
    {
        var show = Showing!;
        var unit = showingUnit;
        Showing = null;
        showingUnit = null;
        view?.Refresh();
        // A placement of the video service gets its next ad ready on its own.
        if (unit != null && placements.ContainsValue(unit))
        {
            unit.LoadAd();
        }
        show.Callback?.Invoke(result);
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (pendingResults.Count > 0)
        {
            var due = pendingResults.ToArray();
            pendingResults.Clear();
            foreach (var (callback, result) in due)
            {
                callback(result);
            }
        }
        // A copy, as a unit's tick may add or drop units; the copy is kept so a frame allocates nothing.
        ticking.Clear();
        ticking.AddRange(units);
        foreach (var unit in ticking)
        {
            unit.Tick(dt);
        }
        if (Showing is { IsVideo: true } show && show.SecondsLeft > 0f)
        {
            show.SecondsLeft = MathF.Max(0f, show.SecondsLeft - dt);
            if (show.SecondsLeft <= 0f)
            {
                End(ShowResult.Finished);
            }
        }
        view?.Refresh();
    }
}
