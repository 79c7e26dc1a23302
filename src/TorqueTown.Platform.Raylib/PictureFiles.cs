using Raylib_cs;
using TorqueTown.Platform.Rendering;
using static Raylib_cs.Raylib;

namespace TorqueTown.Platform.Raylib;

/// <summary>Saves the engine's CPU pictures as image files; works without a window.</summary>
public static class PictureFiles
{
    /// <summary>Writes <paramref name="picture"/> as a PNG (the folder is created); false when it cannot.</summary>
    public static unsafe bool SavePng(Texture picture, string path)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return ExportImage(image, full);
        }
    }
}
