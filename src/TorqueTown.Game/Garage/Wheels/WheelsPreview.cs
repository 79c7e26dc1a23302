using System.Globalization;
using System.Numerics;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Wheels;

/// <summary>
/// The wheel shop's row of cards: five wheel sets a page. Choosing a card puts that set on the car
/// at once; the action button then buys it, installs it, or tells that it is installed.
/// </summary>
public sealed class WheelsPreview : Component
{
    /// <summary>The card template: a button and a <see cref="WheelPreviewID"/> on its root; child 0 the picture, child 1 the frame, child 2 the label.</summary>
    public const string CardTemplatePath = "WheelPreview";

    /// <summary>The folder of the card pictures.</summary>
    public const string ImageFolder = "WheelsPreview";

    public const string BuyText = "BUY";
    public const string InstallText = "INSTALL";
    public const string InstalledText = "INSTALLED";
    public const string BuyNowText = "BUY NOW";

    public static readonly Color InstalledFrameColor = new(1f, 0.5137255f, 0.5137255f, 1f);
    public static readonly Color InstalledLabelColor = new(1f, 0.8f, 0.8f, 1f);
    public static readonly Color InstalledButtonColor = new(1f, 0.66666f, 0.66666f, 1f);
    public static readonly Color BuyButtonColor = new(0f, 1f, 0.38039216f, 1f);

