using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Store;

namespace TorqueTown.Platform.Vehicles;

/// <summary>
/// The keyboard keys of the driving actions: two keys an action (a main key and a second one),
/// each of them rebindable and kept in the preferences store under "controls." and the action's
/// name (".alt" for the second key), as the key's name; a missing or unknown name reads as the
/// default key. No key ever does two things: binding a key that another action (or the other slot)
/// has swaps the two, so that action takes this slot's old key. Esc, F11 and M are kept for the game.
/// </summary>
public sealed class DrivingBindings
{
    /// <summary>Keys an action has.</summary>
    public const int Slots = 2;

    /// <summary>The prefix of the store keys.</summary>
    public const string StorePrefix = "controls.";

    private static readonly string[] ActionNames = { "gas", "brake", "steer_left", "steer_right", "handbrake", "nitro", "pause", "change_view", "look_back" };

    private static readonly Key[] DefaultKeys =
    {
        Key.W, Key.Up,
        Key.S, Key.Down,
        Key.A, Key.Left,
        Key.D, Key.Right,
        Key.Space, Key.None,
        Key.LeftShift, Key.RightShift,
        Key.P, Key.None,
        Key.C, Key.None,
        Key.B, Key.None,
    };

    private readonly IPreferences _store;
    private readonly Log _log;
    private readonly Key[] _keys = new Key[(int)DrivingAction.Count * Slots];

    public DrivingBindings(IPreferences store, Log log)
    {
        _store = store;
        _log = log;
        Load();
    }

    /// <summary>The store key of one slot of an action ("controls.gas", "controls.gas.alt").</summary>
    public static string StoreKey(DrivingAction action, int slot) =>
        StorePrefix + ActionNames[(int)action] + (slot == 0 ? "" : ".alt");

    /// <summary>The key a slot has when nothing is stored.</summary>
    public static Key Default(DrivingAction action, int slot) => DefaultKeys[Index(action, slot)];

    /// <summary>Keys that cannot be bound: the game's own (back, full screen, sound on and off) and no key at all.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.Escape or Key.F11 or Key.M or >= Key.Count;

    /// <summary>Raised after any change of a binding (a rebinding, a swap, a reset).</summary>
    public event Action? Changed;

    public Key Get(DrivingAction action, int slot) => _keys[Index(action, slot)];

    /// <summary>True while any key of the action is held.</summary>
    public bool IsHeld(InputState input, DrivingAction action)
    {
        var i = Index(action, 0);
        return Held(input, _keys[i]) || Held(input, _keys[i + 1]);
    }

    /// <summary>True in the frame a key of the action went down.</summary>
    public bool WentDown(InputState input, DrivingAction action)
    {
        var i = Index(action, 0);
        return (_keys[i] != Key.None && input.GetKeyDown(_keys[i])) || (_keys[i + 1] != Key.None && input.GetKeyDown(_keys[i + 1]));
    }

    /// <summary>The action and slot that have <paramref name="key"/>; false when none has it.</summary>
    public bool TryFind(Key key, out DrivingAction action, out int slot)
    {
        if (key != Key.None)
        {
            for (var i = 0; i < _keys.Length; i++)
            {
                if (_keys[i] == key)
                {
                    action = (DrivingAction)(i / Slots);
                    slot = i % Slots;
                    return true;
                }
            }
        }
        action = DrivingAction.Count;
        slot = -1;
        return false;
    }

    /// <summary>Binds <paramref name="key"/> to a slot of an action and stores it; a key another slot had is swapped.</summary>
    public RebindResult Rebind(DrivingAction action, int slot, Key key)
    {
        var index = Index(action, slot);
        if (IsReserved(key))
        {
            return new RebindResult(RebindOutcome.Refused);
        }
        var old = _keys[index];
        if (old == key)
        {
            return new RebindResult(RebindOutcome.Unchanged);
        }
        var result = new RebindResult(RebindOutcome.Bound);
        if (TryFind(key, out var otherAction, out var otherSlot))
        {
            Set(Index(otherAction, otherSlot), old);
            result = new RebindResult(RebindOutcome.Swapped, otherAction, otherSlot, old);
        }
        Set(index, key);
        Changed?.Invoke();
        return result;
    }

    /// <summary>Every action back to its default keys (stored, so the defaults stay if they change in a later version).</summary>
    public void ResetToDefaults()
    {
        for (var i = 0; i < _keys.Length; i++)
        {
            Set(i, DefaultKeys[i]);
        }
        Changed?.Invoke();
    }

    /// <summary>Reads every slot from the store. A name that is not a bindable key, or a key already read for another slot, falls back (and is logged).</summary>
    private void Load()
    {
        Array.Fill(_keys, Key.None);
        var fallback = new List<int>();
        for (var i = 0; i < _keys.Length; i++)
        {
            var storeKey = StoreKey((DrivingAction)(i / Slots), i % Slots);
            var text = _store.GetString(storeKey);
            if (text.Length == 0)
            {
                fallback.Add(i);
                continue;
            }
            if (!char.IsLetter(text[0]) || !Enum.TryParse<Key>(text, ignoreCase: false, out var key) || !Enum.IsDefined(key) || (key != Key.None && IsReserved(key)) || (key != Key.None && TryFind(key, out _, out _)))
            {
                _log.Warning($"The stored key \"{text}\" of {storeKey} cannot be used; the default key is used instead.");
                fallback.Add(i);
                continue;
            }
            _keys[i] = key;
        }
        // Defaults fill the slots with nothing usable stored, unless another slot has the default key by now.
        foreach (var i in fallback)
        {
            var key = DefaultKeys[i];
            _keys[i] = key != Key.None && TryFind(key, out _, out _) ? Key.None : key;
        }
    }

    private void Set(int index, Key key)
    {
        _keys[index] = key;
        var storeKey = StoreKey((DrivingAction)(index / Slots), index % Slots);
        var name = key.ToString();
        if (_store.GetString(storeKey) != name)
        {
            _store.SetString(storeKey, name);
        }
    }

    private static bool Held(InputState input, Key key) => key != Key.None && input.GetKey(key);

    private static int Index(DrivingAction action, int slot)
    {
        if ((uint)action >= (uint)DrivingAction.Count || (uint)slot >= Slots)
        {
            throw new ArgumentOutOfRangeException(nameof(action), $"There is no key slot {slot} of {action}.");
        }
        return (int)action * Slots + slot;
    }
}
