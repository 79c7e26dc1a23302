/*
 * Tests AdsPackage from the outside: how the consent answer is stored, when ads count as
 * available, how an interstitial opens, closes and calls back, and how a banner holds the top
 * strip. Apart from the storage test, which opens preference stores of its own, the tests build an
 * AdsWorld, ask its package for ads, advance frames or seconds, then read the scene, the UI and
 * the counters. The world runs on a scripted provider, steered through w.Scripted, or on the house
 * ads. Order matters: availability changes within the call, while callbacks and requests from
 * other threads may need a Step to come through.
 */
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Tests.Ads;

public class AdsPackageTests
{
    /// <summary>
    /// Yes is stored as 1 and no as 2. HasConsent is false both for a refusal and for no answer at
    /// all, so WasConsentSet is what tells the two apart.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void The_consent_answer_outlives_a_reopened_store_under_the_package_key_alone(bool agreed, int stored)
    {
        // A fresh GUID in the folder name gives each row its own database, so the "nothing set
        // yet" asserts can't meet an answer left by another run.
        var dir = Path.Combine(Path.GetTempPath(), "torquetown-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.db");
        try
        {
            using var log = new Log();
            // The inner using closes the store before the next Open on the same path, so what the
            // second package reads has gone through the file and not through a shared object.
            using (var store = PreferencesStore.Open(path, log))
            {
                var ads = new AdsPackage(store, log);
                Assert.False(ads.WasConsentSet());
                Assert.False(ads.HasConsent);
                ads.SetConsent(agreed);
                Assert.True(ads.WasConsentSet());
            }
            using (var store = PreferencesStore.Open(path, log))
            {
                Assert.True(store.IsPersistent);
                var ads = new AdsPackage(store, log);
                Assert.True(ads.WasConsentSet());
                Assert.Equal(agreed, ads.HasConsent);
                // The whole snapshot is compared, not just the one value: any further key the
                // package wrote to the player's preferences would fail here.
                Assert.Equal(new[] { AdsPackage.ConsentKey }, store.Snapshot().Select(kv => kv.Key));
                Assert.Equal(stored, store.GetInt(AdsPackage.ConsentKey));

                // A changed mind is kept as well.
                ads.SetConsent(!agreed);
            }
            using (var store = PreferencesStore.Open(path, log))
            {
                Assert.Equal(!agreed, new AdsPackage(store, log).HasConsent);
            }
        }
        finally
        {
            // Clean-up is best effort. An IOException thrown from this finally block would replace
            // the assertion failure that the test should report.
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Selects the availability question in the theory below. It has to be public because a public
    /// test method takes it as a parameter.
    /// </summary>
    public enum Kind
    {
        Interstitial,
        Banner,
        Rewarded,
    }

    private static bool Available(AdsPackage ads, Kind kind) => kind switch
    {
        Kind.Interstitial => ads.IsInterstitialAvailable(),
        Kind.Banner => ads.IsBannerAvailable(),
        _ => ads.IsRewardedVideoAvailable(),
    };

    /// <summary>
    /// The second value is the wait in seconds after Initialize. With 0, as for the banner, the ad
    /// must be available straight after the call; with any other wait it must still be unavailable
    /// then, and available one second past the wait.
    /// </summary>
    [Theory]
    [InlineData(Kind.Interstitial, HouseAdsProvider.InterstitialSpacingSeconds)]
    [InlineData(Kind.Banner, 0)]
    [InlineData(Kind.Rewarded, HouseAdsProvider.RewardedLoadSeconds)]
    public void The_house_ads_are_available_only_after_the_start_and_never_when_switched_off(Kind kind, double readyAfter)
    {
        using var w = new AdsWorld(houseAds: true);
        // Frames that pass before Initialize make nothing available.
        w.Step(30);
        Assert.False(Available(w.Ads, kind));
        w.Ads.Initialize();
        Assert.Equal(readyAfter == 0, Available(w.Ads, kind));
        w.StepSeconds(readyAfter + 1);
        Assert.True(Available(w.Ads, kind));
        // The switch works in both directions without a frame in between. Clearing it brings the
        // ad back at once, so the time already waited is not lost.
        w.Ads.Disabled = true;
        Assert.False(Available(w.Ads, kind));
        w.Step();
        Assert.False(Available(w.Ads, kind));
        w.Ads.Disabled = false;
        Assert.True(Available(w.Ads, kind));
    }

    [Fact]
    public void A_switched_off_package_shows_nothing()
    {
        using var w = new AdsWorld();
        var probe = new CallbackProbe();
        w.Ads.Disabled = true;
        w.Ads.Initialize();
        // A rewarded video is made ready on purpose, so the false asserted below can only come
        // from the switch and not from a missing ad.
        w.Scripted.RewardedReady = true;
        w.Ads.ShowInterstitial(probe.Callback);
        w.Ads.ShowBanner(BannerPosition.Top, BannerType.Banner);
        w.Step(3);
        Assert.Null(w.Overlay);
        Assert.Null(w.Banner);
        Assert.False(w.Ads.BannerShown);
        Assert.Equal(0f, w.Engine.Ui.ReservedTop);
        Assert.False(w.Ads.IsRewardedVideoAvailable());
        // The provider is not even asked to show, yet the callback still runs once, so a game that
        // waits for the ad to end can carry on.
        Assert.Equal(0, w.Scripted.ShowAttempts);
        Assert.Equal(1, probe.Runs);
    }

    [Fact]
    public void Interstitials_are_capped_to_one_a_minute_of_real_time_from_the_last_close()
    {
        using var w = new AdsWorld();
        w.Ads.Initialize();
        Assert.True(w.Ads.IsInterstitialAvailable());
        w.Ads.ShowInterstitial();
        Assert.False(w.Ads.IsInterstitialAvailable());

        // The time the ad stays up does not count toward the cap.
        w.StepSeconds(AdsPackage.FrequencyCapSeconds + 5);
        Assert.False(w.Ads.IsInterstitialAvailable());
        w.Tap(w.CloseButton.SceneObject);
        Assert.False(w.Ads.IsInterstitialShowing);

        // The cap counts from the close. The ad was up for the cap plus 5 s, so a count from the
        // opening would have run out already; instead the cap minus 1 s is still too early, and 2
        // s more, the cap plus 1 s in all, is enough.
        w.StepSeconds(AdsPackage.FrequencyCapSeconds - 1);
        Assert.False(w.Ads.IsInterstitialAvailable());
        w.StepSeconds(2);
        Assert.True(w.Ads.IsInterstitialAvailable());

        // A game clock stopped for a pause does not stop the cap: it runs on real time.
        w.Ads.ShowInterstitial();
        // The close control counts down from 2, so after 3 s the tap is accepted.
        w.StepSeconds(3);
        w.Tap(w.CloseButton.SceneObject);
        w.Engine.Clock.TimeScale = 0;
        w.StepSeconds(AdsPackage.FrequencyCapSeconds + 1);
        Assert.True(w.Ads.IsInterstitialAvailable());
        Assert.Equal(2, w.Scripted.ShowCount);
    }

    [Fact]
    public void Nothing_loaded_means_nothing_available()
    {
        using var w = new AdsWorld();
        w.Ads.Initialize();
        w.Scripted.InterstitialLoaded = false;
        w.Scripted.BannerLoaded = false;
        Assert.False(w.Ads.IsInterstitialAvailable());
        Assert.False(w.Ads.IsBannerAvailable());
        // Interstitials and banners start out loaded in the scripted provider and had to be
        // cleared above; the rewarded video starts out not ready. The package sees each change
        // without a step.
        Assert.False(w.Ads.IsRewardedVideoAvailable());
        w.Scripted.RewardedReady = true;
        Assert.True(w.Ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void The_close_control_counts_down_and_only_then_closes_the_ad()
    {
        using var w = new AdsWorld();
        var probe = new CallbackProbe();
        w.Ads.Initialize();
        w.Ads.ShowInterstitial(probe.Callback);
        w.Step();
        var close = w.CloseButton;
        // The label shows the seconds left: "2" after the first frame, "1" a second later, and the
        // cross once the delay is over. Taps before that must neither close the ad nor run the
        // callback.
        Assert.False(close.Interactable);
        Assert.Equal("2", close.Label);

        w.Tap(close.SceneObject);
        w.StepSeconds(1);
        Assert.False(close.Interactable);
        Assert.Equal("1", close.Label);
        w.Tap(close.SceneObject);
        Assert.Equal(0, probe.Runs);
        Assert.True(w.Ads.IsInterstitialShowing);

        w.StepSeconds(AdsPackage.CloseDelaySeconds);
        Assert.True(close.Interactable);
        Assert.Equal("✕", close.Label);
        w.Tap(close.SceneObject);
        // No Step follows the tap: by the time Tap returns, the callback has run and the overlay
        // is gone.
        Assert.Equal(1, probe.Runs);
        Assert.True(probe.AllOnTestThread);
        Assert.False(w.Ads.IsInterstitialShowing);
        Assert.Null(w.Overlay);
        Assert.Equal(1, w.Scripted.CloseCount);
    }

    [Fact]
    public void Escape_closes_the_ad_only_once_its_close_control_is_offered()
    {
        using var w = new AdsWorld();
        var probe = new CallbackProbe();
        w.Ads.Initialize();
        w.Ads.ShowInterstitial(probe.Callback);
        w.Step();
        // Escape follows the same countdown as the button, so a press in the first frames leaves
        // the ad up.
        w.World.HoldKey(Key.Escape);
        w.Step();
        Assert.True(w.Ads.IsInterstitialShowing);

        w.StepSeconds(AdsPackage.CloseDelaySeconds + 0.1);
        w.World.HoldKey(Key.Escape);
        w.Step();
        Assert.False(w.Ads.IsInterstitialShowing);
        Assert.Null(w.Overlay);
        Assert.Equal(1, probe.Runs);
        Assert.Equal(1, w.Scripted.CloseCount);
    }

    [Fact]
    public void The_overlay_draws_over_every_canvas_and_takes_the_clicks_meant_for_the_game()
    {
        using var w = new AdsWorld();
        // This point lies on something clickable in the game, as the first tap proves by raising
        // GameClicks to 1. The same point is tapped again under the ad and after it.
        var centre = new System.Numerics.Vector2(640, 500);
        w.Tap(centre);
        Assert.Equal(1, w.GameClicks);

        w.Ads.Initialize();
        w.Ads.ShowInterstitial();
        w.Step();
        var canvases = w.Engine.Registry.Canvases;
        Assert.Equal(AdsPackage.InterstitialObjectName, canvases[^1].Name);
        // Strictly greater than the highest of the other canvases; an equal sort order would not
        // pass.
        Assert.True(canvases[^1].SortOrder > canvases.Where(c => c.Name != AdsPackage.InterstitialObjectName).Max(c => c.SortOrder));
        w.Tap(centre);
        w.StepSeconds(3);
        // By now the close control is offered, but a tap in the far corner still counts for the
        // ad: it neither reaches the game nor closes the overlay, whose button is used next.
        w.Tap(new System.Numerics.Vector2(5, 5));
        Assert.Equal(1, w.GameClicks);

        w.Tap(w.CloseButton.SceneObject);
        w.Tap(centre);
        // 2 and not 3: the tap that closed the ad did not fall through to the game as well.
        Assert.Equal(2, w.GameClicks);
    }

    /// <summary>The ways an interstitial request ends, and what the test does to bring each about.</summary>
    public static TheoryData<string> Endings => new()
    {
        "closed by the player",
        "destroyed by a scene change",
        "ended by the provider",
        "switched off while showing",
        "showing failed",
        "none loaded",
        "package not started",
        "package switched off",
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_callback_runs_exactly_once_on_the_main_thread_however_the_ad_ends(string ending)
    {
        using var w = new AdsWorld();
        var probe = new CallbackProbe();
        if (ending != "package not started")
        {
            w.Ads.Initialize();
        }
        // Each flag is set for every ending, so just the one named by the row departs from a
        // normal show.
        w.Scripted.FailShowing = ending == "showing failed";
        w.Scripted.InterstitialLoaded = ending != "none loaded";
        w.Ads.Disabled = ending == "package switched off";
        // Four endings put an ad on screen and four do not. This value drives the expectations
        // below: without an ad the callback is due after one frame, with one it must wait for the
        // ending.
        var shows = ending is "closed by the player" or "destroyed by a scene change" or "ended by the provider" or "switched off while showing";

        w.Ads.ShowInterstitial(probe.Callback);
        // Asked outside a frame, the callback waits for one.
        Assert.Equal(0, probe.Runs);
        Assert.Equal(shows, w.Ads.IsInterstitialShowing);
        Assert.Equal(shows, w.Overlay != null);
        w.Step();
        Assert.Equal(shows ? 0 : 1, probe.Runs);

        // The four endings without an ad have no case here, as their callback has already run.
        switch (ending)
        {
            case "closed by the player":
                w.StepSeconds(AdsPackage.CloseDelaySeconds + 0.5);
                var close = w.CloseButton.SceneObject;
                w.Tap(close);
                // The second tap goes to the button of an ad that is already closed, which is why
                // the object was kept in a variable. It must not run the callback again; the
                // doubled CloseShowing below checks the same for the provider.
                w.Tap(close);
                break;
            case "destroyed by a scene change":
                w.Engine.Scenes.Load(AdsWorld.City);
                w.Step();
                break;
            case "ended by the provider":
                w.Scripted.CloseShowing();
                w.Scripted.CloseShowing();
                break;
            case "switched off while showing":
                w.Ads.Disabled = true;
                break;
        }
        w.Step(3);
        // A late close from the provider and another scene change come after every ending, to
        // catch a callback that would run a second time.
        w.Scripted.CloseShowing();
        w.Engine.Scenes.Load(AdsWorld.Garage);
        w.Step(3);

        Assert.Equal(1, probe.Runs);
        Assert.True(probe.AllOnTestThread);
        Assert.False(w.Ads.IsInterstitialShowing);
        Assert.Null(w.Overlay);
        // A failed show is not counted in ShowCount, and each ad that did show is closed with the
        // provider exactly once, whoever ended it.
        Assert.Equal(shows ? 1 : 0, w.Scripted.ShowCount);
        Assert.Equal(shows ? 1 : 0, w.Scripted.CloseCount);
    }

    [Fact]
    public void A_second_request_while_one_shows_is_answered_at_once_and_changes_nothing()
    {
        using var w = new AdsWorld();
        var first = new CallbackProbe();
        var second = new CallbackProbe();
        w.Ads.Initialize();
        w.Ads.ShowInterstitial(first.Callback);
        var overlay = w.Overlay;
        w.Ads.ShowInterstitial(second.Callback);
        // Answered inside the call, without a Step, unlike a first request that can't be shown,
        // whose callback waits for a frame.
        Assert.Equal(1, second.Runs);
        Assert.Equal(0, first.Runs);
        Assert.Same(overlay, w.Overlay);
        Assert.Single(w.Scene.AllObjects(), o => o.Name == AdsPackage.InterstitialObjectName);
        Assert.Equal(1, w.Scripted.ShowAttempts);

        w.StepSeconds(AdsPackage.CloseDelaySeconds + 0.5);
        w.Tap(w.CloseButton.SceneObject);
        w.Step(3);
        Assert.Equal(1, first.Runs);
        // Closing the ad runs the callback of the request that opened it; the refused request is
        // not answered twice.
        Assert.Equal(1, second.Runs);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_package_goes_on()
    {
        using var w = new AdsWorld();
        w.Ads.Initialize();
        w.Ads.ShowInterstitial(() => throw new InvalidOperationException("boom"));
        // The scene change ends the ad and so runs the throwing callback. The exception must reach
        // the log as an error instead of coming out of Step.
        w.Engine.Scenes.Load(AdsWorld.City);
        w.Step(3);
        Assert.True(w.Engine.Log.Contains(LogLevel.Error, "boom"));
        Assert.False(w.Ads.IsInterstitialShowing);
    }

    [Fact]
    public void Requests_from_another_thread_are_carried_out_on_the_main_thread()
    {
        using var w = new AdsWorld();
        var first = new CallbackProbe();
        var second = new CallbackProbe();
        w.Ads.Initialize();
        OnAnotherThread(() => w.Ads.ShowInterstitial(first.Callback));
        // The other thread has finished its call by now, yet no overlay exists: the request waits
        // for the next frame on the main thread.
        Assert.Null(w.Overlay);
        w.Step();
        Assert.NotNull(w.Overlay);
        OnAnotherThread(() =>
        {
            w.Ads.ShowInterstitial(second.Callback);
            w.Ads.ShowBanner();
        });
        Assert.Equal(0, second.Runs);
        w.Step();
        Assert.Equal(1, second.Runs);
        Assert.True(w.Ads.BannerShown);
        w.Scripted.CloseShowing();
        w.Step();
        Assert.Equal(1, first.Runs);
        Assert.True(first.AllOnTestThread);
        Assert.True(second.AllOnTestThread);
    }

    /// <summary>
    /// Join makes the call complete before the test goes on, so the asserts that follow don't race
    /// with the thread.
    /// </summary>
    private static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void The_banner_keeps_the_top_strip_and_follows_every_scene_until_hidden()
    {
        using var w = new AdsWorld();
        w.Ads.ShowBanner(BannerPosition.Top, BannerType.Banner);
        Assert.False(w.Ads.BannerShown);
        Assert.Equal(0f, w.Engine.Ui.ReservedTop);

        w.Ads.Initialize();
        w.Ads.ShowBanner(BannerPosition.Top, BannerType.Banner);
        Assert.True(w.Ads.BannerShown);
        // The strip is reserved within the call itself, before any frame has drawn the banner.
        Assert.Equal(AdsPackage.BannerHeight, w.Engine.Ui.ReservedTop);
        w.Step();
        AssertBannerOnTop(w);

        w.Engine.Scenes.Load(AdsWorld.City);
        w.Step();
        Assert.Equal(AdsWorld.City, w.Scene.Name);
        Assert.True(w.Ads.BannerShown);
        Assert.Equal(AdsPackage.BannerHeight, w.Engine.Ui.ReservedTop);
        AssertBannerOnTop(w);
        // The banner is present in the new scene exactly once; a copy for each scene change would
        // fail here.
        Assert.Single(w.Scene.AllObjects(), o => o.Name == AdsPackage.BannerObjectName);

        w.Ads.HideBanner();
        w.Step();
        Assert.False(w.Ads.BannerShown);
        Assert.Null(w.Banner);
        Assert.Equal(0f, w.Engine.Ui.ReservedTop);
        // Once hidden, the banner must not come back with the next scene.
        w.Engine.Scenes.Load(AdsWorld.Garage);
        w.Step();
        Assert.Null(w.Banner);
    }

    private static void AssertBannerOnTop(AdsWorld w)
    {
        // The rectangles are results of layout, so it is forced here before they are read.
        w.Engine.Ui.Layout(force: true);
        var strip = w.Banner!.Find("Strip")!.GetComponent<Image>()!;
        Assert.Equal(new UiRect(0, 0, 1280, AdsPackage.BannerHeight), strip.LayoutRect);
        // The game's canvas starts below it.
        var game = w.Scene.Find("Game Canvas")!.GetComponent<Canvas>()!;
        Assert.Equal(AdsPackage.BannerHeight, game.RootRect.Y);
        Assert.Contains(w.Engine.Ui.DrawList, g => g is Text t && t.Value == "AD" && t.SceneObject.IsLive && t.LayoutRect.Bottom <= AdsPackage.BannerHeight);
    }

    [Fact]
    public void Hiding_without_a_banner_does_nothing()
    {
        using var w = new AdsWorld();
        w.Ads.Initialize();
        // A reserve the banner did not make. HideBanner without a banner must leave these 25 units
        // alone and not reset them to 0.
        w.Engine.Ui.ReservedTop = 25;
        w.Ads.HideBanner();
        w.Step();
        Assert.Equal(25f, w.Engine.Ui.ReservedTop);
        Assert.False(w.Ads.BannerShown);
    }

    [Fact]
    public void The_interstitial_covers_the_banner_too()
    {
        using var w = new AdsWorld();
        w.Ads.Initialize();
        w.Ads.ShowBanner();
        w.Ads.ShowInterstitial();
        w.StepSeconds(1);
        w.Engine.Ui.Layout(force: true);
        var scrim = w.Overlay!.Find(InterstitialOverlay.ScrimName)!.GetComponent<Image>()!;
        Assert.Equal(new UiRect(0, 0, 1280, 720), scrim.LayoutRect);
        // Half the banner's height down is a point inside the strip, so a banner lying above the
        // scrim would be hit instead.
        var hit = w.Engine.Ui.HitTest(new System.Numerics.Vector2(640, AdsPackage.BannerHeight / 2));
        Assert.Same(scrim, hit);
    }

    /// <summary>
    /// Null stands for a player who was never asked, and is treated like a refusal.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Ads_without_consent_are_marked_non_personalised(bool? agreed, bool marked)
    {
        using var w = new AdsWorld();
        if (agreed is { } answer)
        {
            w.Ads.SetConsent(answer);
        }
        w.Ads.Initialize();
        Assert.Equal(!marked, w.Scripted.Personalised);
        w.Ads.ShowBanner();
        w.Ads.ShowInterstitial();
        w.Step();
        Assert.Equal(marked, w.Overlay!.Find(InterstitialOverlay.CardPath + "/Consent Mark")!.ActiveSelf);
        Assert.Equal(marked, w.Banner!.Find("Strip/Consent Mark")!.ActiveSelf);

        // A changed answer applies to the ads on screen as well.
        w.Ads.SetConsent(marked);
        // SetConsent(marked) reverses each row's state. In the row (true, false) it withdraws
        // consent, so the marks appear and Personalised turns false; in the other two it grants
        // consent. No frame passes before the checks.
        Assert.Equal(!marked, w.Overlay!.Find(InterstitialOverlay.CardPath + "/Consent Mark")!.ActiveSelf);
        Assert.Equal(!marked, w.Banner!.Find("Strip/Consent Mark")!.ActiveSelf);
        Assert.Equal(marked, w.Scripted.Personalised);
    }

    [Fact]
    public void The_house_ads_rotate_and_every_text_fits_its_box()
    {
        using var w = new AdsWorld(houseAds: true);
        w.Ads.Initialize();
        w.PlayUntilInterstitialDue();
        var titles = new List<string>();
        foreach (var _ in AdsWorld.HouseAds)
        {
            Assert.True(w.Ads.IsInterstitialAvailable());
            w.Ads.ShowInterstitial();
            w.StepSeconds(AdsPackage.CloseDelaySeconds + 0.5);
            var texts = w.World.TextsUnder(AdsPackage.InterstitialObjectName);
            titles.Add(texts.Single(t => t.Name == "Title").Value);
            Assert.Equal("Test Studio", texts.Single(t => t.Name == "Brand").Value);
            // An empty list would pass the fitting check below without testing anything.
            Assert.NotEmpty(texts);
            Assert.Empty(w.World.TextsNotFitting(texts));
            w.Tap(w.CloseButton.SceneObject);
            w.PlayUntilInterstitialDue();
        }
        // One round for each ad must give the titles in the configured order, with none repeated
        // or skipped.
        Assert.Equal(AdsWorld.HouseAds.Select(a => a.Title), titles);

        w.Ads.ShowBanner();
        // A set, because the banner's rotation need not begin with the first ad: what counts is
        // that as many rounds as there are ads show as many different lines.
        var lines = new HashSet<string>();
        foreach (var _ in AdsWorld.HouseAds)
        {
            w.Step();
            var texts = w.World.TextsUnder(AdsPackage.BannerObjectName);
            lines.Add(texts.Single(t => t.Name == "Line").Value);
            Assert.NotEmpty(texts);
            Assert.Empty(w.World.TextsNotFitting(texts));
            w.StepSeconds(AdsPackage.BannerRotationSeconds);
        }
        Assert.Equal(AdsWorld.HouseAds.Count, lines.Count);
    }

    [Fact]
    public void The_house_interstitial_counts_play_not_pauses_and_the_loading_screen_is_no_arrival()
    {
        using var w = new AdsWorld(houseAds: true);
        w.World.WithScene("LoadScreen", _ => { });
        w.Ads.Initialize();
        w.StepSeconds(HouseAdsProvider.InterstitialSpacingSeconds - 1);
        Assert.False(w.Ads.IsInterstitialAvailable());

        // A paused game (the game clock stopped) plays no time toward the next ad.
        w.Engine.Clock.TimeScale = 0;
        // A minute of stopped clock adds nothing: the spacing minus 1 s has been played, and the
        // 1.5 s after the pause carry it past the mark.
        w.StepSeconds(60);
        Assert.False(w.Ads.IsInterstitialAvailable());
        w.Engine.Clock.TimeScale = 1;
        w.StepSeconds(1.5);
        Assert.True(w.Ads.IsInterstitialAvailable());
        w.Ads.ShowInterstitial();
        w.StepSeconds(AdsPackage.CloseDelaySeconds + 0.5);
        w.Tap(w.CloseButton.SceneObject);

        // Behind the loading screen to the city: one arrival, however long the player stays.
        w.Engine.Loading.LoadScene(AdsWorld.City, "LoadScreen");
        Assert.True(w.World.RunUntilScene(AdsWorld.City));
        w.StepSeconds(HouseAdsProvider.InterstitialSpacingSeconds * 2);
        // Twice the spacing has been played since the last ad, so time alone is not enough. Had
        // the loading screen counted as an arrival, there would be two by now, as there are on the
        // return to the garage, where the ad becomes available.
        Assert.False(w.Ads.IsInterstitialAvailable());

        // Back in the garage, the next change may show one again.
        w.Engine.Loading.LoadScene(AdsWorld.Garage, "LoadScreen");
        Assert.True(w.World.RunUntilScene(AdsWorld.Garage));
        Assert.True(w.Ads.IsInterstitialAvailable());
    }

    [Fact]
    public void A_banner_whose_ad_stops_being_true_changes_at_once_and_goes_when_nothing_true_is_left()
    {
        using var w = new AdsWorld(houseAds: true);
        // One entry for each house ad, matched by index. The ads' conditions read this array
        // whenever they are asked, so flipping an entry changes a banner that is already up.
        var truth = new[] { true, true, true };
        var ads = AdsWorld.HouseAds.Select((ad, i) => ad with { IsTrueNow = () => truth[i] }).ToArray();
        w.Engine.Ads = new AdsPackage(w.Engine, new HouseAdsProvider(ads));
        w.Ads.Initialize();
        w.Ads.ShowBanner();
        w.Step();
        string Line() => w.World.TextsUnder(AdsPackage.BannerObjectName).Single(t => t.Name == "Line").Value;
        // The first banner shows the second ad. As the flags fall, the strip moves on to the third
        // and then wraps round to the first.
        Assert.Equal(ads[1].BannerLine, Line());

        truth[1] = false;
        w.Step();
        Assert.Equal(ads[2].BannerLine, Line());

        // Across a scene change the strip keeps only a true ad.
        truth[2] = false;
        w.Engine.Scenes.LoadNow(AdsWorld.City);
        w.Step();
        Assert.Equal(ads[0].BannerLine, Line());

        truth[0] = false;
        w.Step();
        Assert.False(w.Ads.BannerShown);
        Assert.Null(w.Banner);
        // With no true ad left, the package takes the banner down by itself and gives the strip
        // back, without a call to HideBanner.
        Assert.Equal(0f, w.Engine.Ui.ReservedTop);
    }

    [Fact]
    public void Without_house_ads_the_offline_provider_has_nothing_to_show()
    {
        using var w = new AdsWorld(houseAds: true);
        var empty = new HouseAdsProvider();
        w.Engine.Ads = new AdsPackage(w.Engine, empty);
        w.Ads.Initialize();
        // Waits past the load time of a rewarded video, so the answer below can't be put down to
        // one still loading.
        w.StepSeconds(HouseAdsProvider.RewardedLoadSeconds + 1);
        Assert.False(w.Ads.IsInterstitialAvailable());
        Assert.False(w.Ads.IsBannerAvailable());
        Assert.False(w.Ads.IsRewardedVideoAvailable());
        // Asked directly, a provider without ads returns null instead of throwing.
        Assert.Null(empty.NextInterstitial());
        Assert.Null(empty.NextBanner());
    }
}
