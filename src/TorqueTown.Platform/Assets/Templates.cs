using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Assets;

/// <summary>Copies of templates outside any scene.</summary>
public static class Templates
{
    /// <summary>
    /// A free copy of <paramref name="template"/>, in no scene: its components run no hooks, and a
    /// picture camera can draw it (see <c>Camera.DrawOnly</c>). References inside the template
    /// point into the copy, as with <see cref="Scene.Instantiate"/>.
    /// </summary>
    public static SceneObject Copy(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.Scene != null)
        {
            throw new InvalidOperationException($"{template.Name} is in a scene; copy it with Scene.Instantiate.");
        }
        var copy = TemplateCopier.Copy(template);
        copy.SetActive(template.ActiveSelf);
        return copy;
    }
}
