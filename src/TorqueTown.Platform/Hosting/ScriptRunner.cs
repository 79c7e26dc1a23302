/*
 * Turns a text script into checked steps and feeds them to the running game. Parse rejects bad
 * lines before any step runs; after that GameLoop calls BeforeFrame ahead of each frame.
 * BeforeFrame carries on through the steps until one needs frames, which a step asks for through
 * _waitFrames or through _action, an iterator advanced once per frame. Failed and QuitRequested
 * end the stepping, and GameLoop reads them after the frame to stop with an exit code. Once the
 * steps run out, the game simply continues.
 */
using System.Globalization;
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Hosting;

/// <summary>A script line that could not be understood.</summary>
public sealed class ScriptParseException(int line, string message) : Exception($"script line {line}: {message}")
{
    /// <summary>
    /// Counted from 1, with blank and comment lines included.
    /// </summary>
    public int Line { get; } = line;
}

/// <summary>One step of a script, with its line number for messages.</summary>
public sealed record ScriptStep(int Line, string Verb, string[] Args, string Source);

/// <summary>
/// Drives the real game the way a player does, from a plain-text list of steps run in order
/// from the first frame: waits, clicks on objects and labelled buttons, taps and drags in
/// reference-canvas pixels, held keys, screenshots and expectations on the store, objects and
/// texts. A failed expectation stops the game with exit code 1.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>
    /// A built-in verb needs an entry here, a case in Validate and a case in Run. Verbs added with
    /// AddStep are not listed; their names go to Parse as extraVerbs.
    /// </summary>
    private static readonly HashSet<string> Verbs = new(StringComparer.Ordinal)
    {
        "wait", "click", "click-label", "tap", "drag", "key", "screenshot", "expect-pref", "wait-pref",
        "expect-active", "expect-text", "quit", "wait-active", "wait-text", "time-scale",
    };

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
    /// <see cref="MaxScriptBytes"/> or a line longer than <see cref="MaxLineLength"/> (an endless device such as
    /// /dev/zero included) is refused with a <see cref="ScriptParseException"/> before more of it is read.
    /// </summary>
    public static ScriptRunner FromFile(string path, TextWriter? error = null) => new(Parse(ReadLines(path)), error);

    /// <summary>
    /// Splits on line feeds only; a carriage return stays at the end of its line, counts towards
    /// the length limit and is trimmed off in Parse.
    /// </summary>
    private static List<string> ReadLines(string path)
    {
        var lines = new List<string>();
        // Counted as it is read: a pipe or a device has no length to ask for first.
        using var reader = new StreamReader(path, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true,
            new FileStreamOptions { Access = FileAccess.Read, Share = FileShare.ReadWrite, BufferSize = 4096 });
        var line = new System.Text.StringBuilder();
        var buffer = new char[4096];
        var total = 0L;
        while (true)
        {
            var read = reader.Read(buffer, 0, buffer.Length);
            total += read;
            // Tested before the buffer is split into lines, so an endless input is given up at
            // most one buffer of 4096 characters past the limit.
            if (total > MaxScriptBytes)
            {
                // lines holds the finished lines, so Count + 1 is the number of the one being
                // read.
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
                // Tested before the append, so a line of exactly 4096 characters passes and one
                // more character is refused.
                if (line.Length >= MaxLineLength)
                {
                    throw new ScriptParseException(lines.Count + 1, $"the line is longer than {MaxLineLength} characters");
                }
                line.Append(ch);
            }
        }
        // A last line without a line feed still counts; after a final line feed nothing is left to
        // add.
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

    /// <summary>Adds a step verb of the game's own (later content adds steps where it needs them).</summary>
    public void AddStep(string verb, Func<ScriptRunner, Engine, ScriptStep, bool> run) => _extensions[verb] = run;

    /// <summary>
    /// Checks the whole script up front, so a typing error on the last line shows before the game
    /// has run a frame. The first bad line throws, and no partial list is returned.
    /// </summary>
    public static List<ScriptStep> Parse(IEnumerable<string> lines, IEnumerable<string>? extraVerbs = null)
    {
        var verbs = new HashSet<string>(Verbs, StringComparer.Ordinal);
        if (extraVerbs != null)
        {
            verbs.UnionWith(extraVerbs);
        }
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
            if (!verbs.Contains(verb))
            {
                throw new ScriptParseException(number, $"unknown step \"{verb}\"");
            }
            var args = Tokenise(rest, number);
            Validate(verb, args, number);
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

    /// <summary>
    /// Checks use the same number styles and culture as the Int and Num parsers that Run calls, so
    /// an argument that passes here parses there too. Ranges are not checked: "wait -3" passes and
    /// Run raises it to 0. Verbs without a case, such as those from extraVerbs, are not checked, so
    /// their handlers must look at the arguments themselves.
    /// </summary>
    private static void Validate(string verb, string[] args, int line)
    {
        void Need(int min, int max, string usage)
        {
            if (args.Length < min || args.Length > max)
            {
                throw new ScriptParseException(line, $"{verb} takes {usage}");
            }
        }
        void Int(int index)
        {
            // An absent argument passes, which suits optional ones like the frame count of "key";
            // Need is what enforces the count.
            if (index < args.Length && !int.TryParse(args[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                throw new ScriptParseException(line, $"{verb}: \"{args[index]}\" is not a whole number");
            }
        }
        void Num(int index)
        {
            if (index < args.Length && !float.TryParse(args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                throw new ScriptParseException(line, $"{verb}: \"{args[index]}\" is not a number");
            }
        }
        switch (verb)
        {
            case "wait":
                Need(1, 1, "FRAMES");
                Int(0);
                break;
            case "click":
            case "expect-active":
                Need(1, int.MaxValue, "PATH");
                break;
            case "click-label":
                Need(1, int.MaxValue, "TEXT");
                break;
            case "tap":
                Need(2, 2, "X Y");
                Num(0);
                Num(1);
                break;
            case "drag":
                Need(5, 5, "X1 Y1 X2 Y2 FRAMES");
                for (var i = 0; i < 4; i++)
                {
                    Num(i);
                }
                Int(4);
                break;
            case "key":
                Need(1, 2, "NAME[+NAME...] [FRAMES]");
                foreach (var name in args[0].Split('+'))
                {
                    // Enum.TryParse also accepts numbers, so the letter test is needed to refuse a
                    // name such as "5". A trailing plus leaves an empty name, which is refused as
                    // well.
                    if (!Enum.TryParse<Key>(name, ignoreCase: true, out var parsed) || !char.IsLetter(name.FirstOrDefault()) || parsed is Key.None or Key.Count)
                    {
                        throw new ScriptParseException(line, $"key: unknown key \"{name}\"");
                    }
                }
                Int(1);
                break;
            case "screenshot":
                Need(1, int.MaxValue, "PATH");
                // A quoted blank satisfies Need as one word, so the path itself is tested too. A
                // null character would make Path.GetFullPath throw in the middle of the run; here
                // it is reported with its line.
                if (string.IsNullOrWhiteSpace(string.Join(' ', args)) || args.Any(a => a.Contains('\0', StringComparison.Ordinal)))
                {
                    throw new ScriptParseException(line, "screenshot needs the path of a file");
                }
                break;
            case "expect-pref":
            case "expect-text":
                Need(1, int.MaxValue, verb == "expect-pref" ? "KEY VALUE" : "PATH TEXT");
                break;
            case "wait-pref":
                Need(3, int.MaxValue, "KEY VALUE MAX_FRAMES");
                // The frame limit is the last word; whatever stands between the key and the limit
                // is the value.
                Int(args.Length - 1);
                break;
            case "quit":
                Need(0, 0, "nothing");
                break;
            case "wait-active":
                Need(2, int.MaxValue, "PATH MAX_FRAMES");
                Int(args.Length - 1);
                break;
            case "wait-text":
                Need(3, int.MaxValue, "PATH TEXT MAX_FRAMES");
                Int(args.Length - 1);
                break;
            case "time-scale":
                Need(1, 1, "FACTOR");
                Num(0);
                break;
        }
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

    /// <summary>Runs one step; false when the script failed.</summary>
    private bool Run(Engine engine, ScriptStep step)
    {
        var a = step.Args;
        switch (step.Verb)
        {
            case "wait":
                // Only sets the count; BeforeFrame takes the first frame off it as soon as this
                // returns.
                _waitFrames = Math.Max(0, Int(a[0]));
                return true;
            case "click":
            {
                // Arguments are joined again with single spaces, so a path or label with spaces
                // needs no quotes unless it has several spaces in a row.
                var path = string.Join(' ', a);
                var obj = engine.ActiveScene?.Find(path);
                if (obj == null)
                {
                    return Fail(step, $"no active object \"{path}\"");
                }
                if (!ScriptedPointer.TryScreenPoint(engine, obj, out var point))
                {
                    return Fail(step, $"\"{path}\" is not on screen");
                }
                // A click is a gesture that starts and ends at the same point.
                _action = ScriptedPointer.Gesture(engine, point, point, 1);
                return true;
            }
            case "click-label":
            {
                var label = string.Join(' ', a);
                var button = FindButton(engine, label);
                if (button == null)
                {
                    return Fail(step, $"no active, interactable button reads \"{label}\"");
                }
                ScriptedPointer.TryScreenPoint(engine, button.SceneObject, out var point);
                _action = ScriptedPointer.Gesture(engine, point, point, 1);
                return true;
            }
            case "tap":
            {
                var p = ScriptedPointer.ReferenceToScreen(engine, new Vector2(Num(a[0]), Num(a[1])));
                _action = ScriptedPointer.Gesture(engine, p, p, 1);
                return true;
            }
            case "drag":
            {
                var from = ScriptedPointer.ReferenceToScreen(engine, new Vector2(Num(a[0]), Num(a[1])));
                var to = ScriptedPointer.ReferenceToScreen(engine, new Vector2(Num(a[2]), Num(a[3])));
                // At least one frame, so a count of 0 or below still gives a gesture with a
                // length.
                _action = ScriptedPointer.Gesture(engine, from, to, Math.Max(1, Int(a[4])));
                return true;
            }
            case "key":
            {
                // Keys joined by + are held together (a shortcut such as LeftAlt+Enter).
                var frames = a.Length > 1 ? Math.Max(1, Int(a[1])) : 1;
                foreach (var name in a[0].Split('+'))
                {
                    _heldKeys.Add((Enum.Parse<Key>(name, ignoreCase: true), frames));
                }
                // BeforeFrame has already done its update for this frame, so the keys are pressed
                // here or they would go down a frame late. With "key A 2" this call leaves 1, the
                // next frame's update leaves 0, and the one after releases the key: two frames
                // down.
                UpdateHeldKeys(engine);
                // The wait matches the hold, so the release comes in the same BeforeFrame as the
                // next step, just ahead of it.
                _waitFrames = frames;
                return true;
            }
            case "screenshot":
            {
                // A relative path is taken from the current directory of the process.
                var path = Path.GetFullPath(string.Join(' ', a));
                // Without a window the step leaves only a message and counts as done, so a script
                // with screenshots can also run headless.
                if (!engine.Renderer.RequestScreenshot(path))
                {
                    _error.WriteLine($"script line {step.Line}: screenshot skipped: there is no window to take it from");
                }
                return true;
            }
            case "expect-pref":
            {
                var key = a[0];
                var expected = string.Join(' ', a.Skip(1));
                var found = PrefText(engine, key);
                // Fail returns false, so the right-hand side both reports the mismatch and gives
                // the step's result.
                return found == expected || Fail(step, $"\"{key}\" holds {Describe(found)}");
            }
            case "wait-pref":
            {
                var key = a[0];
                var expected = string.Join(' ', a.Skip(1).Take(a.Length - 2));
                var max = Int(a[^1]);
                // Only creates the iterator. Its first check follows in TakesThisFrame, so a value
                // that is already right costs no frame.
                _action = WaitPref(engine, step, key, expected, max);
                return true;
            }
            case "expect-active":
            {
                var path = string.Join(' ', a);
                return engine.ActiveScene?.Find(path) != null || Fail(step, $"\"{path}\" is not active");
            }
            case "expect-text":
            {
                var path = a[0];
                var expected = string.Join(' ', a.Skip(1));
                var obj = engine.ActiveScene?.Find(path);
                if (obj == null)
                {
                    return Fail(step, $"no active object \"{path}\"");
                }
                var text = obj.GetComponentInChildren<Text>();
                if (text == null)
                {
                    return Fail(step, $"\"{path}\" has no text");
                }
                return text.Value == expected || Fail(step, $"the text reads \"{text.Value}\"");
            }
            case "wait-active":
            {
                var path = string.Join(' ', a.Take(a.Length - 1));
                _action = WaitActive(engine, step, path, Int(a[^1]));
                return true;
            }
            case "wait-text":
            {
                // The path is the first word and the limit the last. For "wait-text Hud/Title Race
                // over 120" there are four words, so Skip(1).Take(2) gives "Race over" and the
                // limit is 120. A path with spaces has to be quoted here.
                var expected = string.Join(' ', a.Skip(1).Take(a.Length - 2));
                _action = WaitText(engine, step, a[0], expected, Int(a[^1]));
                return true;
            }
            case "time-scale":
                // Stays in force for the steps that follow; the runner does not set it back.
                engine.Clock.TimeScale = Num(a[0]);
                return true;
            case "quit":
                QuitRequested = true;
                // False ends the stepping at once, so steps after a quit are not run.
                return false;
            default:
                if (_extensions.TryGetValue(step.Verb, out var ext))
                {
                    // The step index has already moved on, so a handler that returns false without
                    // failing only ends the stepping for this frame; the next step follows in the
                    // next one.
                    return ext(this, engine, step) || Failed;
                }
                // Reached when a name was given to Parse in extraVerbs but has no handler from
                // AddStep.
                return Fail(step, "unknown step");
        }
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

    /// <summary>
    /// Checks before each frame, starting with the one the step runs in. With a limit of 2 it
    /// checks at i = 0, 1 and 2, letting two frames pass before it fails; a limit of 0 or less
    /// checks once.
    /// </summary>
    private IEnumerator<bool> WaitPref(Engine engine, ScriptStep step, string key, string expected, int max)
    {
        for (var i = 0; ; i++)
        {
            var found = PrefText(engine, key);
            if (found == expected)
            {
                yield break;
            }
            if (i >= max)
            {
                Fail(step, $"after {max} frames \"{key}\" holds {Describe(found)}");
                yield break;
            }
            yield return true;
        }
    }

    /// <summary>
    /// Counts frames like WaitPref. The active scene is looked up anew on each check, so the wait
    /// carries over a change of scene.
    /// </summary>
    private IEnumerator<bool> WaitActive(Engine engine, ScriptStep step, string path, int max)
    {
        for (var i = 0; ; i++)
        {
            if (engine.ActiveScene?.Find(path) != null)
            {
                yield break;
            }
            if (i >= max)
            {
                Fail(step, $"after {max} frames \"{path}\" is not active");
                yield break;
            }
            yield return true;
        }
    }

    private IEnumerator<bool> WaitText(Engine engine, ScriptStep step, string path, string expected, int max)
    {
        for (var i = 0; ; i++)
        {
            // A missing scene, object or text gives null, which matches no expected text, so the
            // wait goes on until the object turns up or the limit is reached.
            var found = engine.ActiveScene?.Find(path)?.GetComponentInChildren<Text>()?.Value;
            if (found == expected)
            {
                yield break;
            }
            if (i >= max)
            {
                Fail(step, $"after {max} frames \"{path}\" reads {Describe(found)}");
                yield break;
            }
            yield return true;
        }
    }

    /// <summary>
    /// Quotes set a stored text "nothing" apart from no value at all.
    /// </summary>
    private static string Describe(string? value) => value == null ? "nothing" : $"\"{value}\"";

    /// <summary>
    /// Stored values are compared through their ToString text, so a script writes a number the way
    /// it prints. A missing key gives null, which equals no expected text.
    /// </summary>
    private static string? PrefText(Engine engine, string key) =>
        engine.Preferences.TryGet(key, out var value) ? value.ToString() : null;

    private static Button? FindButton(Engine engine, string label)
    {
        var scene = engine.ActiveScene;
        if (scene == null)
        {
            return null;
        }
        // Forces a fresh layout, because steps run before the frame and the draw list could
        // otherwise reflect an earlier state of the interface.
        engine.Ui.Layout(force: true);
        Button? found = null;
        // Later entries overwrite earlier finds, so the choice of the topmost button rests on the
        // draw list running from back to front.
        foreach (var g in engine.Ui.DrawList)
        {
            // A button is found through a graphic on its own object or on one below it, by
            // climbing the parents. The climb goes on past buttons that don't match and ends at
            // the first that does.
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

    /// <summary>
    /// Throws on bad input instead of reporting a script failure; it relies on Validate having
    /// tested the same argument.
    /// </summary>
    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float Num(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
