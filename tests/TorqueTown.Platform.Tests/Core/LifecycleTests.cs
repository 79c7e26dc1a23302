/*
 * Checks the order and timing of component hooks, deferred destruction and scene changes, error
 * handling, lookups and sending an operation by name. Tests build a small scene, mostly through
 * World, put Recorder components in it through Add, then step the engine frame by frame and
 * compare the journal. The journal is one list shared by the recorders of a test, so it shows the
 * order across objects as well as within one. Clearing it between steps limits the next comparison
 * to what happened since.
 */
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Tests.Core;

/// <summary>Records every hook it receives, prefixed with its own name.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Has to be set before the first hook arrives, since Note adds to it without a null check. A
    /// scene's build callback leaves time for that: the hooks of a component added there arrive
    /// after the callback has filled in the fields.
    /// </summary>
    public List<string> Journal = null!;
    public string Label = "";

    private void Note(string hook) => Journal.Add(Label + "." + hook);

    protected internal override void OnCreated() => Note("created");

    protected internal override void OnStarted() => Note("started");

    protected internal override void OnActivated() => Note("activated");

    protected internal override void OnDeactivated() => Note("deactivated");

    protected internal override void OnFrame() => Note("frame");

    protected internal override void OnPhysicsStep() => Note("physics");

    protected internal override void OnLateFrame() => Note("late");

    protected internal override void OnDestroyed() => Note("destroyed");
}

public class LifecycleTests
{
    /// <summary>
    /// Loads "Test" at once from the given callback and registers an empty "Other" as a target for
    /// scene changes. Loading runs no frame, so on return the active objects are created and
    /// activated but not yet started. With RethrowComponentErrors an exception in a hook fails the
    /// test instead of only reaching the log.
    /// </summary>
    private static (Engine Engine, Scene Scene) World(Action<Scene> build)
    {
        var engine = new Engine(new EngineOptions { Seed = 1 }) { RethrowComponentErrors = true };
        engine.Scenes.Register(SceneDefinition.Of("Test", build));
        engine.Scenes.Register(SceneDefinition.Of("Other", _ => { }));
        var scene = engine.Scenes.LoadNow("Test");
        return (engine, scene);
    }

    private static Recorder Add(SceneObject obj, List<string> journal, string label)
    {
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        r.Label = label;
        return r;
    }

    [Fact]
    public void Hooks_arrive_in_frame_order_and_parents_wake_before_children()
    {
        var journal = new List<string>();
        var (engine, _) = World(scene =>
        {
            var parent = scene.CreateObject("Parent");
            Add(parent, journal, "p");
            Add(scene.CreateObject("Child", parent), journal, "c");
        });

        // Loading alone brings created and activated, and the parent gets both before the child
        // gets either.
        Assert.Equal(new[] { "p.created", "p.activated", "c.created", "c.activated" }, journal);
        journal.Clear();

        // 1/60 s is less than the 0.02 s physics step: the first frame has no physics step, the second has one.
        engine.RunFrame(1f / 60f);
        // Each phase runs through both objects before the next begins, so the child's frame hook
        // comes before the parent's late hook.
        Assert.Equal(new[] { "p.started", "c.started", "p.frame", "c.frame", "p.late", "c.late" }, journal);
        journal.Clear();
        engine.RunFrame(1f / 60f);
        // Two frames make about 0.033 s, which holds one 0.02 s step and carries about 0.013 s
        // over. Started does not come again.
        Assert.Equal(new[] { "p.physics", "c.physics", "p.frame", "c.frame", "p.late", "c.late" }, journal);
    }

    /// <summary>Each link's start makes the next link, down to the last.</summary>
    private sealed class Chain : Component
    {
        public List<string> Journal = null!;
        public int Link;
        public int Links;

        protected internal override void OnStarted()
        {
            Journal.Add($"{Link}.started");
            // Ends the chain: with Links at 3, link 0 makes link 1, link 1 makes link 2, and link
            // 2 makes nothing.
            if (Link + 1 < Links)
            {
                // The fields are filled in after AddComponent. That works because the new link's
                // OnStarted, which needs Journal, does not run inside this call.
                var next = Scene!.CreateObject($"Link {Link + 1}").AddComponent<Chain>();
                next.Journal = Journal;
                next.Link = Link + 1;
                next.Links = Links;
            }
        }

