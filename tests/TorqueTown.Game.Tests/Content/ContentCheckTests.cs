/*
 * Loads the installed game in a TestWorld and compares what the code names, counts and numbers
 * with the scenes, templates, pictures and promotion feed that come out. The tests that look at
 * many things collect failures as text in a problems list through Missing and Check, and end with
 * AssertNone, so one run reports them together; without that last call the list would fail
 * nothing. Plain asserts stand where the agreement is a single fact or where the code after them
 * cannot go on without it. Each test builds and disposes its own worlds, so tests can run in any
 * order.
 */
using System.Reflection;
using TorqueTown.Game.City.Cars;
using TorqueTown.Game.City.Destinations;
using TorqueTown.Game.City.Hud;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Content;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Content.Promotion;
using TorqueTown.Game.Content.Wheels;
using TorqueTown.Game.Garage.CarRow;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Paint;
using TorqueTown.Game.Garage.Settings;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Garage.Tuning;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Rewards.Daily;
using TorqueTown.Game.Rewards.Promotion;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Animation;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Content;

/// <summary>
/// One check over every scene and template of the game: what the game's code, the tests and the
/// end-to-end scripts look up by path, tag or name is there; the counts that must agree do; and
/// every catalogue id has its templates. The constants named "...Path" of the garage's builders
/// and of the city's screens are paths from the top of their scene; every one is checked.
/// </summary>
public class ContentCheckTests
{
    /// <summary>
    /// The callback goes to TestWorld to fill the preferences store, so a test can set a saved
    /// choice before a scene reads it; left null, nothing is added. The seed is the same for each
    /// world made here.
    /// </summary>
    private static TestWorld Game(Action<TorqueTown.Platform.Store.PreferencesStore>? store = null)
    {
        var world = new TestWorld(TorqueTownGame.Install, store, seed: 5);
        // Switched off before the caller loads a scene, so no ad takes part in what the checks
        // look at.
        world.Engine.Ads.Disabled = true;
        return world;
    }

