using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Hosting;

/// <summary>What the checking steps share: how a value found is told, and a wait of a few frames for a condition.</summary>
internal abstract class CheckStep : StepHandler
{
    protected static string Describe(string? value) => value == null ? "nothing" : $"\"{value}\"";

    protected static string? PrefText(Engine engine, string key) =>
        engine.Preferences.TryGet(key, out var value) ? value.ToString() : null;

    protected static string? TextOf(Engine engine, string path) => engine.ActiveScene?.Find(path)?.GetComponentInChildren<Text>()?.Value;

    /// <summary>Holds on, a frame at a time, until <paramref name="met"/> is true; fails after <paramref name="max"/> frames with what <paramref name="found"/> says.</summary>
    protected static IEnumerator<bool> Until(ScriptRunner runner, ScriptStep step, Func<bool> met, int max, Func<string> found)
    {
        for (var i = 0; ; i++)
        {
            if (met())
            {
                yield break;
            }
            if (i >= max)
            {
                runner.Fail(step, $"after {max} frames {found()}");
                yield break;
            }
            yield return true;
        }
    }
}

/// <summary><c>expect-pref KEY VALUE</c>: the store holds that value now.</summary>
internal sealed class ExpectPrefStep : CheckStep
{
    public override void Check(StepArguments args) => args.Need(1, int.MaxValue, "KEY VALUE");

    public override bool Run(ScriptRunner runner, Engine engine, ScriptStep step)
    {
        var key = step.Args[0];
        var found = PrefText(engine, key);
        return found == Joined(step.Args, skip: 1) || runner.Fail(step, $"\"{key}\" holds {Describe(found)}");
    }
}

/// <summary><c>wait-pref KEY VALUE MAX_FRAMES</c>: the store comes to hold that value within a number of frames.</summary>
internal sealed class WaitPrefStep : CheckStep
{
    public override void Check(StepArguments args)
    {
        args.Need(3, int.MaxValue, "KEY VALUE MAX_FRAMES");
        args.WholeNumber(args.Count - 1, min: 0);
    }

    public override bool Run(ScriptRunner runner, Engine engine, ScriptStep step)
    {
        var key = step.Args[0];
        var expected = Joined(step.Args, skip: 1, dropLast: 1);
        runner.Start(Until(runner, step, () => PrefText(engine, key) == expected, Int(step.Args[^1]),
            () => $"\"{key}\" holds {Describe(PrefText(engine, key))}"));
        return true;
    }
}

/// <summary><c>expect-active PATH</c>: the object is shown.</summary>
internal sealed class ExpectActiveStep : CheckStep
{
    public override void Check(StepArguments args) => args.Need(1, int.MaxValue, "PATH");

    public override bool Run(ScriptRunner runner, Engine engine, ScriptStep step)
    {
        var path = Joined(step.Args);
        return engine.ActiveScene?.Find(path) != null || runner.Fail(step, $"\"{path}\" is not active");
    }
}

/// <summary><c>expect-text PATH TEXT</c>: the object's text reads TEXT.</summary>
internal sealed class ExpectTextStep : CheckStep
{
    public override void Check(StepArguments args) => args.Need(1, int.MaxValue, "PATH TEXT");

    public override bool Run(ScriptRunner runner, Engine engine, ScriptStep step)
    {
        var path = step.Args[0];
        var obj = engine.ActiveScene?.Find(path);
        if (obj == null)
        {
            return runner.Fail(step, $"no active object \"{path}\"");
        }
        var text = obj.GetComponentInChildren<Text>();
        if (text == null)
        {
            return runner.Fail(step, $"\"{path}\" has no text");
        }
        return text.Value == Joined(step.Args, skip: 1) || runner.Fail(step, $"the text reads \"{text.Value}\"");
    }
}

/// <summary><c>wait-active PATH MAX_FRAMES</c>: the object comes to be shown within a number of frames.</summary>
internal sealed class WaitActiveStep : CheckStep
{
    public override void Check(StepArguments args)
    {
        args.Need(2, int.MaxValue, "PATH MAX_FRAMES");
        args.WholeNumber(args.Count - 1, min: 0);
    }

    public override bool Run(ScriptRunner runner, Engine engine, ScriptStep step)
    {
        var path = Joined(step.Args, dropLast: 1);
        runner.Start(Until(runner, step, () => engine.ActiveScene?.Find(path) != null, Int(step.Args[^1]), () => $"\"{path}\" is not active"));
        return true;
    }
}

/// <summary><c>wait-text PATH TEXT MAX_FRAMES</c>: the object's text comes to read TEXT within a number of frames.</summary>
internal sealed class WaitTextStep : CheckStep
{
    public override void Check(StepArguments args)
    {
        args.Need(3, int.MaxValue, "PATH TEXT MAX_FRAMES");
        args.WholeNumber(args.Count - 1, min: 0);
    }

    public override bool Run(ScriptRunner runner, Engine engine, ScriptStep step)
    {
        var path = step.Args[0];
        var expected = Joined(step.Args, skip: 1, dropLast: 1);
        runner.Start(Until(runner, step, () => TextOf(engine, path) == expected, Int(step.Args[^1]), () => $"\"{path}\" reads {Describe(TextOf(engine, path))}"));
        return true;
    }
}
