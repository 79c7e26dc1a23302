using TorqueTown.Game.City.Cars;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Content;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Content.Previews;
using TorqueTown.Game.Content.Promotion;
using TorqueTown.Game.Garage.CarRow;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Services;

namespace TorqueTown.Game;

/// <summary>
/// Installs the game into an engine: the scene list, the resources, the house ads, the promotion feed's settings
/// and what the store's backups count as progress.
/// </summary>
public static class TorqueTownGame
{
    /// <summary>The scene the game starts in.</summary>
    public const string StartScene = GarageScene.SceneName;

    public static void Install(Engine engine)
    {
        engine.Scenes.Register(new GarageScene());
        engine.Scenes.Register(new LoadScreenScene());
        engine.Scenes.Register(new OpenCityScene());
        CarCatalogue.Register(engine.Assets);
        SceneCars.Register(engine.Assets);
        LevelPanel.RegisterCellTemplate(engine.Assets);
        CarRowPanel.RegisterEntryTemplate(engine.Assets);
        WheelShopPanel.RegisterCardTemplate(engine.Assets);
        PreviewPictures.Install(engine);
        CarFigureTable.Install(engine);
        HouseAds.Install(engine);
        PromotionFeed.Register(engine.Assets);
        PlayerProgress.Install(engine);
    }

    /// <summary>The quality level the garage draws its first frame at: the save's, or a new save's.</summary>
    public static QualityLevel StartQuality(Engine engine) => engine.Quality.Levels[StartQualityIndex(engine)];

    /// <summary>Where <see cref="StartQuality"/> stands in the engine's list of levels.</summary>
    public static int StartQualityIndex(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var progress = PlayerProgress.Of(engine);
        // A new save keeps a quality it already holds (see PlayerProgress.SetUpFirstRun).
        var index = progress.IsSetUp || engine.Preferences.TryGet(PrefKeys.GraphicsQuality, out _)
            ? progress.Settings.GraphicsQuality
            : PlayerProgress.FirstRunQuality;
        return Math.Clamp(index, 0, engine.Quality.Levels.Count - 1);
    }

    /// <summary>
    /// Builds, before the first frame, what the garage's first frame would otherwise build and what draws
    /// nothing yet: the car and wheel catalogues. The window host opens its window meanwhile.
    /// </summary>
    public static void Prepare(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Assets.LoadAll<SceneObject>(Garage.Showroom.GarageController.CarsFolder);
        engine.Assets.LoadAll<SceneObject>(Garage.Showroom.GarageController.WheelsFolder);
    }
}