    /// <summary>The picture of wheel set <paramref name="wheelId"/>: "WheelsPreview/wheel_" and the id + 1 in at least two digits.</summary>
    public static string ImagePath(int wheelId) =>
        (wheelId < 9 ? ImageFolder + "/wheel_0" : ImageFolder + "/wheel_") + (wheelId + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The action button: child 0 its label, child 1 shown only while it reads "BUY".</summary>
    public SceneObject? wheels_button;

    public float offset = 100;
    public float start_point = -280;
    public int start_index;
    public int end_index = 5;
    public int wheels_per_set = 5;
    public int number_of_wheels_sets = 30;

    /// <summary>The card chosen last; -1 before any choice.</summary>
    public int selected_but_not_mounted = -1;

    /// <summary>What the action button does: 0 buys, 1 installs, 2 nothing (no choice yet).</summary>
    public int current_action = 2;

    public List<SceneObject> wheels_sets = new();

    protected override void OnStarted() => LoadWheelsPreview(start_index, end_index);

    /// <summary>Rebuilds the row with the cards of wheel ids <paramref name="start_index"/> up to, not including, <paramref name="end_index"/>.</summary>
    public void LoadWheelsPreview(int start_index, int end_index)
    {
        foreach (var card in wheels_sets)
        {
            if (card != null && !card.IsDestroyed)
            {
                // Taken out at once, so the row holds only the new page from here on.
                card.Transform.SetParent(null, keepWorldPlacement: false);
                card.SetActive(false);
                Scene!.Destroy(card);
            }
        }
        wheels_sets.Clear();
        var car = CarOnStand();
        if (car == null)
        {
            return;
        }
        var progress = Engine.Progress.Wheels;
        var installed = progress.Installed(car.GetCarId());
        if (start_index >= end_index)
        {
            return;
        }
        var template = Engine.Assets.Load<SceneObject>(CardTemplatePath);
        if (template == null)
        {
            Engine.Log.Error($"There is no card template \"{CardTemplatePath}\"; the wheel shop shows no cards.");
            return;
        }
        for (var i = start_index; i < end_index; i++)
        {
            var bought = progress.IsBought(i);
            var card = Scene!.Instantiate(template, SceneObject, keepWorldPlacement: false);
            card.RectTransform!.AnchoredPosition = new Vector2(start_point, 0);
            card.RequireComponent<Button>().OnClick.AddListener(SelectWheel);
            var picture = PictureOf(card);
            if (picture != null)
            {
                picture.Sprite = Engine.Assets.Load<Texture>(ImagePath(i));
            }
            card.RequireComponent<WheelPreviewID>().SetWheelID(i);
            start_point += offset;
            wheels_sets.Add(card);

            var frame = card.Transform.ChildCount > 1 ? card.Transform.GetChild(1).SceneObject : null;
            var label = card.Transform.ChildCount > 2 ? card.Transform.GetChild(2).SceneObject.GetComponent<Text>() : null;
            if (i == installed)
            {
                frame?.SetActive(true);
                SetColour(frame, InstalledFrameColor);
                if (label != null)
                {
                    label.Value = InstalledText;
                    label.Color = InstalledLabelColor;
                }
            }
            if (!bought && label != null)
            {
                label.Value = BuyNowText;
                label.Color = Color.Green;
            }
            if (i == selected_but_not_mounted)
            {
                frame?.SetActive(true);
                if (!bought)
                {
                    SetColour(frame, Color.Green);
                }
            }
        }
    }

    /// <summary>The handler of every card: the chosen set goes on the car and the action button tells what it will do.</summary>
    public void SelectWheel()
    {
        var id = Engine.Ui.Selected?.GetComponent<WheelPreviewID>();
        var car = CarOnStand();
        if (id == null || car == null)
        {
            Engine.Log.Warning("A wheel card was chosen with no card or no car on the stand.");
            return;
        }
        var wheelId = id.GetWheelID();
        car.ChangeWheels(wheelId);
        start_point = -280;
        selected_but_not_mounted = wheelId;
        LoadWheelsPreview(start_index, end_index);
        var progress = Engine.Progress.Wheels;
        if (progress.IsBought(wheelId))
        {
            if (wheelId == progress.Installed(car.GetCarId()))
            {
                SetButtonInfo(InstalledButtonColor, InstalledText);
            }
            else
            {
                SetButtonInfo(Color.White, InstallText);
                current_action = 1;
            }
        }
        else
        {
            SetButtonInfo(BuyButtonColor, BuyText);
            current_action = 0;
        }
    }

    /// <summary>The action button: buys or installs the set on the car, then shows the row and the button as installed.</summary>
    public void BuyWheel()
    {
        var car = CarOnStand();
        if (car == null)
        {
            return;
        }
        if (current_action == 1)
        {
            car.SetWheel();
        }
        else if (current_action == 0 && !car.BuyWheel())
        {
            return;
        }
        start_point = -280;
        LoadWheelsPreview(start_index, end_index);
        SetButtonInfo(InstalledButtonColor, InstalledText);
    }

    /// <summary>The action button's colour and label; "INSTALLED" cannot be pressed, "BUY" shows the price under the label.</summary>
    public void SetButtonInfo(Color color, string text)
    {
        var button = wheels_button?.GetComponent<Button>();
        if (button == null || wheels_button!.Transform.ChildCount < 2)
        {
            Engine.Log.Warning("The wheel shop's action button is not set up; it keeps its look.");
            return;
        }
        button.Colors.Normal = color;
        var label = wheels_button.Transform.GetChild(0);
        var extra = wheels_button.Transform.GetChild(1).SceneObject;
        var text0 = label.SceneObject.GetComponent<Text>();
        if (text0 != null)
        {
            text0.Value = text;
        }
        button.Interactable = true;
        if (text != BuyText)
        {
            extra.SetActive(false);
            if (text == InstalledText)
            {
                button.Interactable = false;
            }
            Place(label, Vector2.Zero);
        }
        else
        {
            // 15 units lower, below the price.
            Place(label, new Vector2(0, 15));
            extra.SetActive(true);
        }
    }

    public void SlideLeft()
    {
        if (start_index - wheels_per_set < 0)
        {
            return;
        }
        start_index -= 5;
        end_index -= 5;
        start_point = -280;
        LoadWheelsPreview(start_index, end_index);
    }

    /// <summary>The next page; the last page is the one that ends at <see cref="number_of_wheels_sets"/>.</summary>
    public void SlideRight()
    {
        if (end_index + wheels_per_set > number_of_wheels_sets)
        {
            return;
        }
        start_point = -280;
        end_index += 5;
        start_index += 5;
        LoadWheelsPreview(start_index, end_index);
    }

    private GarageCarWheels? CarOnStand()
    {
        var car = Scene!.FindWithTag(GarageController.CarInstanceTag)?.GetComponent<GarageCarWheels>();
        if (car == null)
        {
            Engine.Log.Error("There is no car with wheels on the stand; the wheel shop cannot show or fit wheel sets.");
        }
        return car;
    }

    /// <summary>The first image on the card's child 0 or below it, the child itself first.</summary>
    private static Image? PictureOf(SceneObject card) =>
        card.Transform.ChildCount > 0 ? card.Transform.GetChild(0).SceneObject.GetComponentInChildren<Image>(includeInactive: true) : null;

    private static void SetColour(SceneObject? obj, Color color)
    {
        var image = obj?.GetComponent<Image>();
        if (image != null)
        {
            image.Color = color;
        }
    }

    private static void Place(Transform t, Vector2 position)
    {
        if (t is RectTransform rt)
        {
            rt.AnchoredPosition = position;
        }
    }
}
