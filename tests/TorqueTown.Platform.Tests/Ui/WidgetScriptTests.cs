/*
 * Plays a written script against three widgets through the headless host, as a check that script
 * commands work them the way a player's pointer does. The script clicks, drags and checks a text
 * by itself. Afterwards the test looks at the exit code, the error text and the widgets' final
 * state.
 */
using System.Numerics;
using TorqueTown.Platform.Hosting;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Tests.Ui;

public class WidgetScriptTests
{
    [Fact]
    public void A_script_sets_a_toggle_a_slider_and_a_dropdown_by_clicks_and_a_drag()
    {
        // Built with the scene, before it runs: the widgets take their look when they come to life.
        var world = UiWorld.Create((s, canvas) =>
        {
            UiWorld.BuildToggle(s, canvas, "Sound", new Vector2(100, 50));
            UiWorld.BuildSlider(s, canvas, "Volume", new Vector2(100, 150));
            UiWorld.BuildDropdown(s, canvas, "Difficulty", new Vector2(700, 50), "Easy", "Normal", "Hard");
        });
        var errors = new StringWriter();
        var loop = new GameLoop(world.Engine, ScriptRunner.FromText("""
            wait 1
            click "Canvas/Sound"
            # The track spans x 100 to 500: from an eighth of the way to three quarters.
            drag 150 170 400 170 5
            click "Canvas/Difficulty"
            click "Item 2"
            expect-text "Canvas/Difficulty" Hard
            quit
            """, errors), 300);
        Assert.Equal(0, HeadlessHost.Run(loop));
        // The exit code says whether the run succeeded; the error text is compared too, so a
        // failure shows its message.
        Assert.Equal("", errors.ToString());

        var scene = world.Scene;
        Assert.True(scene.Find("Sound")!.GetComponent<Toggle>()!.IsOn);
        // The drag ends at x 400, and (400 - 100) / 400 = 0.75. It is compared to three decimals.
        Assert.Equal(0.75f, scene.Find("Volume")!.GetComponent<Slider>()!.Value, 3);
        var dropdown = scene.Find("Difficulty")!.GetComponent<Dropdown>()!;
        // Item 2 is the third row, as rows count from 0, so Hard has index 2.
        Assert.Equal(2, dropdown.Value);
        Assert.False(dropdown.IsExpanded);
        Assert.Same(dropdown.SceneObject, world.Engine.Ui.Selected);
    }
}
