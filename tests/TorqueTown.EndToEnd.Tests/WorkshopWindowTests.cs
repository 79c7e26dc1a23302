/*
 * Plays two long sessions in the workshop and checks the results in the saved preferences and in
 * the screenshots. The first test buys, paints and fits wheels to a car, then starts the game
 * again on the same save to see the paint in the city. The second buys two tuning stages and
 * drives with nitro. Both clear their screenshot folder first, run the game to its end, and only
 * then open the store. Colour on screen is judged by counting pixels with Magenta.
 */
using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.CarRow;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Paint;
using TorqueTown.Game.Garage.Tuning;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Rewards.Daily;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.EndToEnd.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so the tests here have
/// the shared display to themselves while they run.
/// </summary>
[Collection(WindowCollection.Name)]
public class WorkshopWindowTests
{
    private readonly XvfbDisplay _display;

    public WorkshopWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    /// <summary>Pixels that read as the magenta picked from the colour square (red and blue well above green).</summary>
    private static int Magenta(StbImageSharp.ImageResult image, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * image.Width + x) * 3;
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                // The limits scale with green, so shading is tolerated but pale pink is not. (200,
                // 40, 180) counts, as both exceed 110 and differ by 20. (200, 100, 200) fails
                // because 230 is needed, and (255, 0, 150) fails because red and blue are 105
                // apart.
                if (r > 70 && b > 70 && r > g * 2 + 30 && b > g * 2 + 30 && Math.Abs(r - b) < 90)
                {
                    count++;
                }
            }
        }
        return count;
    }

    [Fact]
    public void A_player_picks_a_car_from_the_row_paints_it_fits_wheels_and_drives_it_in_its_paint_after_a_restart()
    {
        var shots = GameProcess.ScreenshotDirectory("workshop");
        // The blank-picture check at the end reads every PNG in the folder, so a leftover from an
        // earlier run would be judged as part of this one.
        foreach (var old in Directory.GetFiles(shots, "*.png"))
        {
            File.Delete(old);
        }
        var work = Directory.CreateTempSubdirectory("torquetown-e2e-");
        var prefs = Path.Combine(work.FullName, "prefs.db");

        // The second car's picture in the row, the magenta of the colour square's middle row, and the third wheel card.
        var workshop = Path.Combine(work.FullName, "workshop.script");
        // Taps and drags use fixed window positions, so a layout change breaks them even if the
        // paths still hold. The wheel shop goes to page 2 and back before the tap, because the
        // third card has to be the one on page 1. IDs count from zero: the second car is 1 and the
        // third wheel set is 2.
        File.WriteAllText(workshop, $"""
            wait 20
            click-label AGREE
            wait 40
            click-label CARS
            wait 10
            expect-active {CarRowPanel.RowPath}
            screenshot {shots}/01-car-row.png
            tap 320 672
            wait 10
            expect-active {BrowseCanvas.BuyPanelPath}
            click {BrowseCanvas.BuyButtonPath}
            wait-pref selected_car_id 1 60
            click {CarRowPanel.ClosePath}
            wait 4
            click-label PAINT
            wait 15
            expect-active {PaintPanel.PickerPath}
            drag 150 300 327 360 24
            wait 6
            screenshot {shots}/02-paint.png
            click {PaintPanel.ClosePath}
            wait 4
            click-label WHEELS
            wait 50
            screenshot {shots}/03-wheel-shop.png
            click {WheelShopPanel.NextPagePath}
            wait 4
            screenshot {shots}/04-wheel-shop-page-2.png
            click {WheelShopPanel.PreviousPagePath}
            wait 4
            tap 371 646
            wait 8
            expect-text {WheelShopPanel.ActionLabelPath} BUY
            screenshot {shots}/05-wheel-chosen.png
            click {WheelShopPanel.ActionPath}
            wait-pref wheel_set_2 1 30
            expect-pref selected_wheels_for_car_1 2
            wait 8
            screenshot {shots}/06-wheel-bought.png
            click {WheelShopPanel.ClosePath}
            wait 50
            screenshot {shots}/07-garage.png
            quit
            """);
        var first = GameProcess.Run(new[] { "--prefs", prefs, "--seed", "7", "--script", workshop }, _display.Display, TimeSpan.FromMinutes(3));
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Output}\n{first.Error}");

        Color painted;
        // The block closes the store before the game is started again on the same file.
        using (var store = PreferencesStore.Open(prefs, new Log()))
        {
            Assert.Equal(1, store.GetInt(PrefKeys.SelectedCarId));
            Assert.Equal(1, store.GetInt(PrefKeys.WheelSet(2)));
            Assert.Equal(2, store.GetInt(PrefKeys.SelectedWheelsForCar(1)));
            // The starting 10000 less the two amounts spent leaves 2500, so painting must not have
            // cost anything.
            Assert.Equal(10000 - 2500 - 5000, store.GetInt(PrefKeys.Money));
            painted = ColorEntry.LoadColor(store, new Log(), PrefKeys.PaintCar(1));
        }
        // Channels run from 0 to 1. The drag has to end on nearly full red and blue with almost no
        // green, or the pixel counts below would look for the wrong colour.
        Assert.True(painted.R > 0.9f && painted.B > 0.9f && painted.G < 0.1f, $"car 1 is painted {painted}");

        // Started again on the same save: the car drives in the city in its new paint.
        var drive = Path.Combine(work.FullName, "drive.script");
        // On a second start the daily bonus panel opens by itself and has to be closed before the
        // drive button is clicked. There is no AGREE step, since that was answered in the first
        // run.
        File.WriteAllText(drive, $"""
            wait 20
            click {DailyBonusPanel.ClosePath}
            wait 4
            click {BrowseCanvas.DriveButtonPath}
            wait 240
            expect-active {OpenCityScene.SpeedometerPath}
            key Up 30
            wait 10
            screenshot {shots}/08-city.png
            quit
            """);
        var second = GameProcess.Run(new[] { "--prefs", prefs, "--seed", "7", "--script", drive, "--no-ads" }, _display.Display, TimeSpan.FromMinutes(3));
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{second.Output}\n{second.Error}");

        foreach (var file in Directory.GetFiles(shots, "*.png"))
        {
            Assert.True(Png.DistinctColours(Png.Load(file)) > 100, $"{file} looks blank");
        }
        // The car on the stand beside the paint panel, and the driven car in the lower middle of the city view.
        var paint = Png.Load(Path.Combine(shots, "02-paint.png"));
        // The box starts at x = 480, to the right of where the drag ended at 327, so the magenta
        // in the colour square is not counted. It holds 800 x 480 = 384000 pixels, and 3000 is
        // under 1 percent of them.
        Assert.True(Magenta(paint, 480, 80, 1280, 560) > 3000, "the car on the stand does not show the picked colour");
        var city = Png.Load(Path.Combine(shots, "08-city.png"));
        // A box of 640 x 480 around the lower middle; the 1500 pixels asked for are about 0.5
        // percent of it.
        var magenta = Magenta(city, 320, 240, 960, 720);
        Assert.True(magenta > 1500, $"the driven car shows {magenta} pixels of the picked colour");
        work.Delete(recursive: true);
    }

    [Fact]
    public void A_player_tunes_the_car_in_the_shop_and_drives_it_with_nitro_and_its_gauge()
    {
        var shots = GameProcess.ScreenshotDirectory("tuning");
        foreach (var old in Directory.GetFiles(shots, "*.png"))
        {
            File.Delete(old);
        }
        var work = Directory.CreateTempSubdirectory("torquetown-e2e-");
        var prefs = Path.Combine(work.FullName, "prefs.db");
        var script = Path.Combine(work.FullName, "tuning.script");
        // No car is bought, so the stages go to car 0. Money is checked between the purchases:
        // 8000 after acceleration shows that this stage alone cost 2000. Arguments containing
        // spaces, such as the stage text and the nitro control's path, are quoted to stay in one
        // piece.
        File.WriteAllText(script, $"""
            wait 20
            click-label AGREE
            wait 20
            click-label TUNING
            wait 10
            expect-text {TuningPanel.StagePath(StageKind.Acceleration)} "STAGE 0/5"
            click {TuningPanel.BuyPath(StageKind.Acceleration)}
            wait-text {TuningPanel.StagePath(StageKind.Acceleration)} "STAGE 1/5" 10
            wait-pref acceleration_stage_car_0 1 10
            expect-pref money 8000
            click {TuningPanel.BuyPath(StageKind.Nitro)}
            wait-pref nitro_stage_car_0 1 10
            wait 120
            screenshot {shots}/01-tuning.png
            click {TuningPanel.ClosePath}
            wait 4
            click {BrowseCanvas.DriveButtonPath}
            wait-active {OpenCityScene.SpeedometerPath} 600
            wait 10
            expect-active {OpenCityScene.NitroTrackPath}
            wait-active "{OpenCityScene.CanvasName}/Driving Controls/Nitro" 400
            screenshot {shots}/02-city.png
            quit
            """);
        var run = GameProcess.Run(new[] { "--prefs", prefs, "--seed", "7", "--script", script, "--no-ads" }, _display.Display, TimeSpan.FromMinutes(3));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        using (var store = PreferencesStore.Open(prefs, new Log()))
        {
            // Comparing one tuple reports all three values together on failure. Two stages at 2000
            // each take 10000 down to 6000.
            Assert.Equal((1, 1, 6000), (store.GetInt(PrefKeys.AccelerationStage(0)), store.GetInt(PrefKeys.NitroStage(0)), store.GetInt(PrefKeys.Money)));
        }
        foreach (var file in Directory.GetFiles(shots, "*.png"))
        {
            Assert.True(Png.DistinctColours(Png.Load(file)) > 100, $"{file} looks blank");
        }
        work.Delete(recursive: true);
    }
}
