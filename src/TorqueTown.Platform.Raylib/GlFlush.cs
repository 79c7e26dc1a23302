using System.Runtime.InteropServices;
using Raylib_cs;

namespace TorqueTown.Platform.Raylib;

/// <summary>
/// Hands the draws queued so far to the GL driver to start on. A software driver shades a batch of
/// draws on its worker threads only once it is handed over; without this the whole frame waits
/// for the buffer swap, and the workers idle while the game's thread sends the frame's draws.
/// </summary>
internal static class GlFlush
{
    /// <summary>How many of a view's solid surfaces go between two hand-overs.</summary>
    public const int Every = 4;

    /// <summary>How many pixels a view needs for handing its draws over as it goes to pay (three quarters of 1280x720).</summary>
    public const int ManyPixels = 1280 * 720 * 3 / 4;

    private static readonly unsafe delegate* unmanaged<void> Fn = Load();

    private static unsafe delegate* unmanaged<void> Load()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
        {
            return (delegate* unmanaged<void>)f;
        }
        return null;
    }

    /// <summary>Sends Raylib's pending batch and hands everything queued to the driver; nothing when GL's library is not found.</summary>
    public static unsafe void Now()
    {
        if (Fn != null)
        {
            Rlgl.DrawRenderBatchActive();
            Fn();
        }
    }
}
