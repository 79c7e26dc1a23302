namespace TorqueTown.Platform.Rendering;

public enum LightKind
{
    Directional,
}
