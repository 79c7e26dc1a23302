/*
 * Checks when the house ads provider lets an interstitial show and which ad it offers next. Both
 * tests drive the provider directly with made-up play times, so no engine or frame runs. State
 * builds up in the provider from call to call, which makes the order of initialising, showing an
 * ad and changing scene part of each case.
 */
using TorqueTown.Platform.Ads;

namespace TorqueTown.Platform.Tests.Ads;

public class HouseAdsProviderTests
{
    private const double Spacing = HouseAdsProvider.InterstitialSpacingSeconds;

    /// <summary>An earlier interstitial (or none) and what happened since: the time played and the scenes arrived at.</summary>
    [Theory]
    [InlineData(false, 0, 0, false)]
    [InlineData(false, Spacing - 0.1, 0, false)]
    [InlineData(false, Spacing, 0, true)]
    [InlineData(false, Spacing, 1, true)]
    [InlineData(true, 0, 2, false)]
    [InlineData(true, Spacing - 0.1, 2, false)]
    [InlineData(true, Spacing, 2, true)]
    [InlineData(true, Spacing * 4, 3, true)]
    [InlineData(true, Spacing * 4, 1, false)]
    [InlineData(true, Spacing * 4, 0, false)]
    public void An_interstitial_waits_three_minutes_of_play_and_skips_the_scene_change_after_one(
        bool shownBefore, double playedSince, int arrivalsSince, bool ready)
    {
        // A fresh provider per row starts with no interstitial shown and no arrivals counted.
        var provider = new HouseAdsProvider(AdsWorld.HouseAds);
        provider.Initialize(0, personalised: false);
        const double shownAt = 500;
        var from = 0.0;
        if (shownBefore)
        {
            provider.InterstitialShown(provider.NextInterstitial()!, shownAt);
            from = shownAt;
        }
        // After an interstitial one arrival is not enough, even at four times the spacing; the
        // second one opens the way.
        for (var i = 0; i < arrivalsSince; i++)
        {
            provider.SceneChanged(from + 1);
        }
        // The real time is far ahead in every row, so the rows expecting false show that play time
        // decides.
        Assert.Equal(ready, provider.IsInterstitialLoaded(realTime: 99999, playTime: from + playedSince));
    }

    [Fact]
    public void The_rotation_skips_what_is_untrue_now_and_offers_nothing_when_nothing_is_true()
    {
        var truth = new[] { true, true, true };
        // Each copy reads its entry of the array when asked, so flipping an entry later changes an
        // ad the provider already holds.
        var ads = AdsWorld.HouseAds.Select((ad, i) => ad with { IsTrueNow = () => truth[i] }).ToArray();
        var provider = new HouseAdsProvider(ads);
        provider.Initialize(0, personalised: false);

        truth[1] = false;
        var banners = Enumerable.Range(0, 4).Select(_ => provider.NextBanner()!.Title).ToArray();
        Assert.Equal(new[] { ads[2].Title, ads[0].Title, ads[2].Title, ads[0].Title }, banners);
        Assert.Same(ads[0], provider.NextInterstitial());
        provider.InterstitialShown(ads[0], Spacing);
        Assert.Same(ads[2], provider.NextInterstitial());

        truth[0] = truth[2] = false;
        Assert.Null(provider.NextBanner());
        Assert.Null(provider.NextInterstitial());
        Assert.False(provider.IsBannerLoaded(0));
        Assert.False(provider.IsInterstitialLoaded(0, Spacing * 10));
    }
}
