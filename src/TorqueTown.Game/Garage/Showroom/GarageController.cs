using System.Globalization;
using TorqueTown.Game.Content;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Paint;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Showroom;

/// <summary>
/// The centre of the garage: initialises a fresh store or applies the stored settings, loads the
/// car and wheel catalogues, shows one car at a time on the stand, buys cars, charges wheel-shop
/// purchases and starts the change to another scene.
/// </summary>
public sealed class GarageController : Component
{
    public const int StoredCarSlots = CarProgress.StoredCarSlots;

    /// <summary>The name of the controller's scene object, by which the garage's components find it.</summary>
    public const string ObjectName = "GarageController";

    /// <summary>The resource folders of the car catalogue and of the wheel catalogue.</summary>
    public const string CarsFolder = "cars";
    public const string WheelsFolder = "wheels";

    /// <summary>The one-character name of a car's other assets (its preview picture, its city car): a for car 0, b for car 1, ...</summary>
    public static char LetterOf(int carId) => (char)(97 + carId);

    /// <summary>The tag of the car on the stand, by which the menus and the wheel shop find it.</summary>
    public const string CarInstanceTag = "CarInstance";

    public SceneObject? m_CarsCollectionHolder;
    public List<SceneObject> cars = new();
    public List<SceneObject> wheels = new();
    public SceneObject? current_car;
    public int current_car_id;
    public SceneObject? buy_panel;
    public Text? car_price;
    public GarageMoney? moneySystem;
    public UIController? ui;
    public bool firstInstance = true;
    public string scene_name = "";

    protected override void OnCreated()
    {
        Engine.Ads.HideBanner();
    }

    protected override void OnStarted()
    {
        var progress = Engine.Progress;
        if (progress.IsSetUp)
        {
            Engine.Quality.SetLevel(progress.Settings.GraphicsQuality);
            CheckDaily();
        }
        else
        {
            FirstTimeInit();
        }
        LoadWheels();
        CarInit();
        if (!Engine.Ads.WasConsentSet())
        {
            ui?.ShowTos();
        }
        Engine.Ads.Initialize();
    }

    /// <summary>
    /// Sets up a new save: money, the first car owned and selected, every other car locked with a random paint,
    /// level 0 open. Only what the save lacks is set up: a save that already holds progress (its first-run mark
    /// deleted or unreadable) keeps every value it has, gets its mark back, and the log says so.
    /// </summary>
    public void FirstTimeInit()
    {
        var progress = Engine.Progress;
        progress.SetUpFirstRun(Engine.DateTime.Now, RandomOpaqueColour);
        Engine.Quality.SetLevel(progress.Settings.GraphicsQuality);
    }

    private Color RandomOpaqueColour()
    {
        var random = Engine.Random;
        var r = random.Range(0f, 1f);
        var g = random.Range(0f, 1f);
        var b = random.Range(0f, 1f);
        return new Color(r, g, b, 1f);
    }

    /// <summary>Opens the daily-bonus panel when the next daily reward is due (or the last claim's time cannot be read).</summary>
    public void CheckDaily()
    {
        var now = Engine.DateTime.Now;
        if (Engine.Progress.Daily.NextRewardDue(now) <= now)
        {
            ui?.ShowDaily();
        }
    }

    public void LoadWheels()
    {
        wheels = Engine.Assets.LoadAll<SceneObject>(WheelsFolder);
    }

    public void CarInit()
    {
        current_car_id = Engine.Progress.Cars.Selected;
        cars = Engine.Assets.LoadAll<SceneObject>(CarsFolder);
        if (cars.Count == 0)
        {
            Engine.Log.Error("The car catalogue is empty: there is no car to put on the stand.");
            buy_panel?.SetActive(false);
            return;
        }
        if (current_car_id < 0 || current_car_id >= cars.Count)
        {
            Engine.Log.Warning($"The selected car {current_car_id} is not in the catalogue of {cars.Count} cars; showing car 0.");
            current_car_id = 0;
        }
        SetCar(current_car_id);
    }

    /// <summary>Puts car <paramref name="car_id"/> on the stand, with the buy panel when it is locked.</summary>
    public void SetCar(int car_id)
    {
        if (car_id == current_car_id && !firstInstance)
        {
            return;
        }
        if (car_id < 0 || car_id >= cars.Count)
        {
            Engine.Log.Warning($"There is no car {car_id} in the catalogue of {cars.Count} cars.");
            return;
        }
        firstInstance = false;
        var locked = Engine.Progress.Cars.IsLocked(car_id);
        if (current_car != null && !current_car.IsDestroyed)
        {
            // Hidden at once so lookups this frame find only the new car; destroyed at the end of the frame.
            current_car.SetActive(false);
            Scene!.Destroy(current_car);
        }
        current_car = Scene!.Instantiate(cars[car_id], m_CarsCollectionHolder, keepWorldPlacement: false);
        // The copy on the stand is the one the menus and the wheel shop look up.
        current_car.Tag = CarInstanceTag;
        // Its paint and wheels belong to this garage (they start after this, with the garage handed over).
        if (current_car.GetComponent<GarageCarPaint>() is { } paint)
        {
            paint.garage = this;
        }
        if (current_car.GetComponent<GarageCarWheels>() is { } fitted)
        {
            fitted.garage = this;
        }
        current_car_id = car_id;
        if (locked)
        {
            buy_panel?.SetActive(true);
            SetStatsAndPrice();
        }
        else
        {
            buy_panel?.SetActive(false);
            SetCurrentCarId(car_id);
        }
    }

    public void NextCar()
    {
        if (cars.Count == 0)
        {
            return;
        }
        var id = current_car_id + 1;
        if (id >= cars.Count)
        {
            id = 0;
        }
        SetCar(id);
    }

    public void PreviousCar()
    {
        if (cars.Count == 0)
        {
            return;
        }
        var id = current_car_id - 1;
        if (id < 0)
        {
            id = cars.Count - 1;
        }
        SetCar(id);
    }

    public void SetCurrentCarId(int car_id) => Engine.Progress.Cars.Select(car_id);

    public void SetStatsAndPrice()
    {
        var stats = current_car?.GetComponent<CarPriceAndStats>();
        if (car_price != null && stats != null)
        {
            car_price.Value = stats.price.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void BuyCar()
    {
        var stats = current_car?.GetComponent<CarPriceAndStats>();
        if (stats == null || moneySystem == null)
        {
            return;
        }
        if (!moneySystem.RemoveMoney(stats.price))
        {
            return;
        }
        Engine.Progress.Cars.Unlock(current_car_id);
        buy_panel?.SetActive(false);
        SetCurrentCarId(current_car_id);
    }

    /// <summary>Charges a wheel-set purchase; false (with the no-money notice toggled) when the money is short.</summary>
    public bool TryBuyWheels(int sum) => moneySystem != null && moneySystem.RemoveMoney(sum);

    public void SetPlayerMode(string type) => Engine.Progress.Settings.SetPlayerMode(type);

    /// <summary>Leaves the garage for <paramref name="sceneName"/>, behind an interstitial when one is ready.</summary>
    public void load_scene(string sceneName)
    {
        var ads = Engine.Ads;
        if (ads.IsInterstitialAvailable())
        {
            scene_name = sceneName;
            ads.ShowInterstitial(InterstitialClosed);
        }
        else
        {
            Engine.Loading.LoadScene(sceneName, SceneNames.LoadScreen, false);
        }
        Engine.Progress.Daily.CountJoin();
    }

    public void InterstitialClosed() => Engine.Loading.LoadScene(scene_name, SceneNames.LoadScreen, false);
}
