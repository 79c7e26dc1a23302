namespace TorqueTown.Platform.Services;

/// <summary>One graphics quality level: what the renderer does differently at it.</summary>
public sealed record QualityLevel(string Name, float RenderScale, int AntiAliasing, float DrawDistance, ShadowQuality Shadow)
{
    /// <summary>True when the level draws a shadow map.</summary>
    public bool Shadows => Shadow.HasMap;
}