    /// <summary>The "...Path" constants of the given types: (owner and name, path).</summary>
    private static List<(string Name, string Path)> PathConstants(IEnumerable<Type> types) =>
        types.SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith("Path", StringComparison.Ordinal))
                .Select(f => ($"{t.Name}.{f.Name}", (string)f.GetRawConstantValue()!)))
            .ToList();

    /// <summary>The garage's builders (whose paths start at the top of the scene) and the menus.</summary>
    private static IEnumerable<Type> GarageOwners() =>
    [
        typeof(Showroom), typeof(BrowseCanvas), typeof(ViewCanvas), typeof(MenuTiles), typeof(MoneyBar), typeof(GarageNotices),
        typeof(LevelPanel), typeof(LevelModeIndicator), typeof(CarRowPanel), typeof(PaintPanel), typeof(PickerColorSpace),
        typeof(WheelShopPanel), typeof(TuningPanel), typeof(StandCard), typeof(DailyBonusPanel), typeof(CrossPromotionPanel), typeof(SettingsPanel), typeof(ConsentToggleState),
        typeof(UIController),
    ];

    /// <summary>
    /// PathConstants sees only public string constants whose name ends in "Path". A city class has
    /// to be listed here for its constants to be checked, and a path built by a method, such as
    /// LevelScreens.PauseStylePath(i), needs its own loop in the test.
    /// </summary>
    private static readonly Type[] CityOwners = { typeof(LevelScreens), typeof(OpenCityScene), typeof(MinimapPanel), typeof(CheckpointPanel) };

    /// <summary>
    /// Adds a problem instead of failing, so the paths after a broken one are still tried. The name
    /// is used only in the message, to lead from the report back to the constant or method; the
    /// path alone decides the result.
    /// </summary>
    private static void Missing(List<string> problems, Scene scene, string name, string path)
    {
        if (TestWorld.FindAny(scene, path) == null)
        {
            problems.Add($"{scene.Name}: {name} = \"{path}\" is not there");
        }
    }

    /// <summary>
    /// The message is built by the caller before this runs, even when the check holds, so whatever
    /// is interpolated into it must itself cope with a missing object.
    /// </summary>
    private static void Check(List<string> problems, bool ok, string what)
    {
        if (!ok)
        {
            problems.Add(what);
        }
    }

    /// <summary>
    /// An empty list passes. Otherwise the failure text starts on a new line and gives one problem
    /// to a line.
    /// </summary>
    private static void AssertNone(List<string> problems) => Assert.True(problems.Count == 0, "\n" + string.Join("\n", problems));

    [Fact]
    public void Every_path_the_garage_is_looked_up_by_is_there_with_what_the_code_expects()
    {
        using var world = Game();
        var scene = world.Load(GarageScene.SceneName, 2);
        var problems = new List<string>();
        var paths = PathConstants(GarageOwners());
        // Guards the loop below against passing on nothing: the paths are found by reflection on a
        // name ending, so renamed or non-constant fields would silently shrink the list. It needs
        // at least 31, and fails at once because the other results would mean little.
        Assert.True(paths.Count > 30, $"only {paths.Count} paths found: the check would miss the garage's builders");
        foreach (var (name, path) in paths)
        {
            Missing(problems, scene, name, path);
        }
        // Paths that depend on an index come from methods, which the search for constants cannot
        // see, so the tabs 0, 1 and 2 are asked for one by one.
        for (var i = 0; i < 3; i++)
        {
            Missing(problems, scene, $"SettingsPanel.TabPath({i})", SettingsPanel.TabPath(i));
        }
        // The same holds for the days: each has its own timer, claim and check path, numbered from
        // 0 to DayCount - 1.
        for (var day = 0; day < DailyBonusPanel.DayCount; day++)
        {
            Missing(problems, scene, $"DailyBonusPanel.TimerPath({day})", DailyBonusPanel.TimerPath(day));
            Missing(problems, scene, $"DailyBonusPanel.ClaimPath({day})", DailyBonusPanel.ClaimPath(day));
            Missing(problems, scene, $"DailyBonusPanel.CheckPath({day})", DailyBonusPanel.CheckPath(day));
        }

        // The daily row: at least a cycle's cells, in day order under the row's object, each filled and paying more than the day before.
        var row = TestWorld.FindAny(scene, DailyBonusPanel.DaysPath)?.GetComponent<DailyBonusRow>();
        Check(problems, row != null, "the daily cells' parent has no row component");
        // Without a row component this is an empty array, so the loop over the cells is skipped
        // and the row's absence is reported without a null reference. It is also why the loop may
        // use row! freely.
        var cells = row?.dailyRewardsUI ?? [];
        // The panel's paths are made for DayCount days while the reward runs in cycles of
        // CycleDays, so the cells must match the first exactly and cover at least the second.
        Check(problems, cells.Length >= DailyBonusRow.CycleDays && cells.Length == DailyBonusPanel.DayCount, $"the daily row holds {cells.Length} cells");
        for (var day = 0; day < cells.Length; day++)
        {
            var cell = cells[day];
            // Compares the objects themselves, which ties the array's order to the day in the
            // path: swapping cells 2 and 3 reports both. If the cell and the path are both missing
            // the first comparison holds as null against null, and the parent comparison then
            // fails it.
            Check(problems, cell?.SceneObject == TestWorld.FindAny(scene, DailyBonusPanel.DayPath(day)) && cell?.SceneObject.Parent == row!.SceneObject, $"daily cell {day} is not \"{DailyBonusPanel.DayPath(day)}\" under the row");
            Check(problems, cell is { timer: not null, clame: not null, check: not null } && cell.GetComponent<Image>() != null, $"daily cell {day} is not filled");
            // Day 0 has nothing before it, and the short circuit keeps the index from reaching -1.
            // The rise is strict: 100 after 100 is a problem, 101 is not.
            Check(problems, day == 0 || cell!.money > cells[day - 1].money, $"daily cell {day} does not pay more than the day before");
        }

        // The promotion: its component with its widgets, the game's own feed, and the images' effects.
        var promotion = scene.Find(CrossPromotionPanel.FeedObjectName)?.GetComponent<CrossPromotion>();
        // The pattern fails on a null component as well as on any unfilled widget, so one check
        // covers both.
        Check(problems, promotion is { Panel_CrossPromotion: not null, Image_Background: not null, Text_Corner: not null, Image_Tag: not null, Image_Frame: not null, Text_Notice: not null }, "the promotion's component is missing or not filled");
        Check(problems, promotion?.crossPromotion_Database?.jsonRawURL == PromotionFeed.DefaultAddress, "the promotion does not read the game's own feed");
        Check(problems, promotion?.Image_Background?.SceneObject == TestWorld.FindAny(scene, CrossPromotionPanel.PicturePath), "the promotion's picture is not the panel's picture");
        Check(problems, promotion?.Text_Corner?.SceneObject == TestWorld.FindAny(scene, CrossPromotionPanel.PricePath), "the promotion's price is not the panel's tag");
        foreach (var (path, effect) in new[] { (CrossPromotionPanel.PicturePath, Effects.SlideAndZoom), (CrossPromotionPanel.TagPath, Effects.Slide), (BrowseCanvas.DailyTilePath, Effects.Shake) })
        {
            // A missing object or component makes the left side null, which equals no effect, so
            // it is reported just like a wrong effect.
            Check(problems, TestWorld.FindAny(scene, path)?.GetComponent<ImageEffects>()?.effect == effect, $"\"{path}\" has no {effect} effect");
        }
        Check(problems, TestWorld.FindAny(scene, BrowseCanvas.DailyTilePath)?.GetComponent<DailyReminder>() is { badge: not null, shake: not null }, "the daily tile has no reminder");

        Check(problems, scene.Find(GarageController.ObjectName)?.GetComponent<GarageController>() != null, $"no \"{GarageController.ObjectName}\" with its controller");
        var ui = scene.FindFirst<UIController>()!;
        // Found by reflection, so a public SceneObject field added to UIController is checked from
        // then on and must be filled by the time the garage is loaded. Fields of other types, such
        // as the canvas list, need a check of their own.
        foreach (var field in typeof(UIController).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(SceneObject)))
        {
            Check(problems, field.GetValue(ui) != null, $"UIController.{field.Name} is not filled");
        }
        Check(problems, ui.tuningView == TestWorld.FindAny(scene, TuningPanel.Path), "the tuning view is not the tuning panel");
        // Each area's row, its stage and its buy control ("Canvas/TuningPanel/Window/Body/Acceleration/Buy").
        foreach (var area in Enum.GetValues<StageKind>())
        {
            foreach (var path in new[] { TuningPanel.RowPath(area), TuningPanel.StagePath(area), TuningPanel.BuyPath(area), TuningPanel.PricePath(area) })
            {
                Missing(problems, scene, path, path);
            }
        }
        // The loop above builds its paths with the same methods as the game, so a changed format
        // would move both sides together and go unnoticed. This literal pins the full text of one
        // path for those who look it up without those methods.
        Check(problems, TuningPanel.BuyPath(StageKind.Acceleration) == "Canvas/TuningPanel/Window/Body/Acceleration/Buy", "the acceleration row's buy control moved");
        Check(problems, ui.canvas.Count == 2 && ui.canvas.All(c => c != null), "UIController.canvas does not hold the two views");

        var selection = TestWorld.FindAny(scene, LevelPanel.ContentPath)?.GetComponent<LevelSelection>();
        Check(problems, selection?.Transform.Find(LevelSelection.GridName)?.SceneObject.GetComponent<GridLayoutGroup>() != null, $"the level selection has no \"{LevelSelection.GridName}\" grid");
        Check(problems, selection?.previous_btn != null && selection.next_btn != null, "the level selection's page controls are not filled");

        var car = scene.FindWithTag(GarageController.CarInstanceTag);
        Check(problems, car != null, $"no car tagged \"{GarageController.CarInstanceTag}\" on the stand");
        // With no car the call is skipped, its argument included, and gives null; comparing with
        // true turns that into a failure instead of an exception.
        Check(problems, car?.Transform.IsChildOf(TestWorld.FindAny(scene, Showroom.CarHolderPath)!.Transform) == true, "the car is not on the stand's holder");
        foreach (var mount in WheelMounts.Names)
        {
            // The mount paths start at the car, not at the top of the scene, so they are looked up
            // from the car's own object.
            Check(problems, car?.Find(WheelMounts.PathOf(mount)) != null, $"the car on the stand has no \"{WheelMounts.PathOf(mount)}\"");
        }
        Check(problems, scene.FindWithTag(CarCatalogue.BodyTag) != null, $"no body tagged \"{CarCatalogue.BodyTag}\"");
        Check(problems, scene.FindFirst<GarageMoney>()?.GetComponent<Text>() != null, "the money component has no text of its own");
        Check(problems, TestWorld.FindAny(scene, SettingsPanel.QualityDropdownPath)?.GetComponent<QualityGraphics>() != null, "the quality drop-down has no quality component");
        var tabs = TestWorld.FindAny(scene, SettingsPanel.Path)?.GetComponent<SettingsTabs>();
        Check(problems, tabs != null && tabs.panels.All(p => p != null) && tabs.buttons.All(b => b != null), "the settings' three tabs are not filled");

        var main = TestWorld.FindAny(scene, Showroom.MainCameraPath);
        Check(problems, main?.Tag == Camera.MainCameraTag, "the main camera is not tagged as the main camera");
        var pivot = TestWorld.FindAny(scene, Showroom.PivotName);
        var moves = pivot?.GetComponent<Animator>()?.Transitions;
        foreach (var trigger in new[] { CameraRotate.ShowRimsTrigger, CameraRotate.HideRimsTrigger })
        {
            // Ends up null when the pivot, its animator or the trigger is missing, so the next
            // check reports all three cases the same way.
            var clip = moves != null && moves.TryGetValue(trigger, out var c) ? c : null;
            // Track paths are relative to the pivot. The pivot cannot be null inside the lambda,
            // because a clip can only have come from the pivot's own animator.
            Check(problems, clip != null && clip.Tracks.All(t => pivot!.Find(t.Path) != null), $"the camera move \"{trigger}\" is missing or moves an object that is not there");
        }
        AssertNone(problems);
    }

    [Fact]
    public void Every_path_tag_and_name_the_city_is_looked_up_by_is_there()
    {
        // The selection is stored before the scene loads, so the city starts from a known level,
        // the first.
        using var world = Game(s => s.SetInt(PrefKeys.CurrentSelectedLevel, 0));
        var scene = world.Load(OpenCityScene.SceneName, 3);
        var problems = new List<string>();
        foreach (var (name, path) in PathConstants(CityOwners))
        {
            Missing(problems, scene, name, path);
        }
        // One pause control is expected for each behaviour name, so adding a name without building
        // its control fails here.
        for (var i = 0; i < LevelScreens.BehaviourNames.Length; i++)
        {
            Missing(problems, scene, $"LevelScreens.PauseStylePath({i})", LevelScreens.PauseStylePath(i));
        }

        Check(problems, scene.Find(PlayerCarSpawn.PointingArrowName) != null, $"no \"{PlayerCarSpawn.PointingArrowName}\" to hide in free roam");
        // Off during the intro shot; the destinations look it up until it is on.
        Check(problems, TestWorld.FindAny(scene, ChaseCamera.ObjectName)?.GetComponent<ChaseCamera>() != null, $"no chase camera \"{ChaseCamera.ObjectName}\"");
        // Being present is not enough: the icon has to hang directly under the vehicle the engine
        // holds as the player's.
        Check(problems, scene.Find(CityDestination.PlayerIconName)?.Parent == world.Engine.Vehicles.PlayerVehicle?.SceneObject, $"the minimap gives the car no \"{CityDestination.PlayerIconName}\"");
        var start = scene.FindFirst<StartLevel>()!;
        Check(problems, start.timeLeft?.Transform.Parent?.Parent?.SceneObject.Name == LevelScreens.TimerPanelName, "the countdown's parent's parent is not the timer panel");
        // OfType drops the nulls of objects that are no destination, which leaves the destinations
        // alone.
        foreach (var destination in scene.AllObjects().Select(o => o.GetComponent<CityDestination>()).OfType<CityDestination>())
        {
            Check(problems, destination.SceneObject.Find(CityDestination.MapIconName) != null, $"{destination.Name} has no \"{CityDestination.MapIconName}\"");
            // A destination without a point or a map name is looked up under an empty name rather
            // than throwing; a negative index means that no installed scene has the name.
            Check(problems, world.Engine.Scenes.IndexOf(destination.destinationPointObj?.mapName ?? "") >= 0, $"{destination.Name} starts a scene the game does not have");
            Check(problems, destination.racePanel != null && destination.race != null && destination.cancel != null, $"{destination.Name}'s dialog is not filled");
        }
        for (var l = 0; l < start.levels.Length; l++)
        {
            var level = start.levels[l];
            Check(problems, level?.GetComponent<PlayerCarSpawn>()?.SpawnPoint != null, $"level {l} has no spawn point");
            var controller = level?.GetComponent<LevelController>();
            Check(problems, controller != null && controller.checkpoints.Length > 0 && controller.endScript != null, $"level {l} has no checkpoints or end of level");
            // A level without a controller was reported just above and has no checkpoints to go
            // through, so the loop runs zero times for it.
            foreach (var checkpoint in controller?.checkpoints ?? [])
            {
                // The trigger may sit on a child and may be switched off when the scene has just
                // loaded, so inactive ones are included. A finish zone is looked for on the
                // checkpoint object itself.
                var pass = checkpoint!.GetComponentInChildren<CheckpointTrigger>(includeInactive: true);
                var finish = checkpoint.GetComponent<FinishZoneTrigger>();
                Check(problems, pass != null || finish != null, $"{checkpoint.Path} is neither a checkpoint nor a finish zone");
                // A checkpoint's trigger reports to the level controller two levels above it.
                Check(problems, pass == null || pass.Transform.Parent?.Parent?.SceneObject == level, $"{checkpoint.Path}'s trigger is not two levels below its level");
                // Passes for a checkpoint that is no finish zone. For a finish zone, a missing box
                // and a box that is not a trigger both fail.
                Check(problems, finish == null || finish.GetComponent<BoxCollider>() is { IsTrigger: true }, $"{checkpoint.Path} has no trigger box");
            }
        }
        AssertNone(problems);
    }

    [Fact]
    public void The_scene_names_the_command_line_checks_are_the_scenes_the_game_installs()
    {
        using var world = Game();
        // Compared as sequences, so the order of the names has to agree as well as the names.
        Assert.Equal(SceneNames.All, world.Engine.Scenes.Names);
    }

    [Fact]
    public void The_levels_offered_built_and_timed_agree_and_fill_the_grid()
    {
        using var world = Game();
        var garage = world.Load(GarageScene.SceneName);
        // Kept as a plain number, so the comparison below does not lean on the garage once the
        // city has been loaded in the same world.
        var offered = TestWorld.FindAny(garage, LevelPanel.ContentPath)!.RequireComponent<LevelSelection>().totalLevels;
        var city = world.Load(OpenCityScene.SceneName);
        var built = city.FindFirst<StartLevel>()!.levels.Length;
        var timed = city.FindFirst<LevelEnd>()!.LevelsTimes.Length;
        Assert.Equal(CityLevels.Count, offered);
        Assert.Equal(offered, built);
        Assert.Equal(offered, timed);
        // LastPage counts from 0, hence the added 1. With 10 cells a page and a LastPage of 2, for
        // example, exactly 30 levels are needed; 29 would leave an empty cell and 31 would have no
        // place.
        Assert.Equal(LevelSelection.CellsPerPage * (LevelSelection.LastPage + 1), offered);
    }

    [Fact]
    public void Every_car_and_wheel_id_has_its_templates_in_letter_order()
    {
        using var world = Game();
        var assets = world.Engine.Assets;
        var problems = new List<string>();
        var cars = assets.LoadAll<SceneObject>(GarageController.CarsFolder);
        // Asserted at once, because the loop uses the same id to index both the loaded cars and
        // the designs, and a shorter design list would throw there.
        Assert.Equal(CarCatalogue.Designs.Count, cars.Count);
        for (var id = 0; id < cars.Count; id++)
        {
            // An id is a car's position in the list LoadAll returns. The template's first letter,
            // LetterOf and the design's letter must all agree on it, so a template whose new name
            // changes its place in that list shifts the ids after it and shows up here.
            var letter = GarageController.LetterOf(id);
            var car = cars[id];
            Check(problems, car.Name[0] == letter && CarCatalogue.Designs[id].Letter == letter, $"car {id} is \"{car.Name}\", not the car of letter {letter}");
            Check(problems, car.GetComponent<CarPriceAndStats>() != null, $"car {id} has no price");
            Check(problems, Descendants(car).Any(o => o.Tag == CarCatalogue.BodyTag), $"car {id} has no body tagged \"{CarCatalogue.BodyTag}\"");
            var driven = assets.Load<SceneObject>(PlayerCarSpawn.TemplatePath(id));
            Check(problems, driven?.GetComponent<CarController>() != null && driven.GetComponent<CityCarWheels>() != null, $"car {id} has no drivable \"{PlayerCarSpawn.TemplatePath(id)}\"");
            // A missing template has been reported by the line above, so it passes here to avoid a
            // second message. The layer and the collider must be on one and the same object;
            // having them on two different ones is not enough.
            Check(problems, driven == null || Descendants(driven).Any(o => o.Layer == CarController.CarLayer && o.GetComponent<Collider>() != null), $"\"{PlayerCarSpawn.TemplatePath(id)}\" has no collider on the cars' layer");
            foreach (var mount in WheelMounts.Names)
            {
                Check(problems, car.Find(WheelMounts.PathOf(mount)) != null && driven?.Find(WheelMounts.PathOf(mount)) != null, $"car {id} lacks the mount \"{WheelMounts.PathOf(mount)}\"");
            }
        }
        Check(problems, assets.LoadAll<SceneObject>(GarageController.WheelsFolder).Count > 0, "the wheel catalogue is empty");
        var cell = assets.Load<SceneObject>(LevelSelection.CellPath)?.GetComponent<LevelCell>();
        Check(problems, cell is { text: not null, stars: not null, locked: not null, selected: not null } && cell.GetComponent<Button>() != null, $"the \"{LevelSelection.CellPath}\" template is not a full level cell");
        AssertNone(problems);
    }

    [Fact]
    public void The_workshop_has_its_catalogues_templates_and_pictures_and_every_car_carries_what_paints_it_and_fits_its_wheels()
    {
        using var world = Game();
        var assets = world.Engine.Assets;
        var problems = new List<string>();

        var wheels = assets.LoadAll<SceneObject>(GarageController.WheelsFolder);
        // The number is written out besides being compared with the designs, so dropping a set
        // from both the templates and the designs still fails. Changing how many sets there are
        // means changing it here too.
        Check(problems, wheels.Count == 30 && wheels.Count == WheelCatalogue.Designs.Count, $"the wheel catalogue holds {wheels.Count} sets, not 30");
        for (var id = 0; id < wheels.Count; id++)
        {
            Check(problems, wheels[id].Name == WheelCatalogue.TemplateName(id), $"wheel set {id} is \"{wheels[id].Name}\"");
            // The model's own wheelId must equal the set's position in the list. The mesh is
            // fetched only when that holds, and it must have at least one vertex.
            Check(problems, wheels[id].Find(WheelCatalogue.WheelObjectName)?.GetComponent<WheelModel>()?.wheelId == id && WheelCatalogue.MeshOf(assets, id).VertexCount > 0, $"wheel set {id} has no wheel model");
            Check(problems, assets.Load<Texture>(WheelsPreview.ImagePath(id)) != null, $"wheel set {id} has no card picture \"{WheelsPreview.ImagePath(id)}\"");
        }

        var card = assets.Load<SceneObject>(WheelsPreview.CardTemplatePath);
        Check(problems, card?.GetComponent<Button>() != null && card.GetComponent<WheelPreviewID>() != null && card.Transform.ChildCount >= 3, $"\"{WheelsPreview.CardTemplatePath}\" is not a card with a button, an id and three children");
        // The children are taken by position below, so a card with fewer than three, already
        // reported above, is left out to keep GetChild within range. Their order matters: picture,
        // frame, label.
        if (card is { Transform.ChildCount: >= 3 })
        {
            Check(problems, card.Transform.GetChild(0).SceneObject.GetComponentInChildren<Image>(includeInactive: true) != null, "the card's child 0 has no picture");
            var frame = card.Transform.GetChild(1).SceneObject;
            Check(problems, frame.GetComponent<Image>() != null && !frame.ActiveSelf, "the card's child 1 is not a hidden frame");
            Check(problems, card.Transform.GetChild(2).SceneObject.GetComponent<Text>() != null, "the card's child 2 has no label");
        }
        var entry = assets.Load<SceneObject>(CarsPreviewSelectionController.EntryTemplatePath);
        var load = entry?.GetComponent<CarPreviewLoad>();
        // The picture must lie inside the entry's own tree; a reference to an image elsewhere
        // fails.
        Check(problems, entry?.GetComponent<Button>() != null && load?.img != null && load.img.Transform.IsChildOf(entry.Transform), $"\"{CarsPreviewSelectionController.EntryTemplatePath}\" is not an entry with a button and its picture");

        for (var id = 0; id < CarCatalogue.Designs.Count; id++)
        {
            Check(problems, assets.Load<Texture>(CarPreviewLoad.PicturePath(id)) != null, $"car {id} has no picture \"{CarPreviewLoad.PicturePath(id)}\"");
            var car = assets.LoadAll<SceneObject>(GarageController.CarsFolder)[id];
            var body = car.Find(CarCatalogue.BodyName);
            var target = body?.GetComponent<ObjectColor>();
            // The material the paint target holds must be the one the body's renderer draws with,
            // otherwise changing its colour would not show on the car.
            Check(problems, car.GetComponent<GarageCarPaint>() != null && target?.material != null && target.material == body!.GetComponent<MeshRenderer>()?.Material, $"car {id} has no paint on the stand");
            Check(problems, car.GetComponent<GarageCarWheels>() is { m_WheelSize: > 0 }, $"car {id} fits no wheels on the stand");
            // A missing mount gives null, which is not equal to 0, so the check fails both for a
            // mount that is absent and for one that already carries something.
            Check(problems, WheelMounts.Names.All(m => car.Find(WheelMounts.PathOf(m))?.Transform.ChildCount == 0), $"car {id} has wheels of its own on its mounts");
            var driven = assets.Load<SceneObject>(PlayerCarSpawn.TemplatePath(id))!;
            var map = driven.GetComponent<CityCarPaint>();
            // The garage and the city use separate templates, so the materials are matched by
            // name: the one the city paint holds, the one on the driven car's body and the
            // garage's paint target must share one name.
            Check(problems, map?.m_MyCarMaterial != null && map.m_MyCarMaterial.Name == driven.Find(CarCatalogue.BodyName)?.GetComponent<MeshRenderer>()?.Material?.Name && map.m_MyCarMaterial.Name == target?.material?.Name, $"the city's car {id} is not painted with the garage's body material");
            Check(problems, driven.GetComponent<CarNameTag>() != null, $"the city's car {id} has no name box");
        }

        // The first world has only served templates and pictures. The garage gets a fresh one,
        // because the checks from here on concern references that are given to objects in a loaded
        // scene.
        using var garageWorld = Game();
        var scene = garageWorld.Load(GarageScene.SceneName, 2);
        var picker = TestWorld.FindAny(scene, PaintPanel.PickerPath)?.GetComponent<ColorPicker>();
        // The picker's fields are read only after the menu has opened the paint panel, so this
        // call has to stay ahead of the two checks on them.
        scene.FindFirst<UIController>()!.ShowColorPanel();
        Check(problems, picker?.colorSpace != null, "the paint panel has no colour picker with its colour space");
        Check(problems, picker?.garage != null, "the colour picker was given no garage");
        Check(problems, scene.FindWithTag(GarageCarPaint.BodyTag)?.GetComponent<IPaintTarget>() != null, "the car on the stand has no paint target on its body");
        var standCar = scene.FindWithTag(GarageController.CarInstanceTag);
        Check(problems, standCar?.GetComponent<GarageCarPaint>()?.garage != null && standCar.GetComponent<GarageCarWheels>()?.garage != null, "the car on the stand was given no garage");
        var arrows = scene.FindFirst<UIController>();
        Check(problems, arrows?.left_arrow == scene.Find(BrowseCanvas.LeftArrowPath) && arrows?.right_arrow == scene.Find(BrowseCanvas.RightArrowPath), "the menus were not given the stand's arrows");
        var row = TestWorld.FindAny(scene, CarRowPanel.RowPath)?.GetComponent<CarsPreviewSelectionController>();
        Check(problems, row?.garage != null && row.GetComponent<HorizontalLayoutGroup>() != null, "the car row has no garage controller or no layout");
        Check(problems, TestWorld.FindAny(scene, CarRowPanel.ViewportPath)?.GetComponent<RectMask>() != null, "the car row is not clipped to its viewport");
        var shop = TestWorld.FindAny(scene, WheelShopPanel.RowPath)?.GetComponent<WheelsPreview>();
        // The pattern gives the button a name only when both the shop and its button exist, so the
        // rest can use it directly. Child 0 must carry the label; of child 1 only its presence is
        // asked.
        Check(problems, shop?.wheels_button is { } button && button.GetComponent<Button>() != null && button.Transform.ChildCount >= 2 && button.Transform.GetChild(0).SceneObject.GetComponent<Text>() != null, "the wheel shop's action button lacks its label and its second child");
        Check(problems, shop?.number_of_wheels_sets == wheels.Count, $"the wheel shop offers {shop?.number_of_wheels_sets} sets of {wheels.Count}");
        AssertNone(problems);
    }

    /// <summary>The game's own feed, read as the panel reads it: every entry a game of the studio with a plain store id and a picture the panel takes.</summary>
    [Fact]
    public void The_game_s_own_promotion_feed_and_its_pictures_load_through_the_panel_s_loader()
    {
        using var world = Game();
        var web = world.Engine.Web;
        // Only starts the request; Text and Error are read after RunUntilWebDone. Success is
        // asserted at once, since there would be no feed to parse otherwise.
        var feed = web.GetText(PromotionFeed.DefaultAddress);
        Assert.True(world.RunUntilWebDone());
        Assert.Null(feed.Error);
        var problems = new List<string>();
        using var document = System.Text.Json.JsonDocument.Parse(feed.Text);
        var members = document.RootElement.EnumerateObject().ToList();
        // The order in the document counts, and the index restarts at 0 after Skip(1): newGame,
        // game0, game1 passes, while newGame, game1 fails because game0 is expected second.
        Check(problems, members[0].Name == "newGame" && members.Skip(1).Select((m, i) => m.Name == "game" + i).All(ok => ok), "the feed's members are not newGame, game0, game1, ...");
        var ids = new List<string>();
        foreach (var member in members)
        {
            var entry = member.Value;
            // The raw text keeps the id as written in the JSON: the number 7 gives 7, while a
            // quoted "7" keeps its quotes and would not match the game's id in the check after the
            // loop.
            var id = entry.GetProperty("id").GetRawText();
            ids.Add(id);
            Check(problems, CrossPromotion.IsPlainPackageId(entry.GetProperty("playStoreID").GetString()), $"{member.Name} has no plain store id");
            Check(problems, CrossPromotion.HexColor_Parser(entry.GetProperty("hexColor").GetString()) != null, $"{member.Name} has no colour");
            Check(problems, entry.GetProperty("price").GetString() is { Length: > 0 and <= CrossPromotion.MaxPriceLength }, $"{member.Name}'s price does not fit its tag");
            // A relative image name is resolved against the feed's address, so picture.png is
            // taken from the folder that holds the feed; an absolute address is used unchanged.
            var picture = web.GetImage(new Uri(new Uri(PromotionFeed.DefaultAddress), entry.GetProperty("image").GetString()).AbsoluteUri);
            world.RunUntilWebDone();
            // The result of the wait is not needed: a picture that did not arrive has no texture
            // and fails here, with its error in the message.
            Check(problems, picture.Texture is { Width: 640, Height: 320 }, $"{member.Name}'s picture: {picture.Error}");
        }
        // The game's id is written in the invariant culture, so that the machine's language cannot
        // change the digits compared with the JSON text.
        Check(problems, ids.Contains(PromotionFeed.GameId.ToString(System.Globalization.CultureInfo.InvariantCulture)), "the feed does not list this game (whose entry is never shown)");
        Check(problems, ids.Distinct().Count() == ids.Count, "two entries share an id");
        AssertNone(problems);
    }

    /// <summary>
    /// Walks the tree depth first, each object before its children, and starts with the root
    /// itself, so a tag or collider on the root counts too. It is lazy: the callers' Any stops the
    /// walk at the first match.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
        {
            foreach (var o in Descendants(child.SceneObject))
            {
                yield return o;
            }
        }
    }
}
