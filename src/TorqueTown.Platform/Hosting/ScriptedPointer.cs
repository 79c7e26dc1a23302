using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Hosting;

/// <summary>
/// A finger played into the engine's input one frame at a time: pressed, moved and lifted as a
/// player would, so the user interface's hit testing, overlays and visibility decide what is
/// touched. The script runner and the tests both touch the game this way.
/// </summary>
public static class ScriptedPointer
{
    /// <summary>
    /// Pointer down at <paramref name="from"/>, moved to <paramref name="to"/> over the frames,
    /// released there. Each step sets the input for the coming frame and yields true; the last
    /// step hands the pointer back to the host without taking a frame.
    /// </summary>
    public static IEnumerator<bool> Gesture(Engine engine, Vector2 from, Vector2 to, int frames)
    {
        engine.Input.SetScriptPointer(from, true);
        yield return true;
        for (var i = 1; i < frames; i++)
        {
            engine.Input.SetScriptPointer(Vector2.Lerp(from, to, i / (float)frames), true);
            yield return true;
        }
        if (frames > 1)
        {
            engine.Input.SetScriptPointer(to, true);
            yield return true;
        }
        engine.Input.SetScriptPointer(to, false);
        yield return true;
        engine.Input.ReleaseScriptPointer();
        engine.Input.SetPointer(to, false);
    }

    /// <summary>A point of the 1280x720 reference canvas in screen pixels.</summary>
    public static Vector2 ReferenceToScreen(Engine engine, Vector2 reference) =>
        reference * Canvas.ScaleFor(engine.Renderer.ScreenWidth, engine.Renderer.ScreenHeight);

    /// <summary>
    /// Where a finger would touch <paramref name="obj"/>: the centre of its rectangle on screen, or,
    /// for an object of the 3D scene, its position seen through the main camera. False when it is
    /// behind the camera or there is no camera.
    /// </summary>
    public static bool TryScreenPoint(Engine engine, SceneObject obj, out Vector2 point)
    {
        if (obj.Transform is RectTransform rt)
        {
            engine.Ui.Layout(force: true);
            point = rt.ScreenRect.Center;
            return true;
        }
        var camera = engine.Registry.MainCamera;
        point = default;
        if (camera == null)
        {
            return false;
        }
        var s = camera.WorldToScreen(obj.Transform.Position, engine.Renderer.ScreenWidth, engine.Renderer.ScreenHeight);
        point = new Vector2(s.X, s.Y);
        return s.Z > 0;
    }
}
