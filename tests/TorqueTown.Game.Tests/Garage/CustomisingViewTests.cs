/*
 * Checks the garage's layout while a panel for paint, wheels, cars or tuning is open, using the
 * real garage and the rectangles the UI works out. Each test fills the store, agrees to the terms
 * notice, shows the tiles and presses one to open its panel. Rectangles are read only after a
 * forced layout, since they would otherwise describe the state before the change. The car itself
 * is tested by projecting the corners of its meshes to the screen and comparing them with the
 * panel.
 */
using System.Numerics;
using TorqueTown.Game.Garage.CarRow;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Paint;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Garage.Tuning;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Tests.Garage;

/// <summary>While the player paints, fits wheels, picks a car or tunes it, the whole car stays in view beside the panel.</summary>
public class CustomisingViewTests
{
    /// <summary>The tiles that open the panels, the panels, and the cars tried: the first, the van and the long pickup.</summary>
    public static TheoryData<string, string, int> Panels()
    {
        var data = new TheoryData<string, string, int>();
        // Four panels with three cars each give 12 rows, so that each camera position is tried
        // with cars of different shape.
        foreach (var (tile, panel) in new[] { (BrowseCanvas.PaintTilePath, PaintPanel.Path), (BrowseCanvas.WheelsTilePath, WheelShopPanel.Path), (BrowseCanvas.CarsTilePath, CarRowPanel.Path), (BrowseCanvas.TuningTilePath, TuningPanel.Path) })
        {
            foreach (var car in new[] { 0, 2, 3 })
            {
                data.Add(tile, panel, car);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_car_on_the_turning_stand_stays_in_view_beside_the_open_panel(string tilePath, string panelPath, int carId)
    {
        using var g = new TestGarage(store: s =>
        {
            s.SetInt("first_time_init", 1);
            s.SetInt("selected_car_id", carId);
            s.SetString("last_rewarded", "");
        });
        g.World.Press(GarageNotices.TermsAgreePath);
        // The tiles must be on screen before one of them can be pressed.
        g.Ui.ShowTiles();
        g.World.Press(tilePath);
        // The camera's move to the wheels takes 0.6 s.
        g.Step(60);
        Assert.True(g.World.Find(panelPath).ActiveInHierarchy);

        g.Engine.Ui.Layout(force: true);
        // The rectangle is taken in screen pixels, the same units in which ScreenCorners gives its
        // points, so that the two can be compared.
        var panel = g.World.Find(panelPath).RectTransform!.ScreenRect;
        var camera = g.Engine.Registry.MainCamera!;
        var car = g.Scene.FindWithTag(GarageController.CarInstanceTag)!;
        var stand = g.World.Find(Showroom.StandName).Transform;
        // The stand is turned by hand in 24 steps of 15 degrees and no frame runs in between, so
        // the camera keeps its place while the car turns a full circle.
        for (var angle = 0; angle < 360; angle += 15)
        {
            stand.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
            foreach (var p in ScreenCorners(car, camera, 1280, 720))
            {
                Assert.True(p.X >= 0 && p.X <= 1280 && p.Y >= 0 && p.Y <= 720, $"at {angle} degrees a corner of car {carId} is off the screen at {p}");
                // Being on the screen is not enough: a corner may be within the 1280 by 720
                // picture and still be covered by the panel.
                Assert.False(panel.Contains(p), $"at {angle} degrees a corner of car {carId} at {p} is under the panel {panel}");
            }
        }
    }

    [Theory]
    [InlineData(BrowseCanvas.PaintTilePath, PaintPanel.Path)]
    [InlineData(BrowseCanvas.CarsTilePath, CarRowPanel.Path)]
    public void Both_car_arrows_stay_clear_of_the_open_panel_and_change_the_car(string tilePath, string panelPath)
    {
        using var g = new TestGarage(store: s =>
        {
            s.SetInt("first_time_init", 1);
            s.SetInt("selected_car_id", 0);
            s.SetInt("bought_car_1", 1);
            s.SetString("last_rewarded", "");
        });
        g.World.Press(GarageNotices.TermsAgreePath);
        g.Ui.ShowTiles();
        // Car 1 is not bought yet, so its buy panel shows as well.
        g.World.Press(BrowseCanvas.RightArrowPath);
        Assert.Equal(1, g.Garage.current_car_id);
        g.Engine.Ui.Layout(force: true);
        var controls = new[] { BrowseCanvas.LeftArrowPath, BrowseCanvas.RightArrowPath, BrowseCanvas.BuyPanelPath };
        // ToArray fixes the rectangles as they are now. Left as a query, it would be evaluated
        // only at the last comparison and would then compare the final positions with themselves.
        var homes = controls.Select(path => g.World.Find(path).RectTransform!.ScreenRect).ToArray();
        g.World.Press(tilePath);
        // A few steps let the controls move out of the panel's way before their places are read.
        g.Step(5);

        g.Engine.Ui.Layout(force: true);
        var panel = g.World.Find(panelPath).RectTransform!.ScreenRect;
        foreach (var path in controls)
        {
            var control = g.World.Find(path);
            Assert.False(panel.Overlaps(control.RectTransform!.ScreenRect), $"{path} at {control.RectTransform.ScreenRect} is under the panel {panel}");
        }
        // Pressed where the player sees them, through the real pointer.
        g.World.Press(BrowseCanvas.LeftArrowPath);
        // The test starts on car 1, so the left arrow must lead to 0 and the right one back to 1;
        // each arrow is thus shown to work while the panel is open.
        Assert.Equal(0, g.Garage.current_car_id);
        g.World.Press(BrowseCanvas.RightArrowPath);
        Assert.Equal(1, g.Garage.current_car_id);

        g.Ui.HidePanels();
        g.Engine.Ui.Layout(force: true);
        // Closing the panel must bring the controls back to exactly where they were. The query on
        // the right is evaluated here, after the layout above.
        Assert.Equal(homes, controls.Select(path => g.World.Find(path).RectTransform!.ScreenRect));
    }

    /// <summary>
    /// A chosen wheel of -1 means that no card is pressed. In the wheel shop, cards 0 and 3 are
    /// pressed as well, because choosing one can change the texts shown.
    /// </summary>
    [Theory]
    [InlineData(BrowseCanvas.PaintTilePath, PaintPanel.Path, -1)]
    [InlineData(BrowseCanvas.CarsTilePath, CarRowPanel.Path, -1)]
    [InlineData(BrowseCanvas.WheelsTilePath, WheelShopPanel.Path, -1)]
    [InlineData(BrowseCanvas.WheelsTilePath, WheelShopPanel.Path, 0)]
    [InlineData(BrowseCanvas.WheelsTilePath, WheelShopPanel.Path, 3)]
    public void Every_text_of_the_open_panel_fits_its_box(string tilePath, string panelPath, int chosenWheel)
    {
        using var g = new TestGarage(store: s =>
        {
            s.SetInt("first_time_init", 1);
            s.SetString("last_rewarded", "");
            // Only set 3 has its value in the store, so card 3 is checked with it and card 0
            // without.
            s.SetInt("wheel_set_3", 1);
        });
        g.World.Press(GarageNotices.TermsAgreePath);
        g.Ui.ShowTiles();
        g.World.Press(tilePath);
        g.Step(5);
        if (chosenWheel >= 0)
        {
            var card = g.Scene.FindFirst<WheelsPreview>()!.wheels_sets[chosenWheel];
            g.World.Press(card);
            g.Step();
        }
        var texts = g.World.TextsUnder(panelPath).Where(t => t.Value.Length > 0).ToList();
        // Without this the test would pass for a panel with no text at all, since an empty list
        // has nothing that fails to fit.
        Assert.NotEmpty(texts);
        Assert.Empty(g.World.TextsNotFitting(texts));
    }

    /// <summary>The corners of every mesh of the car (its own boxes, turned with it) as the camera sees them, in screen pixels.</summary>
    private static List<Vector2> ScreenCorners(SceneObject car, Camera camera, int width, int height)
    {
        var renderers = new List<MeshRenderer>();
        car.GetComponentsInChildren(renderers);
        var points = new List<Vector2>();
        foreach (var r in renderers)
        {
            // Bounds are in the mesh's own space, so each corner is carried to the world by the
            // part's matrix and only then projected. That follows the turned car more closely than
            // a box along the world axes would.
            var (lo, hi) = r.Mesh!.Bounds;
            var world = r.Transform.WorldMatrix;
            for (var corner = 0; corner < 8; corner++)
            {
                // The three bits of the number choose low or high for X, Y and Z, so 0 to 7 gives
                // each corner once. Corner 5, binary 101, takes the high X, the low Y and the high
                // Z.
                var local = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                var s = camera.WorldToScreen(Vector3.Transform(local, world), width, height);
                // A point behind the camera could still project to a place on the screen and pass
                // the checks, so depth is tested before the point is used.
                Assert.True(s.Z > 0, "the car is behind the camera");
                points.Add(new Vector2(s.X, s.Y));
            }
        }
        return points;
    }
}