        protected internal override void OnFrame() => Journal.Add($"{Link}.frame");
    }

    /// <summary>
    /// The cases are a chain of two, one exactly at the limit, and one two links over it that needs
    /// a second frame.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(Lifecycle.StartPasses)]
    [InlineData(Lifecycle.StartPasses + 2)]
    public void What_a_start_creates_starts_in_the_same_frame_up_to_a_bounded_chain(int links)
    {
        var journal = new List<string>();
        var (engine, _) = World(scene =>
        {
            var first = scene.CreateObject("Link 0").AddComponent<Chain>();
            first.Journal = journal;
            first.Links = links;
        });

        engine.RunFrame(1f / 60f);
        // With StartPasses + 2 links, indexes 0 to StartPasses - 1 start in the first frame. The
        // link after them already exists by then but gets neither a start nor a frame hook.
        var startedAtOnce = Math.Min(links, Lifecycle.StartPasses);
        var expected = Enumerable.Range(0, startedAtOnce).Select(i => $"{i}.started")
            .Concat(Enumerable.Range(0, startedAtOnce).Select(i => $"{i}.frame"));
        Assert.Equal(expected, journal);

        // A longer chain goes on in the next frame rather than holding this one.
        journal.Clear();
        engine.RunFrame(1f / 60f);
        // Only starts are compared, because links that already run add their frame hooks as well.
        // For a chain within the limit the range has a count of zero, so no further start may
        // appear.
        Assert.Equal(Enumerable.Range(startedAtOnce, links - startedAtOnce).Select(i => $"{i}.started"), journal.Where(j => j.EndsWith(".started")));
    }

