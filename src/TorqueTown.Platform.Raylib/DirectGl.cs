using System.Runtime.InteropServices;
using Raylib_cs;

namespace TorqueTown.Platform.Raylib;

/// <summary>
/// The few GL calls Raylib does not make for the game, taken straight from the system's GL library
/// (each does nothing when the library or the call is not found):
/// handing the draws queued so far to the driver, and a 16-bit depth texture for the shadow map.
/// </summary>
internal static unsafe class DirectGl
{
    /// <summary>How many of a view's solid surfaces go between two hand-overs.</summary>
    public const int HandOverEvery = 4;

    /// <summary>How many pixels a view needs for handing its draws over as it goes to pay (three quarters of 1280x720).</summary>
    public const int ManyPixels = 1280 * 720 * 3 / 4;

    private const uint Texture2D = 0x0DE1;
    private const int DepthComponent16 = 0x81A5;
    private const uint DepthComponent = 0x1902;
    private const uint UnsignedShort = 0x1403;

    private static readonly IntPtr Library = Open();
    private static readonly delegate* unmanaged<void> GlFlush = (delegate* unmanaged<void>)Export("glFlush");
    private static readonly delegate* unmanaged<uint, uint, void> GlBindTexture = (delegate* unmanaged<uint, uint, void>)Export("glBindTexture");
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> GlTexImage2D =
        (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Export("glTexImage2D");

    private static IntPtr Open()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(name, out var library) ? library : IntPtr.Zero;
    }

    private static IntPtr Export(string name) => Library != IntPtr.Zero && NativeLibrary.TryGetExport(Library, name, out var f) ? f : IntPtr.Zero;

    /// <summary>
    /// Sends Raylib's pending batch and hands everything queued to the driver. A software driver
    /// shades a batch of draws on its worker threads only once it is handed over; without this the
    /// whole frame waits for the buffer swap, and the workers idle while the game's thread sends
    /// the frame's draws.
    /// </summary>
    public static void Flush()
    {
        if (GlFlush != null)
        {
            Rlgl.DrawRenderBatchActive();
            GlFlush();
        }
    }

    /// <summary>
    /// Gives the depth texture <paramref name="texture"/> 16 bits a texel in place of Raylib's 24: the
    /// shadow map is cleared, drawn and read every frame, and half the memory made the city's frame
    /// about 6% faster on software GL. 16 bits over a shadow box's depth are millimetres.
    /// </summary>
    public static void DepthTexture16(uint texture, int width, int height)
    {
        if (GlBindTexture == null || GlTexImage2D == null)
        {
            return;
        }
        GlBindTexture(Texture2D, texture);
        GlTexImage2D(Texture2D, 0, DepthComponent16, width, height, 0, DepthComponent, UnsignedShort, null);
        GlBindTexture(Texture2D, 0);
    }
}
