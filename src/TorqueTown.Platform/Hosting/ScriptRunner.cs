using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Store;

namespace TorqueTown.Platform.Hosting;

/// <summary>
/// Drives the real game the way a player does, from a plain-text list of steps run in order
/// from the first frame: waits, clicks on objects and labelled buttons, taps and drags in
/// reference-canvas pixels, held keys, screenshots and expectations on the store, objects and
/// texts. A failed expectation stops the game with exit code 1. Each verb is read and run by its
/// own handler (<see cref="ScriptSteps"/>); this class reads the file and steps through the list.
/// </summary>
public sealed class ScriptRunner
{
    private readonly List<ScriptStep> _steps;
    private readonly TextWriter _error;
    private readonly Dictionary<string, Func<ScriptRunner, Engine, ScriptStep, bool>> _extensions = new(StringComparer.Ordinal);
    /// <summary>
    /// The next step to run. It is advanced before the step is carried out, so during Run it
    /// already points past the current one.
    /// </summary>
    private int _index;
    /// <summary>
    /// Frames still to pass before the next step. It is used up before _action is looked at.
    /// </summary>
    private int _waitFrames;
    /// <summary>
    /// The running action, or null. Each yielded true takes one frame; ending or yielding false
    /// lets the script go on in the same frame.
    /// </summary>
    private IEnumerator<bool>? _action;
    /// <summary>
    /// Keys the script holds down, each with the number of further updates that report it as down.
    /// An entry at 0 is released by the next update.
    /// </summary>
    private readonly List<(Key Key, int Frames)> _heldKeys = new();

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, TextWriter? error = null)
    {
        _steps = steps.ToList();
        _error = error ?? Console.Error;
    }

    /// <summary>The largest script read, in characters.</summary>
    public const int MaxScriptBytes = 1 << 20;

    /// <summary>The longest line of a script, in characters.</summary>
    public const int MaxLineLength = 4096;

    /// <summary>
    /// Reads and checks the script in the file at <paramref name="path"/>. A file larger than
    /// <see cref="MaxScriptBytes"/> or a line longer than <see cref="MaxLineLength"/> is refused with a
    /// <see cref="ScriptParseException"/> before more of it is read; a named pipe, a device or a socket is
    /// refused with an <see cref="IOException"/> before it is read at all (it could hold the game up for good).
    /// </summary>
    public static ScriptRunner FromFile(string path, TextWriter? error = null) => new(Parse(ReadLines(path)), error);

    private static List<string> ReadLines(string path)
    {
        var lines = new List<string>();
        // Counted as it is read, so that no file makes the game read more than a script's worth.
        using var reader = new StreamReader(SavePaths.OpenForReading(path), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var line = new System.Text.StringBuilder();
        var buffer = new char[4096];
        var total = 0L;
        while (true)
        {
            var read = reader.Read(buffer, 0, buffer.Length);
            total += read;
            if (total > MaxScriptBytes)
            {
                throw new ScriptParseException(lines.Count + 1, $"the script is larger than {MaxScriptBytes / 1024} KiB");
            }
            if (read == 0)
            {
                break;
            }
            for (var i = 0; i < read; i++)
            {
                var ch = buffer[i];
                if (ch == '\n')
                {
                    lines.Add(line.ToString());
                    line.Clear();
                    continue;
                }
                if (line.Length >= MaxLineLength)
                {
                    throw new ScriptParseException(lines.Count + 1, $"the line is longer than {MaxLineLength} characters");
                }
                line.Append(ch);
            }
        }
        if (line.Length > 0)
        {
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>
    /// The size and line limits belong to ReadLines and are not applied to text passed in here.
    /// </summary>
    public static ScriptRunner FromText(string text, TextWriter? error = null) => new(Parse(text.Split('\n')), error);

    public bool Failed { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>True once every step has run; the game then goes on under the player's control.</summary>
    public bool Finished => _index >= _steps.Count && _action == null;

    public string? FailureMessage { get; private set; }

    /// <summary>
    /// Says why a file may not be written (one of the save's own files, say), or null when it may; asked of
    /// every <c>screenshot</c> step's path, before the game starts (<see cref="CheckOutputs"/>) and when the step runs.
    /// </summary>
    public Func<string, string?>? OutputRefusal { get; set; }

    /// <summary>Throws a <see cref="ScriptParseException"/> for the first step that would write where <see cref="OutputRefusal"/> forbids.</summary>
    public void CheckOutputs()
    {
        foreach (var step in _steps)
        {
            if (ScriptSteps.OutputOf(step) is { } path && OutputRefusal?.Invoke(path) is { } refusal)
            {
                throw new ScriptParseException(step.Line, $"{step.Source}: {refusal}");
            }
        }
    }

    /// <summary>Adds a step verb of the game's own (later content adds steps where it needs them).</summary>
    public void AddStep(string verb, Func<ScriptRunner, Engine, ScriptStep, bool> run) => _extensions[verb] = run;

    public static List<ScriptStep> Parse(IEnumerable<string> lines, IEnumerable<string>? extraVerbs = null)
    {
        var extra = extraVerbs == null ? new HashSet<string>(StringComparer.Ordinal) : new HashSet<string>(extraVerbs, StringComparer.Ordinal);
        var steps = new List<ScriptStep>();
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            var space = line.IndexOf(' ');
            var verb = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            var handler = ScriptSteps.Find(verb);
            if (handler == null && !extra.Contains(verb))
            {
                throw new ScriptParseException(number, $"unknown step \"{verb}\"");
            }
            var args = Tokenise(rest, number);
            handler?.Check(new StepArguments(verb, args, number));
            steps.Add(new ScriptStep(number, verb, args, line));
        }
        return steps;
    }

    /// <summary>Words split at spaces; "double quotes" keep spaces inside one word.</summary>
    private static string[] Tokenise(string text, int line)
    {
        var words = new List<string>();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == ' ')
            {
                i++;
                continue;
            }
            // A quote counts only at the start of a word, and there is no escape for one inside.
            // The arguments Hud/Speed "0 km/h" 60 give three words, while a"b c" gives a"b and c".
            if (text[i] == '"')
            {
                var end = text.IndexOf('"', i + 1);
                if (end < 0)
                {
                    throw new ScriptParseException(line, "a quote is not closed");
                }
                words.Add(text[(i + 1)..end]);
                i = end + 1;
                continue;
            }
            var stop = text.IndexOf(' ', i);
            if (stop < 0)
            {
                stop = text.Length;
            }
            words.Add(text[i..stop]);
            i = stop;
        }
        return words.ToArray();
    }

    /// <summary>Before a frame: feed held keys and the scripted pointer, run steps until one needs frames.</summary>
    public void BeforeFrame(Engine engine)
    {
        // Comes before the early return, so keys count down and are released during waits and also
        // after a failure or a quit.
        UpdateHeldKeys(engine);
        if (Failed || QuitRequested || TakesThisFrame())
        {
            return;
        }
        // Steps that need no frames run one after another within the same frame. Failed is tested
        // on each turn because a wait that runs out sets it inside TakesThisFrame, which then
        // returns false.
        while (_index < _steps.Count && !Failed && !QuitRequested)
        {
            // TakesThisFrame is asked straight after the step, so the coming frame is the first
            // one the step uses. For "wait 3" the count drops to 2 here, then to 1 and 0 before
            // the next two frames; the next step runs after exactly three frames. "wait 0" costs
            // none.
            if (!Run(engine, _steps[_index++]) || TakesThisFrame())
            {
                return;
            }
        }
    }

    /// <summary>True when a wait or a running action (a press, a drag, a wait for the store) uses this frame.</summary>
    private bool TakesThisFrame()
    {
        if (_waitFrames > 0)
        {
            _waitFrames--;
            return true;
        }
        if (_action == null)
        {
            return false;
        }
        // An iterator's body does not start until the first MoveNext, so an action created in Run
        // does its first work here, still ahead of the same frame.
        if (_action.MoveNext() && _action.Current)
        {
            return true;
        }
        _action = null;
        return false;
    }

    public void AfterFrame(Engine engine)
    {
    }

    private void UpdateHeldKeys(Engine engine)
    {
        // Goes backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _heldKeys.Count - 1; i >= 0; i--)
        {
            var (key, frames) = _heldKeys[i];
            if (frames <= 0)
            {
                engine.Input.SetScriptKey(key, false);
                _heldKeys.RemoveAt(i);
            }
            else
            {
                // Reported again on each update for as long as the key is held.
                engine.Input.SetScriptKey(key, true);
                _heldKeys[i] = (key, frames - 1);
            }
        }
    }

    /// <summary>Runs one step; false when the script failed or quit.</summary>
    private bool Run(Engine engine, ScriptStep step)
    {
        if (ScriptSteps.Find(step.Verb) is { } handler)
        {
            return handler.Run(this, engine, step);
        }
        if (_extensions.TryGetValue(step.Verb, out var ext))
        {
            return ext(this, engine, step) || Failed;
        }
        return Fail(step, "unknown step");
    }

    /// <summary>For extension steps: report a failure with the step and what was found.</summary>
    public bool Fail(ScriptStep step, string found)
    {
        // Nothing in this class clears it again. GameLoop tests it ahead of a quit, so a failure
        // ends with exit code 1 even when the game asked to quit in the same frame.
        Failed = true;
        FailureMessage = $"script line {step.Line}: {step.Source}: {found}";
        _error.WriteLine(FailureMessage);
        return false;
    }

    /// <summary>For extension steps: wait this many frames before the next step.</summary>
    public void WaitFrames(int frames) => _waitFrames = Math.Max(0, frames);

    /// <summary>Runs <paramref name="action"/> from this frame on: each frame it yields true takes that frame.</summary>
    internal void Start(IEnumerator<bool> action) => _action = action;

    /// <summary>Holds these keys together for <paramref name="frames"/> frames from this one, and waits as long when <paramref name="wait"/>.</summary>
    internal void Hold(IEnumerable<Key> keys, int frames, Engine engine, bool wait = true)
    {
        foreach (var key in keys)
        {
            _heldKeys.Add((key, frames));
        }
        UpdateHeldKeys(engine);
        if (wait)
        {
            _waitFrames = frames;
        }
    }

    /// <summary>The script ends the game.</summary>
    internal void RequestQuit() => QuitRequested = true;

    /// <summary>A note that is not a failure (a screenshot without a window).</summary>
    internal void Note(ScriptStep step, string text) => _error.WriteLine($"script line {step.Line}: {text}");
}
