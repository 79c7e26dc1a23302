/*
 * Installs the game into a test world and follows its house ads through the offline provider,
 * first as interstitials and then as banner lines. The ads package has to be in place before the
 * install, which is what hands the ad list over. A scene must be loaded before ads are initialised
 * and shown. Both passes check that the texts fit their boxes.
 */
using TorqueTown.Game.Content.Promotion;
using TorqueTown.Platform.Ads;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Content;

public class HouseAdsTests
{
    [Fact]
    public void The_game_hands_its_house_ads_to_the_offline_provider_and_every_text_fits_its_box()
    {
        using var world = new TestWorld().WithScene("Menu", _ => { });
        // The offline house ads, as the game runs them.
        world.Engine.Ads = new AdsPackage(world.Engine);
        TorqueTownGame.Install(world.Engine);
        var house = Assert.IsType<HouseAdsProvider>(world.Engine.Ads.Provider);
        Assert.Same(HouseAds.All, house.Ads);
        world.Load("Menu");
        var ads = world.Engine.Ads;
        ads.Initialize();

        var titles = new List<string>();
        // Each turn closes one ad and outwaits the frequency cap, as availability is asserted
        // again at the top. The collected titles must match the list in order.
        foreach (var ad in HouseAds.All)
        {
            Assert.True(ads.IsInterstitialAvailable());
            ads.ShowInterstitial();
            world.RunSeconds((float)AdsPackage.CloseDelaySeconds + 0.5f);
            var texts = world.TextsUnder(AdsPackage.InterstitialObjectName);
            titles.Add(texts.Single(t => t.Name == "Title").Value);
            Assert.Equal(HouseAds.Brand, texts.Single(t => t.Name == "Brand").Value);
            Assert.NotEmpty(texts);
            Assert.Empty(world.TextsNotFitting(texts));
            world.Press(AdsPackage.InterstitialObjectName + "/Scrim/Panel/Card/Close Button");
            world.RunSeconds((float)AdsPackage.FrequencyCapSeconds + 1);
        }
        Assert.Equal(HouseAds.All.Select(a => a.Title), titles);

        ads.ShowBanner();
        // A set drops repeats, so its size equals the ad count only if each rotation step brought
        // a line not seen before.
        var lines = new HashSet<string>();
        foreach (var _ in HouseAds.All)
        {
            world.RunFrames();
            var texts = world.TextsUnder(AdsPackage.BannerObjectName);
            lines.Add(texts.Single(t => t.Name == "Line").Value);
            Assert.NotEmpty(texts);
            Assert.Empty(world.TextsNotFitting(texts));
            world.RunSeconds((float)AdsPackage.BannerRotationSeconds);
        }
        Assert.Equal(HouseAds.All.Count, lines.Count);
    }
}
