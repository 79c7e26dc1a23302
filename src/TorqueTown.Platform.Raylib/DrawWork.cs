namespace TorqueTown.Platform.Raylib;

/// <summary>
/// What the 3D views asked of the GPU: draw calls and the vertices they sent, in the lit views and in
/// the shadow map (instanced draws count every copy's vertices). Totals since the renderer began, or
/// a frame's average.
/// </summary>
public readonly record struct DrawWork(double LitDraws, double LitVertices, double ShadowDraws, double ShadowVertices)
{
    public static DrawWork operator -(DrawWork a, DrawWork b) =>
        new(a.LitDraws - b.LitDraws, a.LitVertices - b.LitVertices, a.ShadowDraws - b.ShadowDraws, a.ShadowVertices - b.ShadowVertices);

    public static DrawWork operator /(DrawWork a, double frames) => frames <= 0 ? default :
        new(a.LitDraws / frames, a.LitVertices / frames, a.ShadowDraws / frames, a.ShadowVertices / frames);
}
