using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.City.World;

/// <summary>
/// Keeps the city's lit windows in step with the time of day: by day they are tinted to look like the
/// dark glass around them; as night falls the tint lifts to their own warm light and they glow
/// (their materials' night glow does the rest). By day, when they look just like the glass of the
/// wall behind them, they are not drawn at all.
/// </summary>
public sealed class WindowGlow : Component
{
    /// <summary>The lit-window meshes, each with its own material.</summary>
    public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();

    /// <summary>The tint of each of <see cref="renderers"/>' materials by day.</summary>
    public Color[] dayTints = Array.Empty<Color>();

    private float _shown = -1f;

    protected override void OnStarted() => Follow();

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        var night = Math.Clamp(Scene!.Environment.NightFactor, 0f, 1f);
        if (night == _shown)
        {
            return;
        }
        _shown = night;
        for (var i = 0; i < renderers.Length; i++)
        {
            renderers[i].Material!.Color = Color.Lerp(dayTints[i], Color.White, night);
            renderers[i].Enabled = night > 0f;
        }
    }
}
