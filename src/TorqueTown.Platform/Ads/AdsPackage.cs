using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Ads;

/// <summary>
/// The advertising package, one per engine: consent, interstitials with a completion callback on
/// the main thread, a top banner and rewarded-video availability. The consent answer lives in
/// the preferences store under a key that only this package uses. The ads themselves come from
/// an <see cref="IAdsProvider"/> (the offline <see cref="HouseAdsProvider"/> by default); the
/// package owns the rules: the frequency cap, the close delay, the screens and the callbacks.
/// </summary>
/// <remarks>
/// Interstitials draw as a full-screen canvas in the active scene, above every other canvas, so
/// they block the clicks below them. The close callback runs exactly once on the main thread:
/// from the close click, or from <see cref="Update"/> when the overlay went away with its scene,
/// when showing failed or when nothing could be shown; a call made while one is showing gets its
/// callback at once. Calls made off the main thread are carried out in the next update.
/// </remarks>
public class AdsPackage
{
    /// <summary>The package's own store entry; game code never reads or writes it.</summary>
    public const string ConsentKey = "ads.consent_answer";

    /// <summary>Seconds of real time after an interstitial closes before the next one is available.</summary>
    public const double FrequencyCapSeconds = 60;

    /// <summary>Seconds of real time an interstitial stays up before its close control can be pressed.</summary>
    public const double CloseDelaySeconds = 2;

    /// <summary>Height of the top banner in reference pixels; the user interface keeps it free while shown.</summary>
    public const float BannerHeight = 60;

    /// <summary>Seconds of real time between the banner's changes of house ad.</summary>
    public const double BannerRotationSeconds = 30;

    public const int BannerSortOrder = 31000;

    /// <summary>Above the banner and every canvas of the game.</summary>
    public const int InterstitialSortOrder = 32000;

    /// <summary>Name of the interstitial's top object in the active scene (its close control is at <see cref="InterstitialClosePath"/>).</summary>
    public const string InterstitialObjectName = InterstitialOverlay.RootName;

    /// <summary>The interstitial's close button (it answers once its countdown is over).</summary>
    public const string InterstitialClosePath = InterstitialObjectName + "/" + InterstitialOverlay.ClosePath;

    /// <summary>Name of the banner's top object in the active scene.</summary>
    public const string BannerObjectName = BannerStrip.RootName;

    private const int Agreed = 1;
    private const int Declined = 2;

    private readonly IPreferences _store;
    private readonly Log _log;
    private readonly IAdsProvider _provider;
    private readonly object _postedGate = new();
    private readonly List<Action> _posted = new();
    private readonly List<OnceCallback> _due = new();
    private Engine? _engine;
    private int _mainThread;
    private int _dismissRequested;
    private Showing? _showing;
    private double? _lastClosedAt;
    private BannerStrip? _banner;
    private HouseAd? _bannerAd;
    private double _bannerSince;
    private bool _queryFaultLogged;
    private bool _positionWarned;

