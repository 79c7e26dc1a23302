using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Garage.Settings;

/// <summary>
/// The driving keys of the controls settings: each action shows its two keys on two buttons.
/// Pressing one waits for the next key, which is then bound there; Esc (or a touch anywhere else)
/// gives up waiting. A key another action already has is swapped: that action takes the old key
/// (the status line says so). Esc, F11 and M belong to the game and are refused. The reset control
/// puts every default key back. Everything is kept in the store at once.
/// </summary>
public sealed class KeyBindingsMenu : Component
{
    /// <summary>The actions as the menu names them, in <see cref="DrivingAction"/> order.</summary>
    public static readonly string[] ActionNames = { "Gas", "Brake / reverse", "Steer left", "Steer right", "Handbrake", "Nitro", "Pause", "Change view", "Look back" };

    public const string IdleText = "Click a key, then press the key you want.";
    public const string ListeningLabel = "PRESS KEY";

    /// <summary>The key buttons' texts, two per action (main key, second key), in action order.</summary>
    public Text?[] slotLabels = Array.Empty<Text?>();

    /// <summary>The key buttons' images (they light up while waiting for a key).</summary>
    public Image?[] slotImages = Array.Empty<Image?>();

    /// <summary>The line that says what happened.</summary>
    public Text? status;

    public Color listeningColor = new(1f, 0.62f, 0.1f, 1f);
    public Color normalColor = new(0f, 0f, 0f, 0.4f);
    public Color labelColor = new(1f, 0.82f, 0.2f, 1f);
    public Color listeningLabelColor = Color.White;

    private int _listening = -1;
    private bool _captureEnding;

    /// <summary>The slot (action x 2 + slot) waiting for a key, or -1.</summary>
    public int Listening => _listening;

    protected override void OnActivated()
    {
        Stop();
        SetStatus(IdleText);
        Refresh();
    }

    protected override void OnDeactivated()
    {
        Stop();
        Engine.Input.KeyCaptureActive = false;
    }

    /// <summary>Waits for the key to bind to slot <paramref name="slotIndex"/> (action x 2 + slot).</summary>
    public void Listen(int slotIndex)
    {
        if (slotIndex < 0 || slotIndex >= (int)DrivingAction.Count * DrivingBindings.Slots)
        {
            return;
        }
        _listening = slotIndex;
        _captureEnding = false;
        Engine.Input.KeyCaptureActive = true;
        SetStatus($"Press the key for {ActionNames[slotIndex / DrivingBindings.Slots].ToLowerInvariant()}. Esc cancels.");
        Refresh();
    }

    /// <summary>Every action back to its default keys.</summary>
    public void ResetKeys()
    {
        Stop();
        Engine.Vehicles.Bindings.ResetToDefaults();
        SetStatus("The default keys are back.");
        Refresh();
    }

    protected override void OnFrame()
    {
        if (_listening < 0)
        {
            return;
        }
        var input = Engine.Input;
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began)
        {
            // A touch elsewhere gives up; one on another key button starts waiting there when it is released.
            Stop();
            SetStatus(IdleText);
            Refresh();
            return;
        }
        if (!input.TryGetKeyPressed(out var key))
        {
            return;
        }
        var action = (DrivingAction)(_listening / DrivingBindings.Slots);
        var slot = _listening % DrivingBindings.Slots;
        Stop();
        if (key == Key.Escape)
        {
            SetStatus(IdleText);
            Refresh();
            return;
        }
        var result = Engine.Vehicles.Bindings.Rebind(action, slot, key);
        var name = ActionNames[(int)action];
        SetStatus(result.Outcome switch
        {
            RebindOutcome.Refused => $"{KeyLabels.Of(key)} belongs to the game ({ReservedFor(key)}); choose another key.",
            RebindOutcome.Unchanged => $"{name} already uses {KeyLabels.Of(key)}.",
            RebindOutcome.Swapped => $"{name}: {KeyLabels.Of(key)}. {ActionNames[(int)result.OtherAction]} takes {KeyLabels.Of(result.OtherKey)} in exchange.",
            _ => $"{name}: {KeyLabels.Of(key)}.",
        });
        Refresh();
    }

    private static string ReservedFor(Key key) => key switch
    {
        Key.F11 => "full screen",
        Key.M => "sound on and off",
        _ => "back",
    };

    /// <summary>The game's own key shortcuts wait until every component has seen this frame's key.</summary>
    protected override void OnLateFrame()
    {
        if (_captureEnding)
        {
            _captureEnding = false;
            Engine.Input.KeyCaptureActive = false;
        }
    }

    private void Stop()
    {
        if (_listening >= 0)
        {
            _captureEnding = true;
        }
        _listening = -1;
    }

    private void SetStatus(string text)
    {
        if (status != null)
        {
            status.Value = text;
        }
    }

    private void Refresh()
    {
        var bindings = Engine.Vehicles.Bindings;
        for (var i = 0; i < slotLabels.Length; i++)
        {
            var listening = i == _listening;
            if (slotLabels[i] is { } label)
            {
                label.Value = listening ? ListeningLabel : KeyLabels.Of(bindings.Get((DrivingAction)(i / DrivingBindings.Slots), i % DrivingBindings.Slots));
                label.Color = listening ? listeningLabelColor : labelColor;
            }
            if (i < slotImages.Length && slotImages[i] is { } image)
            {
                image.Color = listening ? listeningColor : normalColor;
            }
        }
    }
}
