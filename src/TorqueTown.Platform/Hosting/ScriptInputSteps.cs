using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Hosting;

/// <summary><c>wait FRAMES</c>: lets that many frames pass.</summary>
internal sealed class WaitStep : StepHandler
{
    public override void Check(StepArguments args)
    {
        args.Need(1, 1, "FRAMES");
        args.WholeNumber(0, min: 0);
    }

    public override bool Run(ScriptRunner runner, Engine engine, ScriptStep step)
    {
        runner.WaitFrames(Int(step.Args[0]));
        return true;
    }
}

/// <summary><c>click PATH</c>: presses and releases at the centre of the active object with that name or path.</summary>
internal sealed class ClickStep : StepHandler
{
    public override void Check(StepArguments args) => args.Need(1, int.MaxValue, "PATH");

    public override bool Run(ScriptRunner runner, Engine engine, ScriptStep step)
    {
        var path = Joined(step.Args);
        var obj = engine.ActiveScene?.Find(path);
        if (obj == null)
        {
            return runner.Fail(step, $"no active object \"{path}\"");
        }
        if (!ScriptedPointer.TryScreenPoint(engine, obj, out var point))
        {
            return runner.Fail(step, $"\"{path}\" is not on screen");
        }
        runner.Start(ScriptedPointer.Gesture(engine, point, point, 1));
        return true;
    }
}

/// <summary><c>click-label TEXT</c>: the same on the topmost active, enabled button whose label reads TEXT.</summary>
internal sealed class ClickLabelStep : StepHandler
{
    public override void Check(StepArguments args) => args.Need(1, int.MaxValue, "TEXT");

    public override bool Run(ScriptRunner runner, Engine engine, ScriptStep step)
    {
        var label = Joined(step.Args);
        var button = FindButton(engine, label);
        if (button == null)
        {
            return runner.Fail(step, $"no active, interactable button reads \"{label}\"");
        }
        ScriptedPointer.TryScreenPoint(engine, button.SceneObject, out var point);
        runner.Start(ScriptedPointer.Gesture(engine, point, point, 1));
        return true;
    }

    private static Button? FindButton(Engine engine, string label)
    {
        if (engine.ActiveScene == null)
        {
            return null;
        }
        engine.Ui.Layout(force: true);
        Button? found = null;
        foreach (var g in engine.Ui.DrawList)
        {
            for (var o = g.SceneObject; o != null; o = o.Parent)
            {
                var b = o.GetComponent<Button>();
                if (b != null && b.IsActiveAndEnabled && b.Interactable && b.Label == label)
                {
                    // The topmost match wins, like a player's eye on the screen.
                    found = b;
                    break;
                }
            }
        }
        return found;
    }
}

/// <summary><c>tap X Y</c>: a touch in reference pixels.</summary>
internal sealed class TapStep : StepHandler
{
    public override void Check(StepArguments args)
    {
        args.Need(2, 2, "X Y");
        args.Number(0);
        args.Number(1);
    }

    public override bool Run(ScriptRunner runner, Engine engine, ScriptStep step)
    {
        var p = ScriptedPointer.ReferenceToScreen(engine, new Vector2(Num(step.Args[0]), Num(step.Args[1])));
        runner.Start(ScriptedPointer.Gesture(engine, p, p, 1));
        return true;
    }
}

/// <summary><c>drag X1 Y1 X2 Y2 FRAMES</c>: a touch moved over that many frames (at least one).</summary>
internal sealed class DragStep : StepHandler
{
    public override void Check(StepArguments args)
    {
        args.Need(5, 5, "X1 Y1 X2 Y2 FRAMES");
        for (var i = 0; i < 4; i++)
        {
            args.Number(i);
        }
        args.WholeNumber(4, min: 0);
    }

