/*
 * Checks when a routine started on a component resumes after each kind of wait, and when it stops
 * for good. World gives each test an engine and a Host to start routines on, and the tests step
 * frames of 1/60 s by hand. Routine bodies are local iterators that write to variables of the
 * test, so progress can be read between frames. The expected frame numbers depend on the exact
 * count of RunFrame calls, so adding or removing one shifts those after it.
 */
using System.Collections;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// An operation the test finishes by hand, by setting IsDone between two frames.
    /// </summary>
    private sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1 : 0;
    }

    private static (Engine, Host) World()
    {
        var engine = new Engine(new EngineOptions { Seed = 1 }) { RethrowComponentErrors = true };
        engine.Scenes.Register(SceneDefinition.Of("Test", s => s.CreateObject("Host").AddComponent<Host>()));
        var scene = engine.Scenes.LoadNow("Test");
        return (engine, scene.FindFirst<Host>()!);
    }

    private const float Frame = 1f / 60f;

    [Fact]
    public void Each_kind_of_wait_resumes_at_its_moment()
    {
        var (engine, host) = World();
        var log = new List<string>();
        var op = new Operation();
        var flag = false;
        IEnumerator Body()
        {
            log.Add("start@" + engine.Clock.FrameCount);
            yield return null;
            log.Add("next@" + engine.Clock.FrameCount);
            yield return Wait.EndOfFrame;
            log.Add("end@" + engine.Clock.FrameCount);
            yield return new WaitSeconds(0.5f);
            log.Add("seconds@" + engine.Clock.FrameCount);
            yield return Wait.Until(() => flag);
            log.Add("until@" + engine.Clock.FrameCount);
            yield return op;
            log.Add("op@" + engine.Clock.FrameCount);
            yield return Nested(engine, log);
            log.Add("after-nested@" + engine.Clock.FrameCount);
        }

        engine.RunFrame(Frame);
        var routine = host.StartRoutine(Body());
        // StartRoutine runs the body up to its first yield within the call, so the entry carries
        // the number of the frame already run.
        Assert.Equal(new[] { "start@1" }, log);
        engine.RunFrame(Frame);
        // The end-of-frame wait resumes within frame 2 itself, while a null yield waits for the
        // following frame.
        Assert.Equal(new[] { "start@1", "next@2", "end@2" }, log);
        // The half second counts from frame 2 and takes 30 frames. These 29 lead up to frame 31,
        // one short, and the next call reaches frame 32.
        for (var i = 0; i < 29; i++)
        {
            engine.RunFrame(Frame);
        }
        Assert.DoesNotContain(log, l => l.StartsWith("seconds", StringComparison.Ordinal));
        engine.RunFrame(Frame);
        Assert.Equal("seconds@32", log[^1]);

        // Frame 33 runs with the flag still false, so the routine has to stay in the wait until
        // frame 34.
        engine.RunFrame(Frame);
        flag = true;
        engine.RunFrame(Frame);
        Assert.Equal("until@34", log[^1]);
        op.IsDone = true;
        engine.RunFrame(Frame);
        // A nested routine starts in the same frame in which it is yielded, without losing a
        // frame.
        Assert.Equal(new[] { "op@35", "nested@35" }, log.Skip(log.Count - 2));
        engine.RunFrame(Frame);
        // The outer routine also goes on in the same frame in which the nested one ends.
        Assert.Equal(new[] { "nested@35", "nested-resumed@36", "after-nested@36" }, log.Skip(log.Count - 3));
        Assert.True(routine.IsDone);
    }

    private static IEnumerator Nested(Engine engine, List<string> log)
    {
        log.Add("nested@" + engine.Clock.FrameCount);
        yield return null;
        log.Add("nested-resumed@" + engine.Clock.FrameCount);
    }

    [Fact]
    public void Waits_in_seconds_stop_while_the_game_clock_is_stopped()
    {
        var (engine, host) = World();
        var done = false;
        IEnumerator Body()
        {
            yield return new WaitSeconds(0.1f);
            done = true;
        }
        host.StartRoutine(Body());
        engine.Clock.TimeScale = 0;
        // Sixty frames would be a full second, ten times the wait, if the clock were running.
        for (var i = 0; i < 60; i++)
        {
            engine.RunFrame(Frame);
        }
        Assert.False(done);
        engine.Clock.TimeScale = 1;
        // 0.1 s is six frames of 1/60 s; the seventh leaves room for rounding.
        for (var i = 0; i < 7; i++)
        {
            engine.RunFrame(Frame);
        }
        Assert.True(done);
    }

    [Fact]
    public void Routines_stop_with_their_object_deactivated_or_destroyed()
    {
        foreach (var destroy in new[] { false, true })
        {
            var (engine, host) = World();
            var ticks = 0;
            IEnumerator Body()
            {
                while (true)
                {
                    ticks++;
                    yield return null;
                }
            }
            var routine = host.StartRoutine(Body());
            engine.RunFrame(Frame);
            if (destroy)
            {
                // Destroy takes effect only when the next frame ends, while SetActive works at
                // once. That is why the count is taken after one more frame, which serves both
                // cases.
                host.Scene!.Destroy(host.SceneObject);
            }
            else
            {
                host.SceneObject.SetActive(false);
            }
            engine.RunFrame(Frame);
            var after = ticks;
            engine.RunFrame(Frame);
            engine.RunFrame(Frame);
            Assert.Equal(after, ticks);
            Assert.True(routine.IsDone);
        }
    }
}
