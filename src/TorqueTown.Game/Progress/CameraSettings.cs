using TorqueTown.Platform.Store;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Progress;

/// <summary>
/// The camera sensitivity of the CONTROLS tab: how fast dragging turns the garage's view, as a factor
/// of the normal speed from <see cref="Min"/> to <see cref="Max"/>. It is stored in tenths (a whole
/// number, 5 to 30); a save without it, or with text there, turns at the normal speed. The city's
/// camera view is kept too ("camera_view", 0 to 3); anything else there reads as the near chase view.
/// </summary>
public static class CameraSettings
{
    public const float Min = 0.5f;
    public const float Max = 3f;
    public const float Default = 1f;

    /// <summary>The stored factor, brought into range.</summary>
    public static float Sensitivity(IPreferences store)
    {
        if (!store.TryGet(PrefKeys.CameraSensitivity, out var value) || value.Kind != PreferenceKind.Integer)
        {
            return Default;
        }
        return Math.Clamp(value.Integer / 10f, Min, Max);
    }

    /// <summary>Stores <paramref name="factor"/>, to a tenth and in range, when it changed; returns what is stored.</summary>
    public static float SetSensitivity(IPreferences store, float factor)
    {
        var tenths = Tenths(factor);
        if (!store.TryGet(PrefKeys.CameraSensitivity, out var stored) || stored.Kind != PreferenceKind.Integer || stored.Integer != tenths)
        {
            store.SetInt(PrefKeys.CameraSensitivity, tenths);
        }
        return tenths / 10f;
    }

    /// <summary>The stored tenths of <paramref name="factor"/>, brought into range.</summary>
    public static int Tenths(float factor) => (int)MathF.Round(Math.Clamp(factor, Min, Max) * 10f);

    /// <summary>The stored camera view of the city; near when missing or not a view.</summary>
    public static ChaseView View(IPreferences store)
    {
        if (!store.TryGet(PrefKeys.CameraView, out var value) || value.Kind != PreferenceKind.Integer || value.Integer < 0 || value.Integer >= (int)ChaseView.Count)
        {
            return ChaseView.Near;
        }
        return (ChaseView)value.Integer;
    }
}
