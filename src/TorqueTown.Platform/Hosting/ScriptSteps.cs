using System.Globalization;
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;

namespace TorqueTown.Platform.Hosting;

/// <summary>The words of one script line after its verb, with what a handler needs to check them.</summary>
internal readonly struct StepArguments(string verb, string[] args, int line)
{
    public string[] Words { get; } = args;

    public int Count => Words.Length;

    public string this[int index] => Words[index];

    /// <summary>Refuses a line with fewer than <paramref name="min"/> or more than <paramref name="max"/> words.</summary>
    public void Need(int min, int max, string usage)
    {
        if (Words.Length < min || Words.Length > max)
        {
            throw Refuse($"{verb} takes {usage}");
        }
    }

    /// <summary>Refuses a word that is not a whole number of at least <paramref name="min"/>.</summary>
    public void WholeNumber(int index, int min = int.MinValue)
    {
        if (index >= Words.Length)
        {
            return;
        }
        if (!int.TryParse(Words[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            throw Refuse($"{verb}: \"{Words[index]}\" is not a whole number");
        }
        if (value < min)
        {
            throw Refuse($"{verb}: \"{Words[index]}\" is below {min}");
        }
    }

    /// <summary>Refuses a word that is not a finite number (of at least <paramref name="min"/>, when given).</summary>
    public void Number(int index, float min = float.NegativeInfinity)
    {
        if (index >= Words.Length)
        {
            return;
        }
        if (!float.TryParse(Words[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            throw Refuse($"{verb}: \"{Words[index]}\" is not a number");
        }
        if (value < min)
        {
            throw Refuse($"{verb}: \"{Words[index]}\" is below {min.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    public ScriptParseException Refuse(string message) => new(line, message);
}

/// <summary>One verb of the script language: it checks its line when the script is read, and runs it.</summary>
internal abstract class StepHandler
{
    /// <summary>Throws a <see cref="ScriptParseException"/> when the words do not make a step of this verb.</summary>
    public abstract void Check(StepArguments args);

    /// <summary>Runs the step (its words were checked); false when the script failed or ends.</summary>
    public abstract bool Run(ScriptRunner runner, Engine engine, ScriptStep step);

    protected static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    protected static float Num(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    protected static string Joined(string[] words, int skip = 0, int dropLast = 0) =>
        string.Join(' ', words.Skip(skip).Take(words.Length - skip - dropLast));
}

/// <summary>The verbs of the script language, each with its handler.</summary>
internal static class ScriptSteps
{
    private static readonly Dictionary<string, StepHandler> Handlers = new(StringComparer.Ordinal)
    {
        ["wait"] = new WaitStep(),
        ["click"] = new ClickStep(),
        ["click-label"] = new ClickLabelStep(),
        ["tap"] = new TapStep(),
        ["drag"] = new DragStep(),
        ["key"] = new KeyStep(),
        ["hold"] = new HoldStep(),
        ["screenshot"] = new ScreenshotStep(),
        ["expect-pref"] = new ExpectPrefStep(),
        ["wait-pref"] = new WaitPrefStep(),
        ["expect-active"] = new ExpectActiveStep(),
        ["expect-text"] = new ExpectTextStep(),
        ["wait-active"] = new WaitActiveStep(),
        ["wait-text"] = new WaitTextStep(),
        ["time-scale"] = new TimeScaleStep(),
        ["quit"] = new QuitStep(),
    };

    public static StepHandler? Find(string verb) => Handlers.GetValueOrDefault(verb);

    /// <summary>The file a step writes, or null (only a <c>screenshot</c> writes one).</summary>
    public static string? OutputOf(ScriptStep step) => step.Verb == "screenshot" ? ScreenshotStep.PathOf(step) : null;
}