    public override bool Run(ScriptRunner runner, Engine engine, ScriptStep step)
    {
        var a = step.Args;
        var from = ScriptedPointer.ReferenceToScreen(engine, new Vector2(Num(a[0]), Num(a[1])));
        var to = ScriptedPointer.ReferenceToScreen(engine, new Vector2(Num(a[2]), Num(a[3])));
        runner.Start(ScriptedPointer.Gesture(engine, from, to, Math.Max(1, Int(a[4]))));
        return true;
    }
}

/// <summary><c>key NAME[+NAME...] [FRAMES]</c>: holds the keys together (a shortcut such as LeftAlt+Enter).</summary>
internal class KeyStep : StepHandler
{
    /// <summary>Whether the next step waits until the keys are let go.</summary>
    protected virtual bool Waits => true;

    public override void Check(StepArguments args)
    {
        args.Need(1, 2, "NAME[+NAME...] [FRAMES]");
        foreach (var name in args[0].Split('+'))
        {
            if (!Enum.TryParse<Key>(name, ignoreCase: true, out var parsed) || !char.IsLetter(name.FirstOrDefault()) || parsed is Key.None or Key.Count)
            {
                throw args.Refuse($"key: unknown key \"{name}\"");
            }
        }
        args.WholeNumber(1, min: 0);
    }

    public override bool Run(ScriptRunner runner, Engine engine, ScriptStep step)
    {
        var a = step.Args;
        var frames = a.Length > 1 ? Math.Max(1, Int(a[1])) : 1;
        runner.Hold(a[0].Split('+').Select(name => Enum.Parse<Key>(name, ignoreCase: true)), frames, engine, Waits);
        return true;
    }
}

/// <summary>
/// <c>hold NAME[+NAME...] FRAMES</c>: holds the keys together for that many frames while the next steps
/// already run, so a screenshot can show what the held keys do (the nitro burning, a slide).
/// </summary>
internal sealed class HoldStep : KeyStep
{
    protected override bool Waits => false;
}

/// <summary>
/// <c>screenshot PATH</c>: saves a PNG of the frame the step runs in (window only). The next step runs on the
/// next frame, so the picture never shows what a later step does.
/// </summary>
internal sealed class ScreenshotStep : StepHandler
{
    public override void Check(StepArguments args)
    {
        args.Need(1, int.MaxValue, "PATH");
        if (string.IsNullOrWhiteSpace(string.Join(' ', args.Words)) || args.Words.Any(a => a.Contains('\0', StringComparison.Ordinal)))
        {
            throw args.Refuse("screenshot needs the path of a file");
        }
    }

    public static string PathOf(ScriptStep step) => Path.GetFullPath(Joined(step.Args));

    public override bool Run(ScriptRunner runner, Engine engine, ScriptStep step)
    {
        var path = PathOf(step);
        if (runner.OutputRefusal?.Invoke(path) is { } refusal)
        {
            return runner.Fail(step, refusal);
        }
        if (!engine.Renderer.RequestScreenshot(path))
        {
            runner.Note(step, "screenshot skipped: there is no window to take it from");
        }
        runner.Start(ThisFrame());
        return true;
    }

    private static IEnumerator<bool> ThisFrame()
    {
        yield return true;
    }
}

/// <summary><c>time-scale FACTOR</c>: runs the game clock faster or slower (0 stops it).</summary>
internal sealed class TimeScaleStep : StepHandler
{
    public override void Check(StepArguments args)
    {
        args.Need(1, 1, "FACTOR");
        args.Number(0, min: 0f);
    }

    public override bool Run(ScriptRunner runner, Engine engine, ScriptStep step)
    {
        engine.Clock.TimeScale = Num(step.Args[0]);
        return true;
    }
}

/// <summary><c>quit</c>: ends the game.</summary>
internal sealed class QuitStep : StepHandler
{
    public override void Check(StepArguments args) => args.Need(0, 0, "nothing");

    public override bool Run(ScriptRunner runner, Engine engine, ScriptStep step)
    {
        runner.RequestQuit();
        return false;
    }
}