    /// <summary>A package that meets its engine at the first <see cref="Update"/>.</summary>
    public AdsPackage(IPreferences store, Log log, IAdsProvider? provider = null)
    {
        _store = store;
        _log = log;
        _provider = provider ?? new HouseAdsProvider();
        _provider.DismissRequested += OnDismissRequested;
        _mainThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>A package bound to <paramref name="engine"/> at once: its store, its log, its scenes and its user interface.</summary>
    public AdsPackage(Engine engine, IAdsProvider? provider = null)
        : this(engine.Preferences, engine.Log, provider)
    {
        Attach(engine);
    }

    public IAdsProvider Provider => _provider;

    public bool IsInitialized { get; private set; }

    /// <summary>True while the top banner is shown, across scene changes.</summary>
    public bool BannerShown { get; private set; }

    /// <summary>When true (the --no-ads switch), nothing is ever shown.</summary>
    public bool Disabled { get; set; }

    /// <summary>True while an interstitial is on screen.</summary>
    public bool IsInterstitialShowing => _showing != null;

    private double Now => _engine?.Clock.RealTimeAsDouble ?? 0;

    /// <summary>Seconds of play: the engine's game time, which stops while the game is paused.</summary>
    private double PlayTime => _engine?.Clock.TimeAsDouble ?? 0;

    private bool OnMainThread => Environment.CurrentManagedThreadId == _mainThread;

    /// <summary>Starts the package with the stored consent answer; later calls only read the answer again.</summary>
    public virtual void Initialize()
    {
        var personalised = HasConsent;
        if (IsInitialized)
        {
            CallProvider("take the consent answer", () => _provider.SetPersonalised(personalised));
            RefreshConsentMarks();
            return;
        }
        IsInitialized = true;
        CallProvider("start", () => _provider.Initialize(Now, personalised));
        _log.Info(WasConsentSet() ? $"Ads started; consent {(HasConsent ? "given" : "declined")}." : "Ads started without a consent answer.");
    }

    /// <summary>True once a consent answer was stored; it outlives restarts.</summary>
    public bool WasConsentSet() => _store.GetInt(ConsentKey) != 0;

    /// <summary>The stored answer: true when the player agreed. Without it the ads are non-personalised.</summary>
    public bool HasConsent => _store.GetInt(ConsentKey) == Agreed;

    /// <summary>Stores the answer; the ads shown from now on follow it (declined: non-personalised house ads).</summary>
    public void SetConsent(bool agreed)
    {
        _store.SetInt(ConsentKey, agreed ? Agreed : Declined);
        CallProvider("take the consent answer", () => _provider.SetPersonalised(agreed));
        RefreshConsentMarks();
    }

    /// <summary>
    /// True when an interstitial can be shown now: started, not switched off, none on screen, one
    /// loaded, and <see cref="FrequencyCapSeconds"/> of real time since the last one closed.
    /// </summary>
    public virtual bool IsInterstitialAvailable()
    {
        if (!IsInitialized || Disabled || _showing != null || _engine?.ActiveScene == null)
        {
            return false;
        }
        var now = Now;
        if (_lastClosedAt is { } closed && now - closed < FrequencyCapSeconds)
        {
            return false;
        }
        var play = PlayTime;
        return AskProvider(() => _provider.IsInterstitialLoaded(now, play));
    }

    /// <summary>
    /// Shows an interstitial over everything; <paramref name="onClosed"/> runs exactly once on the
    /// main thread after it closes. When nothing can be shown or showing fails it runs in the next
    /// update; when one is already showing it runs at once and nothing else happens. Never throws.
    /// </summary>
    public virtual void ShowInterstitial(Action? onClosed = null)
    {
        var callback = new OnceCallback(onClosed);
        if (!OnMainThread)
        {
            Post(() => ShowOnMainThread(callback));
            return;
        }
        ShowOnMainThread(callback);
    }

    private void ShowOnMainThread(OnceCallback callback)
    {
        InterstitialOverlay? overlay = null;
        try
        {
            if (_showing != null)
            {
                _log.Info("An interstitial is already showing; the new request is closed at once.");
                Run(callback);
                return;
            }
            if (!IsInterstitialAvailable() || _engine?.ActiveScene is not { } scene)
            {
                _log.Info("No interstitial can be shown now.");
                Defer(callback);
                return;
            }
            var ad = CallProvider("hand out an interstitial", _provider.NextInterstitial);
            if (ad == null)
            {
                _log.Warning("The interstitial failed to show.");
                Defer(callback);
                return;
            }
            var engine = _engine;
            var now = Now;
            overlay = InterstitialOverlay.Build(ad, HasConsent, InterstitialSortOrder, (float)CloseDelaySeconds);
            var showing = new Showing(overlay, ad, callback, now);
            overlay.Close.OnClick.AddListener(() => CloseClicked(showing));
            overlay.Tick(0, engine.Ui.ReservedTop, CanvasSize(engine));
            scene.Add(overlay.Root);
            _showing = showing;
            Interlocked.Exchange(ref _dismissRequested, 0);
            var play = PlayTime;
            CallProvider("note the shown interstitial", () => _provider.InterstitialShown(ad, play));
            _log.Info($"Interstitial \"{ad.Title}\" shown.");
        }
        catch (Exception ex)
        {
            _log.Error($"The interstitial failed to show: {ex}");
            if (overlay != null && _showing?.Overlay != overlay)
            {
                DestroyRoot(overlay.Root);
            }
            if (_showing?.Callback != callback)
            {
                Defer(callback);
            }
        }
    }

    private void CloseClicked(Showing showing)
    {
        if (_showing != showing || !showing.Overlay.Close.Interactable)
        {
            return;
        }
        CloseInterstitial("closed by the player");
        // The overlay is gone from this frame's drawing too.
        _engine?.Ui.Layout(force: true);
    }

    private void CloseInterstitial(string how)
    {
        var showing = _showing;
        if (showing == null)
        {
            return;
        }
        _showing = null;
        _lastClosedAt = Now;
        DestroyRoot(showing.Overlay.Root);
        CallProvider("note the closed interstitial", () => _provider.InterstitialClosed(showing.Ad));
        _log.Info($"Interstitial \"{showing.Ad.Title}\" {how}.");
        Run(showing.Callback);
    }

    public virtual bool IsBannerAvailable() =>
        IsInitialized && !Disabled && AskProvider(() => _provider.IsBannerLoaded(Now));

    /// <summary>
    /// Shows the house banner across the top of the screen and keeps its strip free in every canvas
    /// (<see cref="UiSystem.ReservedTop"/>); it stays through scene changes until hidden.
    /// </summary>
    public virtual void ShowBanner(BannerPosition position = BannerPosition.Top, BannerType type = BannerType.Banner)
    {
        if (!OnMainThread)
        {
            Post(() => ShowBanner(position, type));
            return;
        }
        if (BannerShown)
        {
            return;
        }
        if (Disabled || !IsBannerAvailable())
        {
            _log.Info("No banner can be shown now.");
            return;
        }
        if (position != BannerPosition.Top && !_positionWarned)
        {
            _positionWarned = true;
            _log.Warning("Banners are shown at the top of the screen, where the user interface leaves room for them.");
        }
        BannerShown = true;
        _bannerAd = null;
        _bannerSince = Now;
        if (_engine != null)
        {
            _engine.Ui.ReservedTop = BannerHeight;
            BuildBanner(_engine.ActiveScene);
        }
    }

    /// <summary>Removes the banner and gives its strip back to the user interface; nothing happens when none is shown.</summary>
    public void HideBanner()
    {
        if (!OnMainThread)
        {
            Post(HideBanner);
            return;
        }
        if (!BannerShown && _banner == null)
        {
            return;
        }
        BannerShown = false;
        _bannerAd = null;
        if (_banner != null)
        {
            DestroyRoot(_banner.Root);
            _banner = null;
        }
        if (_engine != null)
        {
            _engine.Ui.ReservedTop = 0;
        }
    }

    /// <summary>True when a rewarded video is ready (some seconds after the start with the house ads).</summary>
    public virtual bool IsRewardedVideoAvailable() =>
        IsInitialized && !Disabled && AskProvider(() => _provider.IsRewardedVideoReady(Now));

    /// <summary>Called by the engine every frame, after the frame hooks: the package's screens, timers and due callbacks.</summary>
    public virtual void Update(Engine engine)
    {
        if (_engine != engine)
        {
            Attach(engine);
        }
        _mainThread = Environment.CurrentManagedThreadId;
        RunPosted();
        if (Disabled)
        {
            // Guarded: closing builds a closure, which must not happen every frame with ads off.
            if (_showing != null)
            {
                CloseInterstitial("closed: ads are switched off");
            }
            if (BannerShown)
            {
                HideBanner();
            }
        }
        UpdateInterstitial(engine);
        RunDue();
        UpdateBanner(engine);
    }

    private void Attach(Engine engine)
    {
        if (_engine != null)
        {
            _engine.Scenes.SceneActivated -= OnSceneActivated;
        }
        _engine = engine;
        _mainThread = Environment.CurrentManagedThreadId;
        engine.Scenes.SceneActivated += OnSceneActivated;
        if (BannerShown)
        {
            engine.Ui.ReservedTop = BannerHeight;
        }
    }

    private void UpdateInterstitial(Engine engine)
    {
        var showing = _showing;
        if (showing == null)
        {
            Interlocked.Exchange(ref _dismissRequested, 0);
            return;
        }
        var root = showing.Overlay.Root;
        if (root.IsDestroyed || root.Scene != engine.ActiveScene)
        {
            CloseInterstitial("went away with its scene");
            return;
        }
        if (Interlocked.Exchange(ref _dismissRequested, 0) != 0)
        {
            CloseInterstitial("ended by the provider");
            return;
        }
        try
        {
            showing.Overlay.Tick(Now - showing.ShownAt, engine.Ui.ReservedTop, CanvasSize(engine));
            // Esc and the gamepad's back button close the ad as its ✕ does, and only once the ✕ is offered.
            // The game's own Esc handling leaves the key alone while an ad shows, so this press is the ad's only.
            if (showing.Overlay.Close.Interactable
                && (engine.Input.GetKeyDown(Key.Escape) || engine.Input.GetButtonDown(GamepadButton.Select)))
            {
                CloseClicked(showing);
            }
        }
        catch (Exception ex)
        {
            _log.Error($"The interstitial failed while showing: {ex}");
            CloseInterstitial("closed after a failure");
        }
    }

    private void UpdateBanner(Engine engine)
    {
        if (!BannerShown)
        {
            return;
        }
        if (_banner == null || _banner.Root.IsDestroyed || _banner.Root.Scene != engine.ActiveScene)
        {
            _banner = null;
            BuildBanner(engine.ActiveScene);
            return;
        }
        var now = Now;
        var stillTrue = BannerAdHolds();
        if (stillTrue && now - _bannerSince < BannerRotationSeconds)
        {
            return;
        }
        _bannerSince = now;
        var next = CallProvider("hand out a banner", _provider.NextBanner);
        if (next != null)
        {
            _bannerAd = next;
            _banner.Show(next);
        }
        else if (!stillTrue)
        {
            // Nothing true is left to say: the strip goes rather than keep an untrue line.
            _log.Info("The banner's ad is no longer true and no other can be shown.");
            HideBanner();
        }
    }

    /// <summary>Whether the banner's ad still says something true; an ad that cannot tell counts as untrue.</summary>
    private bool BannerAdHolds()
    {
        var ad = _bannerAd;
        if (ad == null)
        {
            return true;
        }
        try
        {
            return ad.HoldsNow;
        }
        catch (Exception ex)
        {
            if (!_queryFaultLogged)
            {
                _queryFaultLogged = true;
                _log.Error($"A house ad failed to tell whether it is true: {ex}");
            }
            return false;
        }
    }

    private void OnSceneActivated(Scene scene)
    {
        if (_engine == null || !ReferenceEquals(_engine.Ads, this))
        {
            return;
        }
        // The loading screen is a step on the way, not a place the player arrives at.
        if (!_engine.Loading.IsLoading)
        {
            var play = PlayTime;
            CallProvider("note the scene change", () => _provider.SceneChanged(play));
        }
        if (!BannerShown)
        {
            return;
        }
        if (_banner != null && !_banner.Root.IsDestroyed)
        {
            DestroyRoot(_banner.Root);
        }
        _banner = null;
        BuildBanner(scene);
    }

    private void BuildBanner(Scene? scene)
    {
        if (scene is not { IsLive: true } || _engine == null)
        {
            return;
        }
        var ad = _bannerAd != null && BannerAdHolds() ? _bannerAd : CallProvider("hand out a banner", _provider.NextBanner);
        if (ad == null)
        {
            _log.Warning("The banner failed to show.");
            HideBanner();
            return;
        }
        try
        {
            var banner = BannerStrip.Build(ad, HasConsent, BannerHeight, BannerSortOrder);
            scene.Add(banner.Root);
            _banner = banner;
            _bannerAd = ad;
        }
        catch (Exception ex)
        {
            _log.Error($"The banner failed to show: {ex}");
            HideBanner();
        }
    }

    private void RefreshConsentMarks()
    {
        if (!OnMainThread)
        {
            Post(RefreshConsentMarks);
            return;
        }
        var personalised = HasConsent;
        _showing?.Overlay.SetPersonalised(personalised);
        _banner?.SetPersonalised(personalised);
    }

    private void OnDismissRequested() => Interlocked.Exchange(ref _dismissRequested, 1);

    private void Post(Action action)
    {
        lock (_postedGate)
        {
            _posted.Add(action);
        }
    }

    private void RunPosted()
    {
        Action[] batch;
        lock (_postedGate)
        {
            if (_posted.Count == 0)
            {
                return;
            }
            batch = _posted.ToArray();
            _posted.Clear();
        }
        foreach (var action in batch)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                _log.Error($"An ads request failed: {ex}");
            }
        }
    }

    private void Defer(OnceCallback callback) => _due.Add(callback);

    private void RunDue()
    {
        if (_due.Count == 0)
        {
            return;
        }
        // Callbacks that ask for another interstitial are answered in the next update.
        var batch = _due.ToArray();
        _due.Clear();
        foreach (var callback in batch)
        {
            Run(callback);
        }
    }

    private void Run(OnceCallback callback)
    {
        var action = callback.Take();
        if (action == null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception ex)
        {
            _log.Error($"The interstitial's close callback failed: {ex}");
        }
    }

    private static void DestroyRoot(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }
        // Hidden at once, so it neither draws nor takes clicks for the rest of the frame.
        root.SetActive(false);
        root.Scene?.Destroy(root);
    }

    private static Vector2 CanvasSize(Engine engine)
    {
        var w = engine.Renderer.ScreenWidth;
        var h = engine.Renderer.ScreenHeight;
        if (w <= 0 || h <= 0)
        {
            return Vector2.Zero;
        }
        var scale = Canvas.ScaleFor(w, h);
        return new Vector2(w / scale, h / scale);
    }

    private bool AskProvider(Func<bool> question)
    {
        try
        {
            return question();
        }
        catch (Exception ex)
        {
            if (!_queryFaultLogged)
            {
                _queryFaultLogged = true;
                _log.Error($"The ads provider failed to answer: {ex}");
            }
            return false;
        }
    }

    private T? CallProvider<T>(string what, Func<T?> call) where T : class
    {
        try
        {
            return call();
        }
        catch (Exception ex)
        {
            _log.Error($"The ads provider failed to {what}: {ex}");
            return null;
        }
    }

    private void CallProvider(string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            _log.Error($"The ads provider failed to {what}: {ex}");
        }
    }

    /// <summary>A callback that can be taken once, whoever asks first.</summary>
    private sealed class OnceCallback(Action? action)
    {
        private Action? _action = action;
        private int _taken;

        public Action? Take() => Interlocked.Exchange(ref _taken, 1) == 0 ? Interlocked.Exchange(ref _action, null) : null;
    }

    private sealed class Showing(InterstitialOverlay overlay, HouseAd ad, OnceCallback callback, double shownAt)
    {
        public InterstitialOverlay Overlay { get; } = overlay;

        public HouseAd Ad { get; } = ad;

        public OnceCallback Callback { get; } = callback;

        public double ShownAt { get; } = shownAt;
    }
}
