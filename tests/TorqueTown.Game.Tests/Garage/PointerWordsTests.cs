/*
 * Checks that the garage's texts suit the pointing device. Each garage is built with `TouchScreen`
 * set on or off, and its texts are then searched for the wording of both devices: one set must be
 * there, the other must not. A second test opens the paint panel and measures whether the mouse
 * wording fits.
 */
using System.Text.RegularExpressions;
using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Paint;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Garage;

public partial class PointerWordsTests
{
    /// <summary>
    /// Matches whole words in any case: "Tap" is found, "tape" is not. Other forms such as
    /// "tapping" have to be listed to be caught.
    /// </summary>
    [GeneratedRegex(@"\b(finger|fingers|touch|tap|swipe)\b", RegexOptions.IgnoreCase)]
    private static partial Regex TouchWord();

    /// <summary>
    /// Hands over only the world, which the caller disposes.
    /// </summary>
    private static TestWorld Garage(bool touchScreen)
    {
        return new TestGarage(seed: 4, now: TestWorld.DefaultNow, machine: engine => engine.Input.TouchScreen = touchScreen).AgreeToTerms().World;
    }

    /// <summary>Every text of the garage, shown or not.</summary>
    private static List<string> AllTexts(TestWorld world)
    {
        var texts = new List<Text>();
        foreach (var root in world.Scene.Roots)
        {
            // Inactive objects are included so that the words of closed panels are checked without
            // opening them.
            root.SceneObject.GetComponentsInChildren(texts, includeInactive: true);
        }
        return texts.Select(t => t.Value).ToList();
    }

    /// <summary>
    /// Both rows hold the same six phrases with the two lists swapped, so a new phrase pair belongs
    /// in both rows.
    /// </summary>
    [Theory]
    [InlineData(false,
        new[] { PointerWords.PaintKeepMouse, PointerWords.CarRowHintMouse, PointerWords.LookAroundMouse },
        new[] { PointerWords.PaintKeepTouch, PointerWords.CarRowHintTouch, PointerWords.LookAroundTouch })]
    [InlineData(true,
        new[] { PointerWords.PaintKeepTouch, PointerWords.CarRowHintTouch, PointerWords.LookAroundTouch },
        new[] { PointerWords.PaintKeepMouse, PointerWords.CarRowHintMouse, PointerWords.LookAroundMouse })]
    public void The_garage_speaks_of_the_mouse_in_a_window_and_of_fingers_only_on_a_touch_screen(bool touchScreen, string[] said, string[] unsaid)
    {
        using var world = Garage(touchScreen);
        var texts = AllTexts(world);
        foreach (var words in said)
        {
            // Looks for the phrase inside a text, as it may be only part of what a label says.
            Assert.Contains(texts, t => t.Contains(words, StringComparison.Ordinal));
        }
        foreach (var words in unsaid)
        {
            Assert.DoesNotContain(texts, t => t.Contains(words, StringComparison.Ordinal));
        }
        if (!touchScreen)
        {
            // Nothing else in the garage speaks of fingers to a mouse.
            Assert.DoesNotContain(texts, t => TouchWord().IsMatch(t));
        }
    }

    [Fact]
    public void The_mouse_words_of_the_paint_panel_fit_their_boxes()
    {
        using var world = Garage(touchScreen: false);
        world.Press(BrowseCanvas.PaintTilePath);
        world.RunFrames(2);
        var texts = world.TextsUnder(PaintPanel.Path);
        // Makes sure the mouse words are among the texts measured; with an empty list the fit
        // check below would pass without testing anything.
        Assert.Contains(texts, t => t.Value.StartsWith(PointerWords.PaintKeepMouse, StringComparison.Ordinal));
        Assert.Empty(world.TextsNotFitting(texts));
    }
}
