/*
 * Opens ten garage panels and notices in turn within one test garage per window size, and checks
 * that the screen rectangle of their drawn, enabled controls stays inside the window, give or take
 * half a pixel. Sizes supplies windows from tall and narrow to very wide, and Screens pairs a name
 * for the failure message with the call that opens the screen.
 */
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Tests.Garage;

/// <summary>Every garage panel and notice keeps its controls inside the window, whatever its size and shape.</summary>
public class WindowSizeTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 1280, 720 },
        { 640, 360 },
        { 600, 1000 },
        { 3000, 400 },
        { 1920, 1080 },
        { 800, 600 },
        { 2560, 1080 },
        { 720, 1280 },
    };

    private static readonly (string Name, Action<UIController> Open)[] Screens =
    [
        ("tiles", static u => u.ShowTiles()),
        ("levels", static u => u.ShowLevelSelection()),
        ("cars", static u => u.ShowCarSelection()),
        ("paint", static u => u.ShowColorPanel()),
        ("wheels", static u => u.ShowRims()),
        ("daily", static u => u.ShowDaily()),
        ("more games", static u => u.ShowCrosspromo()),
        ("settings", static u => u.ShowSettings()),
        ("exit notice", static u => u.ShowExitNotification()),
        ("no money", static u => u.ShowNoMoney()),
    ];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_control_of_every_garage_screen_lies_inside_the_window(int width, int height)
    {
        using var g = new TestGarage(screenWidth: width, screenHeight: height);
        foreach (var (name, open) in Screens)
        {
            // The garage is shared by the whole list, so the previous screen is closed for a frame
            // first; its controls would otherwise be measured under the next name.
            g.Ui.HidePanels();
            g.Step();
            open(g.Ui);
            g.Step(40);
            g.Engine.Ui.Layout(force: true);
            // Graphics without a Selectable give null and drop out of the pattern match.
            var controls = g.Engine.Ui.DrawList
                .Select(graphic => graphic.SceneObject.GetComponent<Selectable>())
                .Where(control => control is { IsActiveAndEnabled: true })
                .Distinct()
                .ToList();
            // An empty list would pass the loop below without checking anything.
            Assert.NotEmpty(controls);
            foreach (var control in controls)
            {
                var r = control!.SceneObject.RectTransform!.ScreenRect;
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                    $"{name} at {width}x{height}: {control.SceneObject.Name} lies at {r.X:0},{r.Y:0} size {r.Width:0}x{r.Height:0}");
            }
        }
    }
}
