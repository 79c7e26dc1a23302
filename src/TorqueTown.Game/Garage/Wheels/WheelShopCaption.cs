/*
 * Polls the wheel shop late in each frame and compares five values with those of the last refresh:
 * fitted set, first card index, button action, car id and the action label's version. Any
 * difference is stored and leads to a rewrite of the texts from the saved wheel progress. The
 * fitted set is read from the car itself, so a set that is only previewed is captioned too.
 */
using System.Globalization;
using TorqueTown.Game.Content.Wheels;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Wheels;

/// <summary>
/// The wheel shop's captions: the name of the wheel set on the car now and what it costs or
/// whether it is bought and installed, and which sets the page shows. Texts are made again only
/// when something they tell changed.
/// </summary>
public sealed class WheelShopCaption : Component
{
    public WheelsPreview? shop;
    public Text? name;
    public Text? note;
    public Text? page;

    private GarageCarWheels? _car;
    private int _shownWheels = int.MinValue;
    private int _shownStart = int.MinValue;
    private int _shownAction = int.MinValue;
    private int _shownCar = int.MinValue;
    private int _shownButton = int.MinValue;

    /// <summary>
    /// Makes the next late frame differ from the stored state, so reopening rewrites the captions.
    /// </summary>
    protected override void OnActivated() => _shownWheels = int.MinValue;

    protected override void OnLateFrame()
    {
        if (shop == null)
        {
            return;
        }
        // The tag search runs again only when the remembered car is gone or inactive, as after a
        // change of car on the stand.
        if (_car == null || _car.IsDestroyed || !_car.SceneObject.ActiveInHierarchy)
        {
            _car = Scene!.FindWithTag(GarageController.CarInstanceTag)?.GetComponent<GarageCarWheels>();
        }
        var wheels = _car?.current_wheels_id ?? -1;
        var carId = _car?.current_car_id ?? -1;
        // Buying or installing leaves the fitted set and current_action as they were; the button
        // label's version is what can reveal it here.
        var button = shop.wheels_button?.Transform.ChildCount > 0 ? shop.wheels_button.Transform.GetChild(0).SceneObject.GetComponent<Text>()?.Version ?? 0 : 0;
        if (wheels == _shownWheels && shop.start_index == _shownStart && shop.current_action == _shownAction && carId == _shownCar && button == _shownButton)
        {
            return;
        }
        _shownWheels = wheels;
        _shownStart = shop.start_index;
        _shownAction = shop.current_action;
        _shownCar = carId;
        _shownButton = button;
        Refresh(wheels, carId);
    }

    private void Refresh(int wheels, int carId)
    {
        var sets = shop!.number_of_wheels_sets;
        if (page != null)
        {
            // start_index counts from 0 and end_index is exclusive: 5 and 10 of 30 give "SETS 6-10
            // OF 30".
            page.Value = string.Create(CultureInfo.InvariantCulture, $"SETS {shop.start_index + 1}-{Math.Min(shop.end_index, sets)} OF {sets}");
        }
        // Without a car the id is -1, which blanks name and note but keeps the page text.
        if (wheels < 0 || wheels >= WheelCatalogue.Designs.Count)
        {
            SetTexts("", "");
            return;
        }
        var progress = Engine.Progress.Wheels;
        var bought = progress.IsBought(wheels);
        var installed = progress.Installed(carId) == wheels;
        var status = (bought, installed) switch
        {
            (true, true) => "Bought, and on this car.",
            (true, false) => "Bought. Fit it to this car\nfor free.",
            (false, true) => string.Create(CultureInfo.InvariantCulture, $"On this car, not bought yet.\nBuy it once for ${GarageCarWheels.Price}."),
            _ => string.Create(CultureInfo.InvariantCulture, $"${GarageCarWheels.Price}. Bought once, it fits\nevery car you own."),
        };
        SetTexts(WheelCatalogue.Designs[wheels].Name.ToUpperInvariant(), status);
    }

    private void SetTexts(string title, string status)
    {
        if (name != null)
        {
            name.Value = title;
        }
        if (note != null)
        {
            note.Value = status;
        }
    }
}
