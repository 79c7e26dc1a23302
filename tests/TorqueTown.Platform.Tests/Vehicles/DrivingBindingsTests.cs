/*
 * Checks how driving keys are rebound, stored, read back and used to drive a car. The first three
 * tests work on bindings over an in-memory store, comparing what the bindings report with the text
 * kept in the store, and build further bindings over the same store to prove what was persisted.
 * The last two build a driving world, feed it keys, gamepad input or touches for a number of
 * steps, then read the car's speed or throttle. Expected values rely on the default bindings, such
 * as W and Up for gas and LeftShift for nitro, so changing a default can break rows here.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Vehicles;

public class DrivingBindingsTests
{
    /// <summary>
    /// Hands the store back through the out parameter so a test can read the text that the bindings
    /// wrote, not only what they hold in memory.
    /// </summary>
    private static DrivingBindings Fresh(out PreferencesStore store, Log? log = null)
    {
        log ??= new Log();
        store = PreferencesStore.InMemory(log);
        return new DrivingBindings(store, log);
    }

    /// <summary>
    /// The last three values of a row describe the slot that gave up its key. DrivingAction.Count
    /// there means no other slot is affected, and the two values after it are ignored.
    /// </summary>
    [Theory]
    // A free key is bound; the old one is let go.
    [InlineData(DrivingAction.Gas, 0, Key.I, RebindOutcome.Bound, Key.I, DrivingAction.Count, 0, Key.None)]
    // Another action's key: that action takes this slot's old key.
    [InlineData(DrivingAction.Nitro, 0, Key.W, RebindOutcome.Swapped, Key.W, DrivingAction.Gas, 0, Key.LeftShift)]
    // The action's own second key: the two change places.
    [InlineData(DrivingAction.Gas, 0, Key.Up, RebindOutcome.Swapped, Key.Up, DrivingAction.Gas, 1, Key.W)]
    // An empty slot taking a key: the slot that had it is left empty.
    [InlineData(DrivingAction.Pause, 1, Key.Up, RebindOutcome.Swapped, Key.Up, DrivingAction.Gas, 1, Key.None)]
    [InlineData(DrivingAction.Brake, 0, Key.S, RebindOutcome.Unchanged, Key.S, DrivingAction.Count, 0, Key.None)]
    // The game's own keys are refused and nothing changes.
    [InlineData(DrivingAction.Gas, 0, Key.Escape, RebindOutcome.Refused, Key.W, DrivingAction.Count, 0, Key.None)]
    [InlineData(DrivingAction.Handbrake, 1, Key.F11, RebindOutcome.Refused, Key.None, DrivingAction.Count, 0, Key.None)]
    [InlineData(DrivingAction.Nitro, 0, Key.M, RebindOutcome.Refused, Key.LeftShift, DrivingAction.Count, 0, Key.None)]
    public void A_key_already_used_is_swapped_and_the_games_own_keys_are_refused(
        DrivingAction action, int slot, Key key, RebindOutcome outcome, Key nowThere, DrivingAction other, int otherSlot, Key otherNow)
    {
        var bindings = Fresh(out var store);
        var result = bindings.Rebind(action, slot, key);
        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(nowThere, bindings.Get(action, slot));
        if (other != DrivingAction.Count)
        {
            Assert.Equal(other, result.OtherAction);
            Assert.Equal(otherNow, bindings.Get(other, otherSlot));
            // The slot that lost its key must be saved too. When Pause slot 1 takes Up, Gas slot 1
            // must be stored as the text of Key.None, or the default could return on the next
            // load.
            Assert.Equal(otherNow.ToString(), store.GetString(DrivingBindings.StoreKey(other, otherSlot)));
        }
        // No key ever does two things.
        var seen = new HashSet<Key>();
        // Count is the exclusive upper bound, so a new action is covered only if it is declared
        // between Gas and Count.
        for (var a = DrivingAction.Gas; a < DrivingAction.Count; a++)
        {
            for (var s = 0; s < DrivingBindings.Slots; s++)
            {
                var k = bindings.Get(a, s);
                // Add returns false for a key already seen. Key.None is exempt because several
                // slots may be empty at once.
                Assert.True(k == Key.None || seen.Add(k), $"{k} is bound twice");
            }
        }
        var stored = store.GetString(DrivingBindings.StoreKey(action, slot));
        // Only a real change is written. Brake slot 0 given S again is Unchanged, so its stored
        // text stays empty even though Get returns S.
        Assert.Equal(outcome is RebindOutcome.Bound or RebindOutcome.Swapped ? key.ToString() : "", stored);
    }

    [Fact]
    public void The_keys_are_read_back_from_the_store_and_reset_puts_the_defaults_back()
    {
        var log = new Log();
        var store = PreferencesStore.InMemory(log);
        var bindings = new DrivingBindings(store, log);
        bindings.Rebind(DrivingAction.SteerLeft, 0, Key.J);
        bindings.Rebind(DrivingAction.Pause, 0, Key.Tab);
        // A second instance over the same store acts as a later start, with no explicit save in
        // between.
        var again = new DrivingBindings(store, log);
        Assert.Equal(Key.J, again.Get(DrivingAction.SteerLeft, 0));
        Assert.Equal(Key.Tab, again.Get(DrivingAction.Pause, 0));
        // This slot was never rebound, so its key comes from the defaults.
        Assert.Equal(Key.Left, again.Get(DrivingAction.SteerLeft, 1));

        again.ResetToDefaults();
        // Reading through another new instance proves that the reset reached the store and not
        // just the memory of the instance that did it.
        var reset = new DrivingBindings(store, log);
        for (var a = DrivingAction.Gas; a < DrivingAction.Count; a++)
        {
            for (var s = 0; s < DrivingBindings.Slots; s++)
            {
                Assert.Equal(DrivingBindings.Default(a, s), reset.Get(a, s));
                Assert.Equal(DrivingBindings.Default(a, s).ToString(), store.GetString(DrivingBindings.StoreKey(a, s)));
            }
        }
    }

    [Theory]
    [InlineData("Banana")]
    [InlineData("Escape")]
    [InlineData("7")]
    // The gas already has the key.
    [InlineData("I")]
    public void A_stored_key_that_cannot_be_used_falls_back_with_a_warning(string stored)
    {
        var log = new Log();
        var store = PreferencesStore.InMemory(log);
        // Both values go in before the bindings are constructed, because the fallback and its
        // warning are expected straight from the constructor.
        store.SetString(DrivingBindings.StoreKey(DrivingAction.Gas, 0), "I");
        store.SetString(DrivingBindings.StoreKey(DrivingAction.Nitro, 0), stored);
        var bindings = new DrivingBindings(store, log);
        Assert.Equal(Key.LeftShift, bindings.Get(DrivingAction.Nitro, 0));
        Assert.Equal(Key.I, bindings.Get(DrivingAction.Gas, 0));
        Assert.True(log.Contains(LogLevel.Warning, "cannot be used"));
    }

    [Fact]
    public void The_rebound_gas_key_drives_the_car_and_the_old_one_no_longer_does()
    {
        var w = DrivingWorld.Create();
        w.Car.ExternalInput = false;
        w.Engine.Vehicles.Bindings.Rebind(DrivingAction.Gas, 0, Key.I);
        // W is tried first, while the car is still at rest. After the run on I, leftover speed
        // would spoil the check for under 0.5 km/h.
        w.World.HoldKey(Key.W, 30);
        Assert.True(w.Car.SpeedKmh < 0.5f, $"W still drives: {w.Car.SpeedKmh} km/h");
        w.World.HoldKey(Key.I, 60);
        Assert.True(w.Car.SpeedKmh > 10f, $"I does not drive: {w.Car.SpeedKmh} km/h");
        // The second key stays as it was.
        w.World.HoldKey(Key.Up, 2);
        Assert.Equal(1f, w.Car.Throttle);
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad button")]
    [InlineData("gamepad trigger")]
    public void The_on_screen_buttons_step_aside_for_keys_and_gamepads_and_come_back_on_a_touch(string device)
    {
        OnScreenDrivingControls? controls = null;
        // The callback must run inside Create, since the controls are used right after it returns.
        var w = DrivingWorld.Create(extra: s =>
        {
            var canvas = s.CreateUiObject("Driving UI");
            canvas.AddComponent<Canvas>();
            controls = OnScreenDrivingControls.Build(s, canvas);
        });
        w.Car.ExternalInput = false;
        // The buttons must start out visible, or finding them hidden later would prove nothing.
        Assert.True(controls!.Gas!.SceneObject.ActiveInHierarchy);
        var input = w.Engine.Input;
        switch (device)
        {
            case "keyboard":
                w.World.HoldKey(Key.W, 3);
                break;
            case "gamepad button":
                input.SetGamepadButton(GamepadButton.South, true);
                w.Run(3);
                input.SetGamepadButton(GamepadButton.South, false);
                break;
            default:
                input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
                w.Run(3);
                input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
                break;
        }
        // The device is already released here, so the buttons have to stay hidden afterwards and
        // not just while something is held.
        w.Run(2);
        Assert.False(controls.ButtonsShown);
        Assert.All(new[] { controls.SteerLeft, controls.SteerRight, controls.Gas, controls.Brake, controls.Handbrake, controls.Nitro },
            b => Assert.False(b!.SceneObject.ActiveInHierarchy));
        // The car still reads the controls' component: the keys drive as before.
        w.World.HoldKey(Key.W, 2);
        Assert.Equal(1f, w.Car.Throttle);

        // A click anywhere brings them back, and the next press holds the gas.
        w.World.Tap(new Vector2(640, 200));
        Assert.True(controls.ButtonsShown);
        // No key is down at this point, so the full throttle below comes from the touched button.
        w.World.FingerDown(controls.Gas.SceneObject);
        w.Run(2);
        Assert.True(controls.Gas.IsHeld);
        Assert.Equal(1f, w.Car.Throttle);
        w.World.FingerUp();
    }
}
