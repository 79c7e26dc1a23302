using Mono.Unix.Native;

namespace TorqueTown.Platform.Store;

/// <summary>Thrown when a file the game would write is one it must not: a link it will not follow, or not a plain file.</summary>
public sealed class UnsafePathException(string path, string message) : IOException(message)
{
    public string Path { get; } = path;
}

/// <summary>
/// What a path really names on the disk. Every file the game writes (the save, its lock, the log, screenshots,
/// recordings) is compared and locked by its real path, with every symbolic link in it followed, a linked
/// folder as much as a linked file: two paths to one file are one file.
/// </summary>
public static class SavePaths
{
    /// <summary>How many links one path may go through, as the system allows.</summary>
    private const int MaxLinks = 40;

    /// <summary>
    /// The full path of the file a write to <paramref name="path"/> lands in: every link followed, a link to
    /// something that does not exist yet too. Throws <see cref="IOException"/> for a loop of links.
    /// </summary>
    public static string Resolve(string path) => Walk(path, followMissing: true);

    /// <summary>
    /// The save's own path: <see cref="Resolve"/>, except that a save which is a link to nothing that exists (a
    /// drive that is not there) stays that link, in its real folder, so nothing is created where it points.
    /// </summary>
    public static string OfSave(string path) => Walk(path, followMissing: false);

    private static string Walk(string path, bool followMissing)
    {
        var full = System.IO.Path.GetFullPath(path);
        var root = System.IO.Path.GetPathRoot(full) ?? "";
        var rest = new Stack<string>();
        PushParts(rest, full[root.Length..]);
        var current = root;
        var links = 0;
        while (rest.Count > 0)
        {
            var part = rest.Pop();
            if (part == ".")
            {
                continue;
            }
            if (part == "..")
            {
                current = System.IO.Path.GetDirectoryName(current) ?? root;
                continue;
            }
            var next = System.IO.Path.Join(current, part);
            var target = LinkTarget(next);
            if (target == null || (!followMissing && rest.Count == 0 && !Exists(next)))
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks)
            {
                throw new IOException($"{path} goes through too many links.");
            }
            if (System.IO.Path.IsPathRooted(target))
            {
                current = System.IO.Path.GetPathRoot(target) ?? root;
                target = target[current.Length..];
            }
            PushParts(rest, target);
        }
        return current;
    }

    private static void PushParts(Stack<string> rest, string relative)
    {
        var parts = relative.Split([System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            rest.Push(parts[i]);
        }
    }

    /// <summary>True when <paramref name="path"/> itself is a symbolic link (whatever it points to).</summary>
    public static bool IsLink(string path) => LinkTarget(path) != null;

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>True when the link at <paramref name="path"/> leads to something that is there.</summary>
    private static bool Exists(string path)
    {
        try
        {
            var final = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
            return File.Exists(final) || Directory.Exists(final);
        }
        catch (IOException)
        {
            // A loop of links leads nowhere.
            return false;
        }
    }

    /// <summary>
    /// What the thing at <paramref name="path"/> is (links followed) when it is there and is neither a plain file
    /// nor a folder: "a named pipe", "a device", "a socket". Null for a plain file, a folder or nothing. Such a
    /// file can block the game for good when it is opened, so it is asked before.
    /// </summary>
    public static string? SpecialFileKind(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        if (Syscall.stat(path, out var status) != 0)
        {
            return null;
        }
        return (status.st_mode & FilePermissions.S_IFMT) switch
        {
            FilePermissions.S_IFIFO => "a named pipe",
            FilePermissions.S_IFCHR or FilePermissions.S_IFBLK => "a device",
            FilePermissions.S_IFSOCK => "a socket",
            _ => null,
        };
    }

    /// <summary>
    /// Opens the file at <paramref name="path"/> for reading and writing, creating it when it is not there,
    /// for this process alone (an <see cref="IOException"/> with the system's "would block" code when another
    /// process has it). A link at its place, or anything but a plain file, is refused with
    /// <see cref="UnsafePathException"/> before anything is written: the file is looked at before it is
    /// opened (so a pipe never blocks the open), and the opened file is checked to be the one at the path.
    /// </summary>
    internal static FileStream OpenExclusiveNoFollow(string path)
    {
        RefuseLinkOrSpecial(path);
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        if (OperatingSystem.IsWindows())
        {
            return file;
        }
        try
        {
            // Swapped for a link between the look and the open: the opened file is not the one at the path.
            var fd = (int)file.SafeFileHandle.DangerousGetHandle();
            if (Syscall.fstat(fd, out var opened) != 0 || Syscall.lstat(path, out var there) != 0
                || opened.st_dev != there.st_dev || opened.st_ino != there.st_ino
                || (there.st_mode & FilePermissions.S_IFMT) != FilePermissions.S_IFREG)
            {
                throw new UnsafePathException(path, $"{path} changed into a link or another kind of file as it was opened; the game does not write through it.");
            }
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens the file at <paramref name="path"/> (links followed) for reading, refusing with
    /// <see cref="UnsafePathException"/> anything but a plain file without waiting on it: a named pipe with no
    /// writer, a terminal or a device never holds the game up.
    /// </summary>
    public static FileStream OpenForReading(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 4096);
        }
        var full = System.IO.Path.GetFullPath(path);
        if (SpecialFileKind(full) is { } kind)
        {
            throw new UnsafePathException(full, $"it is {kind}, not a file");
        }
        // Without waiting: a pipe put in its place after that look opens at once, and is refused below.
        var fd = Syscall.open(full, OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
        if (fd < 0)
        {
            var errno = Stdlib.GetLastError();
            throw errno switch
            {
                Errno.ENOENT or Errno.ENOTDIR => new FileNotFoundException($"Could not find file '{full}'.", full),
                Errno.EACCES or Errno.EPERM => new UnauthorizedAccessException($"Access to the path '{full}' is denied."),
                _ => new IOException($"{full}: {Stdlib.strerror(errno)}"),
            };
        }
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            if (Syscall.fstat(fd, out var status) != 0)
            {
                throw new IOException($"{full}: {Stdlib.strerror(Stdlib.GetLastError())}");
            }
            switch (status.st_mode & FilePermissions.S_IFMT)
            {
                case FilePermissions.S_IFREG:
                    break;
                case FilePermissions.S_IFDIR:
                    throw new UnauthorizedAccessException($"Access to the path '{full}' is denied.");
                default:
                    throw new UnsafePathException(full, "it is not a plain file");
            }
            var flags = Syscall.fcntl(fd, FcntlCommand.F_GETFL);
            Syscall.fcntl(fd, FcntlCommand.F_SETFL, flags & ~(int)OpenFlags.O_NONBLOCK);
            return new FileStream(handle, FileAccess.Read, bufferSize: 4096);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static void RefuseLinkOrSpecial(string path)
    {
        if (IsLink(path))
        {
            throw new UnsafePathException(path, $"{path} is a link; the game does not write through it.");
        }
        if (SpecialFileKind(path) is { } kind)
        {
            throw new UnsafePathException(path, $"{path} is {kind}, not a file.");
        }
    }
}
