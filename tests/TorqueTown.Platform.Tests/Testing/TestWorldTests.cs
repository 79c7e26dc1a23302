/*
 * Checks the TestWorld harness itself: pointer presses, held keys, the on-disk store and frame
 * counting. World builds a "Menu" scene whose buttons report to one Counter, loads it and hands it
 * to the test. The test then acts through the world and reads the Counter or the engine clock to
 * see what really arrived.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Testing;

/// <summary>The test world touches the game as a player does, so a press can miss.</summary>
public class TestWorldTests
{
    private sealed class Counter : Component
    {
        public int Clicks;
        public int SpaceFrames;

        public void Click() => Clicks++;

        /// <summary>
        /// Counts frames in which Space is down, not key presses, so the total shows how long the
        /// key was held.
        /// </summary>
        protected internal override void OnFrame()
        {
            if (Engine.Input.GetKey(Key.Space))
            {
                SpaceFrames++;
            }
        }
    }

    private static TestWorld World(bool covered)
    {
        var world = new TestWorld().WithScene("Menu", s =>
        {
            var counter = s.CreateObject("Counter").AddComponent<Counter>();
            var canvas = s.CreateUiObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = s.CreateUiObject("Go", canvas);
            go.RectTransform!.Pin(UiAnchor.Centre, new Vector2(200, 80));
            go.AddComponent<Image>();
            // The counter is passed as an argument, so the static lambda captures nothing. The
            // hidden button reports to the same counter, so a stray click on it would show.
            go.AddComponent<Button>().OnClick.Bind(counter, static c => c.Click());
            var hidden = s.CreateUiObject("Hidden", canvas);
            hidden.AddComponent<Image>();
            hidden.AddComponent<Button>().OnClick.Bind(counter, static c => c.Click());
            hidden.SetActive(false);
            // Stretched over the whole canvas and created after "Go", so when active it receives
            // the press instead of the button.
            var cover = s.CreateUiObject("Cover", canvas);
            cover.RectTransform!.Stretch();
            cover.AddComponent<Image>();
            cover.SetActive(covered);
        });
        world.Load("Menu");
        return world;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_press_reaches_a_button_only_when_nothing_covers_it(bool covered, int clicks)
    {
        using var world = World(covered);
        // A covered button does not make Press throw: the press lands elsewhere and the count
        // stays 0. An inactive target throws, as the next test shows.
        world.Press("Canvas/Go");
        Assert.Equal(clicks, world.Scene.FindFirst<Counter>()!.Clicks);
    }

    [Fact]
    public void A_hidden_object_cannot_be_pressed()
    {
        using var world = World(covered: false);
        var e = Assert.Throws<TestWorldException>(() => world.Press("Canvas/Hidden"));
        Assert.Contains("Canvas/Hidden", e.Message);
        Assert.Equal(0, world.Scene.FindFirst<Counter>()!.Clicks);
    }

    [Fact]
    public void A_held_key_is_down_for_its_frames_and_then_up()
    {
        using var world = World(covered: false);
        world.HoldKey(Key.Space, 5);
        world.RunFrames(3);
        // The count is 5, not 8: HoldKey runs its five frames itself, and the three frames after
        // it see the key up.
        Assert.Equal(5, world.Scene.FindFirst<Counter>()!.SpaceFrames);
    }

    [Fact]
    public void A_store_on_disk_keeps_what_was_written_and_its_folder_goes_with_the_world()
    {
        // Declared outside the block because the folder is checked after the world is disposed.
        string file;
        using (var world = new TestWorld(onDisk: true))
        {
            world.Store.SetInt("money", 1234);
            world.RunFrames();
            world.Store.Flush();
            Assert.True(world.Store.IsPersistent);
            file = world.Store.FilePath!;
            Assert.True(File.Exists(file));
        }
        Assert.False(Directory.Exists(Path.GetDirectoryName(file)));
    }

    [Fact]
    public void Run_until_stops_at_the_condition_or_after_the_frames()
    {
        using var world = World(covered: false);
        var start = world.Engine.Clock.FrameCount;
        Assert.True(world.RunUntil(() => world.Engine.Clock.FrameCount >= start + 10, 100));
        // The exact count shows that the run stops in the frame that meets the condition, well
        // short of the limit of 100.
        Assert.Equal(start + 10, world.Engine.Clock.FrameCount);
        Assert.False(world.RunUntil(() => false, 20));
        // A condition that is never met uses up its 20 frames, so the clock stands at 10 + 20 past
        // the start.
        Assert.Equal(start + 30, world.Engine.Clock.FrameCount);
    }
}
