/*
 * Runs small input scripts against a headless engine and checks what reaches the game, how
 * failures are reported and when a run ends. A script's text is parsed into a runner, a game loop
 * steps the engine with it, and the exit code is 0 for success and 1 for a failed step. A probe
 * component in the test scene counts what arrived, so the tests compare its counters with the
 * script. Parse mistakes throw before any loop is made, while failures during a run go to the
 * error writer.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Hosting;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Tests.Hosting;

public class ScriptRunnerTests
{
    /// <summary>
    /// Counts what the game itself sees, so that a step passes only if its input came through the
    /// engine and not merely because the runner accepted it.
    /// </summary>
    private sealed class Probe : Component
    {
        public int Clicks;
        public int Drags;
        /// <summary>
        /// Counts frames with the key down, not presses: a key held for five frames adds five.
        /// </summary>
        public int SpaceFrames;

        public void Click() => Clicks++;

        protected internal override void OnFrame()
        {
            if (Engine.Input.GetKey(Key.Space))
            {
                SpaceFrames++;
            }
            // Frames in which the touch begins, rests or ends are not counted, so a drag may score
            // less than its length in frames.
            if (Engine.Input.TouchCount == 1 && Engine.Input.GetTouch(0).Phase == TouchPhase.Moved)
            {
                Drags++;
            }
        }
    }

    /// <summary>
    /// Builds one scene with a button near the top centre and loads it at once, so the probe can be
    /// found before the first frame. Component errors are rethrown, so a fault in a component fails
    /// the test instead of passing unnoticed.
    /// </summary>
    private static (Engine, Probe) World()
    {
        var engine = new Engine(new EngineOptions { Seed = 1 }) { RethrowComponentErrors = true };
        engine.Scenes.Register(SceneDefinition.Of("Test", s =>
        {
            var probe = s.CreateObject("Probe").AddComponent<Probe>();
            var canvas = s.CreateUiObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = s.CreateUiObject("Panel", canvas);
            panel.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(300, 100));
            var buttonObj = s.CreateUiObject("Go Button", panel);
            // The inset of 10 on each side leaves 280 by 80 of the 300 by 100 panel, still centred
            // on the panel's centre.
            buttonObj.RectTransform!.Stretch(10, 10, 10, 10);
            var image = buttonObj.AddComponent<Image>();
            var button = buttonObj.AddComponent<Button>();
            button.TargetGraphic = image;
            button.OnClick.Bind(probe, static p => p.Click());
            var label = s.CreateUiObject("Label", buttonObj);
            label.AddComponent<Text>().Value = "GO NOW";
            // Comes after the panel and fills the canvas, so once active it lies over the button
            // and takes its taps. It starts inactive to leave the other tests alone.
            var cover = s.CreateUiObject("Cover", canvas);
            cover.RectTransform!.Stretch();
            cover.AddComponent<Image>();
            cover.SetActive(false);
        }));
        engine.Scenes.LoadNow("Test");
        return (engine, engine.ActiveScene!.FindFirst<Probe>()!);
    }

    /// <summary>
    /// Runs the script to its end and returns the exit code; the frame limit stops a script that
    /// would otherwise never finish.
    /// </summary>
    private static int RunScript(Engine engine, string text, StringWriter errors, int maxFrames = 600)
    {
        var loop = new GameLoop(engine, ScriptRunner.FromText(text, errors), maxFrames);
        return HeadlessHost.Run(loop);
    }

    [Fact]
    public void Clicks_by_path_label_and_tap_reach_the_button_and_keys_and_drags_arrive()
    {
        var (engine, probe) = World();
        var errors = new StringWriter();
        var code = RunScript(engine, """
            wait 2
            click "Canvas/Panel/Go Button"
            click-label GO NOW
            # The button's centre in reference pixels: x 640, y 720 - 20 - 50.
            tap 640 650
            tap 10 10
            key Space 5
            drag 100 100 300 100 6
            expect-text "Canvas/Panel/Go Button" GO NOW
            expect-active Probe
            quit
            """, errors);
        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());
        // The path, the label and the tap at 640 650 give one click each; the tap at 10 10 lands
        // outside the button and adds none.
        Assert.Equal(3, probe.Clicks);
        Assert.Equal(5, probe.SpaceFrames);
        // The drag lasts six frames, and one of them may be the touch beginning, which the probe
        // leaves out.
        Assert.True(probe.Drags >= 5);
    }

    /// <summary>
    /// The key step blocks for its full five frames before the wait starts. The hold step lets the
    /// wait run beside it, so quitting after a wait of 2 cuts the hold at three frames, while a
    /// wait of 9 outlasts it.
    /// </summary>
    [Theory]
    [InlineData("key Space 5\nwait 2\nquit", 5)]
    [InlineData("hold Space 5\nwait 2\nquit", 3)]
    [InlineData("hold Space 5\nwait 9\nquit", 5)]
    public void A_held_key_lets_the_next_steps_run_while_it_is_down(string script, int framesDown)
    {
        var (engine, probe) = World();
        Assert.Equal(0, RunScript(engine, script, new StringWriter()));
        Assert.Equal(framesDown, probe.SpaceFrames);
    }

    [Fact]
    public void A_covered_button_is_not_clicked()
    {
        var (engine, probe) = World();
        var cover = engine.ActiveScene!.Find("Canvas")!.Find("Cover")!;
        cover.SetActive(true);
        // The tap step succeeds even though the button is not hit, so the exit code stays 0 and
        // the click counter has to tell.
        Assert.Equal(0, RunScript(engine, "tap 640 650\nwait 2\nquit", new StringWriter()));
        Assert.Equal(0, probe.Clicks);
    }

    /// <summary>
    /// The expect steps fail at once; the wait steps fail when their last number, a count of
    /// frames, has run out. In wait-text the words before that number form the text, here GO LATER.
    /// </summary>
    [Theory]
    [InlineData("wait 1\nexpect-pref money 10\nquit", "script line 2: expect-pref money 10: \"money\" holds nothing")]
    [InlineData("expect-active Nowhere", "script line 1: expect-active Nowhere: \"Nowhere\" is not active")]
    [InlineData("expect-text \"Canvas/Panel/Go Button\" STOP", "the text reads \"GO NOW\"")]
    [InlineData("click-label MISSING", "no active, interactable button reads \"MISSING\"")]
    [InlineData("wait-pref money 3 5", "after 5 frames \"money\" holds nothing")]
    [InlineData("wait-text \"Canvas/Panel/Go Button\" GO LATER 5", "after 5 frames \"Canvas/Panel/Go Button\" reads \"GO NOW\"")]
    [InlineData("wait-text Nowhere GO 3", "after 3 frames \"Nowhere\" reads nothing")]
    public void A_failed_expectation_names_its_line_and_what_was_found(string script, string message)
    {
        var (engine, _) = World();
        var errors = new StringWriter();
        Assert.Equal(1, RunScript(engine, script, errors));
        Assert.Contains(message, errors.ToString());
    }

    [Fact]
    public void Wait_pref_waits_until_the_store_holds_the_value()
    {
        var (engine, _) = World();
        var errors = new StringWriter();
        var loop = new GameLoop(engine, ScriptRunner.FromText("wait-pref money 3 30\nquit", errors), 100);
        // Ten frames pass with nothing stored, so the step has to be waiting when the value
        // arrives.
        for (var i = 0; i < 10; i++)
        {
            loop.Step(1f / 60f);
        }
        engine.Preferences.SetInt("money", 3);
        Assert.Equal(0, HeadlessHost.Run(loop));
        // Ending below 20 frames shows that the value ended the wait and not its limit of 30.
        Assert.True(loop.FramesRun < 20);
    }

    [Fact]
    public void Wait_text_waits_until_the_text_reads_the_words_given()
    {
        var (engine, _) = World();
        var errors = new StringWriter();
        var loop = new GameLoop(engine, ScriptRunner.FromText("wait-text \"Canvas/Panel/Go Button\" GO ON NOW 30\nquit", errors), 100);
        for (var i = 0; i < 10; i++)
        {
            loop.Step(1f / 60f);
        }
        // The text sits on the button's child, while the step names the button, so the step must
        // also read text below the object it is given.
        engine.ActiveScene!.Find("Canvas/Panel/Go Button/Label")!.RequireComponent<Text>().Value = "GO ON NOW";
        Assert.Equal(0, HeadlessHost.Run(loop));
        Assert.True(loop.FramesRun < 20, errors.ToString());
    }

    [Theory]
    [InlineData("jump 3", "script line 1: unknown step \"jump\"")]
    [InlineData("wait soon", "wait: \"soon\" is not a whole number")]
    [InlineData("\n\nkey Warp", "script line 3: key: unknown key \"Warp\"")]
    [InlineData("key LeftAlt+Warp", "script line 1: key: unknown key \"Warp\"")]
    [InlineData("key 5", "script line 1: key: unknown key \"5\"")]
    [InlineData("drag 1 2 3", "drag takes X1 Y1 X2 Y2 FRAMES")]
    [InlineData("click \"open", "a quote is not closed")]
    [InlineData("wait -1", "script line 1: wait: \"-1\" is below 0")]
    [InlineData("drag 1 2 3 4 -5", "drag: \"-5\" is below 0")]
    [InlineData("drag 1 NaN 3 4 5", "drag: \"NaN\" is not a number")]
    [InlineData("tap Infinity 2", "tap: \"Infinity\" is not a number")]
    [InlineData("key Space -2", "key: \"-2\" is below 0")]
    [InlineData("wait-pref money 5 -1", "wait-pref: \"-1\" is below 0")]
    [InlineData("wait-active Late -3", "wait-active: \"-3\" is below 0")]
    [InlineData("time-scale NaN", "time-scale: \"NaN\" is not a number")]
    [InlineData("time-scale Infinity", "time-scale: \"Infinity\" is not a number")]
    [InlineData("time-scale -∞", "time-scale: \"-∞\" is not a number")]
    [InlineData("time-scale 1e39", "time-scale: \"1e39\" is not a number")]
    [InlineData("time-scale -1", "time-scale: \"-1\" is below 0")]
    public void Mistakes_in_a_script_are_refused_before_it_runs(string script, string message)
    {
        var ex = Assert.Throws<ScriptParseException>(() => ScriptRunner.FromText(script));
        Assert.Contains(message, ex.Message);
    }

    /// <summary>A window backend that draws nothing and notes how far the probe had come in the frame a screenshot was taken.</summary>
    private sealed class ShotRecorder(Probe probe) : IRenderBackend
    {
        private string? _requested;

        public List<(string Path, int SpaceFrames, int Drags)> Shots { get; } = new();

        public bool IsHeadless => false;

        public int ScreenWidth => 1280;

        public int ScreenHeight => 720;

        /// <summary>
        /// A fixed width per character stands in for a font: GO NOW at size 20 measures 6 * 20 *
        /// 0.55 = 66.
        /// </summary>
        public float MeasureText(string text, float fontSize, bool bold) => text.Length * fontSize * 0.55f;

        public void DrawFrame(Engine engine)
        {
            // The counters are copied when the frame is drawn, not when the shot is asked for, so
            // they include input handled earlier in that frame. Clearing the request keeps it to
            // one shot.
            if (_requested != null)
            {
                Shots.Add((Path.GetFileName(_requested), probe.SpaceFrames, probe.Drags));
                _requested = null;
            }
        }

        public bool RequestScreenshot(string path)
        {
            // Holds one request until the next draw; another before then would replace it.
            _requested = path;
            return true;
        }
    }

    [Fact]
    public void A_screenshot_shows_the_frame_its_step_runs_in_and_not_what_the_next_step_does()
    {
        var (engine, probe) = World();
        var renderer = new ShotRecorder(probe);
        engine.Renderer = renderer;
        var errors = new StringWriter();

        var exit = RunScript(engine, "screenshot before.png\nkey Space 3\nscreenshot held.png\ndrag 100 100 400 100 5\nscreenshot after.png\nquit", errors);

        Assert.True(exit == 0, errors.ToString());
        // The middle shot has all three key frames and no drag, so it falls after the key step is
        // done and before the drag is felt.
        Assert.Equal(new[] { ("before.png", 0, 0), ("held.png", 3, 0), ("after.png", 3, probe.Drags) }, renderer.Shots);
        Assert.True(probe.Drags > 0);
    }

    [Fact]
    public void A_screenshot_step_aimed_at_a_refused_file_is_named_before_the_game_starts_and_fails_when_it_runs()
    {
        const string script = "wait 1\nscreenshot shots/a.png\nscreenshot keep/prefs.db\nquit";
        var runner = ScriptRunner.FromText(script);
        // Returns the reason for refusing a path, or null to allow it.
        runner.OutputRefusal = path => path.EndsWith("prefs.db", StringComparison.Ordinal) ? "that is the progress store" : null;

        var ex = Assert.Throws<ScriptParseException>(runner.CheckOutputs);
        Assert.Equal("script line 3: screenshot keep/prefs.db: that is the progress store", ex.Message);

        var (engine, probe) = World();
        var renderer = new ShotRecorder(probe);
        engine.Renderer = renderer;
        var errors = new StringWriter();
        // This runner skips the check beforehand, so the refusal has to come from the step itself
        // while the game runs.
        var running = ScriptRunner.FromText(script, errors);
        running.OutputRefusal = runner.OutputRefusal;
        Assert.Equal(1, HeadlessHost.Run(new GameLoop(engine, running, 600)));
        Assert.Contains("script line 3: screenshot keep/prefs.db: that is the progress store", errors.ToString());
        Assert.Equal("a.png", Assert.Single(renderer.Shots).Path);
    }

    [Fact]
    public void A_script_without_quit_leaves_the_game_running()
    {
        var (engine, _) = World();
        var loop = new GameLoop(engine, ScriptRunner.FromText("wait 2"), maxFrames: 50);
        Assert.Equal(0, HeadlessHost.Run(loop));
        // The script is done long before frame 50, so it is the frame limit that ends the loop,
        // and that counts as success.
        Assert.Equal(50, loop.FramesRun);
        Assert.True(loop.Script!.Finished);
    }
}

/// <summary>
/// Covers waiting for an object to become active together with a changed time scale, which share
/// one script so that the wait is seen to count frames while the clock runs faster.
/// </summary>
public class ScriptWaitTests
{
    [Fact]
    public void Wait_active_waits_for_an_object_and_time_scale_speeds_the_clock()
    {
        var engine = new Engine(new EngineOptions { Seed = 1 }) { RethrowComponentErrors = true };
        // Set by the scene's builder, which runs during the load below; it is null until then.
        SceneObject late = null!;
        engine.Scenes.Register(SceneDefinition.Of("Test", s =>
        {
            late = s.CreateObject("Late");
            late.SetActive(false);
        }));
        engine.Scenes.LoadNow("Test");
        var errors = new StringWriter();
        var loop = new GameLoop(engine, ScriptRunner.FromText("time-scale 4\nwait-active Late 100\nquit", errors), 300);
        for (var i = 0; i < 20; i++)
        {
            loop.Step(1f / 60f);
        }
        late.SetActive(true);
        Assert.Equal(0, HeadlessHost.Run(loop));
        Assert.Equal(4f, engine.Clock.TimeScale);
        // At four times speed, 20 frames make about 1.33 s and 30 make 2 s. At normal speed even
        // 30 frames would give just 0.5 s.
        Assert.InRange(engine.Clock.Time, 20 * 4f / 60f, 30 * 4f / 60f);

        // A second loop on the same engine, with a name that matches nothing, shows the wait
        // giving up after its five frames.
        var failing = new GameLoop(engine, ScriptRunner.FromText("wait-active Nowhere 5", errors), 300);
        Assert.Equal(1, HeadlessHost.Run(failing));
        Assert.Contains("after 5 frames \"Nowhere\" is not active", errors.ToString());
    }
}
