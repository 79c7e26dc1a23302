using TorqueTown.Game.Content;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Garage.Menus;

/// <summary>
/// The bar along the top of the garage, over both views: the title, the money with its + button
/// (to the daily bonus), the rewarded offer that appears once a video is ready, and the timed
/// bonus badge, which stays off in the garage.
/// </summary>
public sealed class MoneyBar
{
    public const string HolderName = "MoneyHolder";
    public const string MoneyName = "Money";
    public const string HolderPath = GarageScene.MenusCanvasName + "/" + HolderName;
    public const string MoneyPath = HolderPath + "/" + MoneyName;
    public const string FlashName = "PurchaseFlash";
    public const string PaidName = "Paid";
    public const string FlashPath = HolderPath + "/" + FlashName;
    public const string PaidPath = HolderPath + "/" + PaidName;
    public const string MoneyButtonPath = GarageScene.MenusCanvasName + "/MoneyButton";
    public const string RewardedButtonPath = GarageScene.MenusCanvasName + "/RewardedButton";
    public const string TimedBonusName = "TimedBonus";
    public const string TimedBonusPath = GarageScene.MenusCanvasName + "/" + TimedBonusName;

    private MoneyBar(SceneObject holder, GarageMoney money, Button moneyButton, PurchaseCelebration celebration)
    {
        Holder = holder;
        Money = money;
        MoneyButton = moneyButton;
        Celebration = celebration;
    }

    /// <summary>The moment of a purchase on the money display.</summary>
    public PurchaseCelebration Celebration { get; }

    /// <summary>The money display.</summary>
    public SceneObject Holder { get; }

    /// <summary>The garage's money component, on the money's text.</summary>
    public GarageMoney Money { get; }

    public Button MoneyButton { get; }

    public static MoneyBar Build(Scene scene, SceneObject menus, UIController ui)
    {
        var title = Label(scene, "Title", menus, "TORQUETOWN  GARAGE", 30, TextMain, TextAnchor.MiddleLeft, bold: true);
        title.Shadow = true;
        title.SceneObject.Pin(UiAnchor.TopLeft, V(520, 52), V(36, 22));

        var moneyHolder = Panel(scene, HolderName, menus, PanelDark, 28);
        moneyHolder.Pin(UiAnchor.TopRight, V(250, 56), V(28, 20));
        // A purchase's moment: a gold flash behind the money and the sum paid floating off below it;
        // the flash lies under the coin and the figures.
        var flash = Panel(scene, FlashName, moneyHolder, Gold, 30, edge: false);
        flash.Stretch(-4, -4, -4, -4);
        var flashImage = flash.GetComponent<Image>()!;
        flashImage.RaycastTarget = false;
        flash.SetActive(false);
        var coin = Panel(scene, "Coin", moneyHolder, Gold, 17, edge: false);
        coin.Pin(UiAnchor.Left, V(34, 34), V(12, 0));
        Label(scene, "CoinMark", coin, "$", 22, new Color(0.55f, 0.36f, 0f), TextAnchor.MiddleCenter, bold: true);
        var moneyText = Label(scene, MoneyName, moneyHolder, "0", 30, TextMain, TextAnchor.MiddleRight, bold: true);
        moneyText.SceneObject.Stretch(56, 0, 20, 0);
        // Any sum the save can hold fits beside the coin: a long one is drawn smaller.
        moneyText.ShrinkToFit = true;
        var money = moneyText.SceneObject.AddComponent<GarageMoney>();

        var paid = Label(scene, PaidName, moneyHolder, "", 26, Gold, TextAnchor.MiddleRight, bold: true);
        paid.Shadow = true;
        paid.SceneObject.Place(V(1, 1), V(1, 0), V(-20, 6), V(220, 34));
        paid.SceneObject.SetActive(false);
        var celebration = moneyHolder.AddComponent<PurchaseCelebration>();
        celebration.money = money;
        celebration.moneyText = moneyText;
        celebration.flash = flashImage;
        celebration.paid = paid;
        var moneyButton = Button(scene, "MoneyButton", menus, "+", Go, GoDark, 30, 26);
        moneyButton.SceneObject.Pin(UiAnchor.TopRight, V(52, 52), V(286, 22));
        moneyButton.OnClick.Bind(ui, static u => u.ShowDaily());

        var rewarded = Button(scene, "RewardedButton", menus, "▶  FREE CASH", Accent, AccentDark, 22);
        rewarded.SceneObject.Pin(UiAnchor.TopRight, V(250, 52), V(28, 88));
        rewarded.SceneObject.SetActive(false);
        var offer = scene.CreateObject("RewardedOffer");
        offer.AddComponent<RewardedOfferButton>().rewardedButton = rewarded.SceneObject;

        var bonusBadge = Panel(scene, TimedBonusName, menus, PanelDark, 16);
        bonusBadge.Pin(UiAnchor.TopLeft, V(180, 40), V(36, 80));
        var bonusText = Label(scene, "BonusText", bonusBadge, "0", 20, Gold, TextAnchor.MiddleCenter, bold: true);
        var maker = bonusBadge.AddComponent<TimedMoneyBonus>();
        maker.moneyText = bonusText;
        // The timed bonus stays off in the garage: it would hand out ever growing sums while the player browses.
        bonusBadge.SetActive(false);
        return new MoneyBar(moneyHolder, money, moneyButton, celebration);
    }
}