    [Fact]
    public void An_object_created_inactive_is_created_and_started_at_its_first_activation()
    {
        var journal = new List<string>();
        SceneObject hidden = null!;
        var (engine, _) = World(scene =>
        {
            hidden = scene.CreateObject("Hidden");
            // Switched off before the component is added, so the recorder never sits on an active
            // object while the scene is built.
            hidden.SetActive(false);
            Add(hidden, journal, "h");
        });
        engine.RunFrame(1f / 60f);
        Assert.Empty(journal);

        hidden.SetActive(true);
        // SetActive delivers created and activated during the call itself, while started waits for
        // the next frame.
        Assert.Equal(new[] { "h.created", "h.activated" }, journal);
        engine.RunFrame(1f / 60f);
        Assert.Equal(new[] { "h.created", "h.activated", "h.started", "h.physics", "h.frame", "h.late" }, journal);

        journal.Clear();
        hidden.SetActive(false);
        hidden.SetActive(true);
        // A later activation repeats only the activation hooks; created does not come a second
        // time.
        Assert.Equal(new[] { "h.deactivated", "h.activated" }, journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_object_then_reads_as_absent()
    {
        var journal = new List<string>();
        var (engine, scene) = World(s => Add(s.CreateObject("Doomed"), journal, "d"));
        engine.RunFrame(1f / 60f);
        var doomed = scene.Find("Doomed")!;

        scene.Destroy(doomed);
        // Until the frame ends the object can still be found and does not count as destroyed, so
        // code running in the same frame may go on using it.
        Assert.NotNull(scene.Find("Doomed"));
        Assert.False(doomed.IsDestroyed);

        engine.RunFrame(1f / 60f);
        Assert.Null(scene.Find("Doomed"));
        Assert.True(doomed.IsDestroyed);
        // The journal also holds the hooks of the frames run so far, so only its last two entries
        // are compared.
        Assert.Equal(new[] { "d.deactivated", "d.destroyed" }, journal.Skip(journal.Count - 2));
        journal.Clear();
        engine.RunFrame(1f / 60f);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_scene_change_happens_at_the_end_of_the_frame_and_ends_every_old_object()
    {
        var journal = new List<string>();
        var (engine, scene) = World(s => Add(s.CreateObject("Old"), journal, "o"));
        engine.RunFrame(1f / 60f);
        journal.Clear();

        engine.Scenes.Load("Other");
        // Load only requests the change; the active scene stays the same until the running of a
        // frame completes it.
        Assert.Equal("Test", engine.Scenes.ActiveSceneName);
        engine.RunFrame(1f / 60f);

        Assert.Equal("Other", engine.Scenes.ActiveSceneName);
        // The old scene gets its whole frame, physics step included, before its objects are
        // deactivated and destroyed.
        Assert.Equal(new[] { "o.physics", "o.frame", "o.late", "o.deactivated", "o.destroyed" }, journal);
        Assert.Null(engine.ActiveScene!.Find("Old"));
        Assert.True(scene.IsUnloaded);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_changes_nothing()
    {
        var (engine, _) = World(_ => { });
        // An unknown name is reported by the result and an error entry, not by an exception.
        Assert.False(engine.Scenes.Load("Nowhere"));
        engine.RunFrame(1f / 60f);
        Assert.Equal("Test", engine.Scenes.ActiveSceneName);
        Assert.True(engine.Log.Contains(LogLevel.Error, "Nowhere"));
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_other_components_still_run()
    {
        var journal = new List<string>();
        // RethrowComponentErrors is left unset here, unlike in World, so the engine logs the
        // exception from the hook and RunFrame returns normally.
        var engine = new Engine(new EngineOptions { Seed = 1 });
        engine.Scenes.Register(SceneDefinition.Of("Test", s =>
        {
            s.CreateObject("Bad").AddComponent<Thrower>();
            Add(s.CreateObject("Good"), journal, "g");
        }));
        engine.Scenes.LoadNow("Test");
        engine.RunFrame(1f / 60f);
        Assert.Contains("g.frame", journal);
        Assert.True(engine.Log.Contains(LogLevel.Error, "Thrower.OnFrame on Bad"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Lookups_see_only_active_objects_by_name_path_tag_and_component()
    {
        var (_, scene) = World(s =>
        {
            var car = s.CreateObject("Car");
            car.Tag = "CarInstance";
            var mounts = s.CreateObject("Wheel Models", car);
            // The journal is never read, but the recorder needs one because loading the scene
            // already calls its hooks.
            s.CreateObject("FL", mounts).AddComponent<Recorder>().Journal = new();
            var hidden = s.CreateObject("Hidden");
            hidden.Tag = "CarInstance";
            hidden.SetActive(false);
        });

        Assert.Equal("FL", scene.Find("Car/Wheel Models/FL")!.Name);
        Assert.Equal("FL", scene.Find("FL")!.Name);
        Assert.Equal("Car", scene.FindWithTag("CarInstance")!.Name);
        // Hidden carries the same tag, so a single result shows that inactive objects are left
        // out.
        Assert.Single(scene.FindAllWithTag("CarInstance"));
        Assert.Equal("FL", scene.FindFirst<Recorder>()!.Name);
        Assert.Null(scene.Find("Hidden"));
        Assert.Null(scene.Find("Car/Wheel Models/RR"));

        // Switching off Car also hides FL two levels below it, although FL itself was not switched
        // off.
        scene.Find("Car")!.SetActive(false);
        Assert.Null(scene.Find("FL"));
        Assert.Null(scene.FindFirst<Recorder>());
    }

    [Fact]
    public void Send_calls_the_operation_on_every_component_that_has_it()
    {
        var (_, scene) = World(s =>
        {
            var obj = s.CreateObject("Target");
            obj.AddComponent<Counter>();
            obj.AddComponent<Counter>();
            obj.AddComponent<Recorder>().Journal = new();
        });
        var target = scene.Find("Target")!;
        // Send returns how many components had the operation: the two counters, but not the
        // recorder. An unknown name gives 0 rather than an error.
        Assert.Equal(2, target.Send("Bump", 5));
        Assert.All(target.Components.OfType<Counter>(), c => Assert.Equal(5, c.Total));
        Assert.Equal(0, target.Send("NoSuchOperation"));
    }

    private sealed class Counter : Component
    {
        public int Total;

        public void Bump(int by) => Total += by;
    }
}
