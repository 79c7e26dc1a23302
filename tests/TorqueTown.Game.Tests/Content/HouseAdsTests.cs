using TorqueTown.Game.Content.Promotion;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Ui;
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
        foreach (var ad in HouseAds.All)
        {
            Assert.True(ads.IsInterstitialAvailable());
            ads.ShowInterstitial();
            world.RunSeconds((float)AdsPackage.CloseDelaySeconds + 0.5f);
            var texts = TextsUnder(world, AdsPackage.InterstitialObjectName);
            titles.Add(texts.Single(t => t.Name == "Title").Value);
            Assert.Equal(HouseAds.Brand, texts.Single(t => t.Name == "Brand").Value);
            AssertTextsFit(world, texts);
            world.Press(AdsPackage.InterstitialObjectName + "/Scrim/Panel/Card/Close Button");
            world.RunSeconds((float)AdsPackage.FrequencyCapSeconds + 1);
        }
        Assert.Equal(HouseAds.All.Select(a => a.Title), titles);

        ads.ShowBanner();
        var lines = new HashSet<string>();
        foreach (var _ in HouseAds.All)
        {
            world.RunFrames();
            var texts = TextsUnder(world, AdsPackage.BannerObjectName);
            lines.Add(texts.Single(t => t.Name == "Line").Value);
            AssertTextsFit(world, texts);
            world.RunSeconds((float)AdsPackage.BannerRotationSeconds);
        }
        Assert.Equal(HouseAds.All.Count, lines.Count);
    }

    private static List<Text> TextsUnder(TestWorld world, string root)
    {
        world.Engine.Ui.Layout(force: true);
        return world.Engine.Ui.DrawList.OfType<Text>().Where(t => t.SceneObject.Path.StartsWith(root, StringComparison.Ordinal)).ToList();
    }

    private static void AssertTextsFit(TestWorld world, List<Text> texts)
    {
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            var width = world.Engine.Renderer.MeasureText(t.Value, t.FontSize, t.Bold);
            Assert.True(width <= t.LayoutRect.Width, $"\"{t.Value}\" is {width} wide in a box of {t.LayoutRect.Width}.");
            Assert.True(t.FontSize <= t.LayoutRect.Height + 1, $"\"{t.Value}\" is {t.FontSize} high in a box of {t.LayoutRect.Height}.");
        }
    }
}
