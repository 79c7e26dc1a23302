using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Garage.Paint;

/// <summary>The search of a car's descendants for a tag, shared by the components that paint a car.</summary>
internal static class TagSearch
{
    /// <summary>
    /// Appends every descendant of <paramref name="parent"/> tagged <paramref name="tag"/> (an exact,
    /// case-sensitive match) to <paramref name="found"/>, depth first: a child before its own
    /// children, children in order, to any depth. <paramref name="parent"/> itself is not tested.
    /// </summary>
    public static void Collect(Transform parent, string tag, List<SceneObject> found)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (string.Equals(child.SceneObject.Tag, tag, StringComparison.Ordinal))
            {
                found.Add(child.SceneObject);
            }
            if (child.ChildCount > 0)
            {
                Collect(child, tag, found);
            }
        }
    }
}
