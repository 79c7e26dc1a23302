/*
 * Gives the store tests what they need around a store: a temporary directory, a plain SQLite
 * connection, a child process, an unprivileged user and a disk that can fill up. OtherUser wraps
 * the start info that ChildProgram builds, and SmallDisk mounts its tmpfs on a TempDirectory. Both
 * find out by a real trial, made once and cached, whether they work on this machine. The two
 * attributes turn a negative answer into a skip reason when they are constructed, before the test
 * body runs.
 */
using System.Diagnostics;
using System.Reflection;
using Microsoft.Data.Sqlite;
using TorqueTown.Platform.Store;

namespace TorqueTown.Platform.Tests.Store;

/// <summary>A fresh directory under the system temporary directory, removed afterwards.</summary>
internal sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        // The GUID keeps tests that run at the same time apart. System.IO.Path is written in full
        // because the property Path hides it here.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "torquetown-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Lists files and directories of the top level only, in ordinal order, so that comparisons do
    /// not depend on the file system's order.
    /// </summary>
    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// A directory that cannot be removed is left behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                // A test may have taken write permission from these directories, and on Unix
                // deleting an entry needs write and execute permission on its directory. The
                // files' own modes do not matter for that.
                foreach (var directory in Directory.GetDirectories(Path, "*", SearchOption.AllDirectories).Append(Path))
                {
                    System.IO.File.SetUnixFileMode(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>Reads a preferences file with a plain connection of its own, beside any store.</summary>
internal static class StoreFileReader
{
    /// <summary>
    /// Without pooling, disposing the connection really closes the file and gives up its locks. A
    /// pooled one would stay open and disturb later opens and deletes. The default mode fails on a
    /// missing file instead of creating it.
    /// </summary>
    public static SqliteConnection OpenConnection(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWrite)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    public static Dictionary<string, PreferenceValue> ReadAll(string path)
    {
        using var connection = OpenConnection(path, SqliteOpenMode.ReadOnly);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, int_value, text_value FROM preferences";
        using var reader = command.ExecuteReader();
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        while (reader.Read())
        {
            // The kind column picks the column to read: a row with kind 0 and int_value 80 becomes
            // PreferenceValue.Of(80), and other kinds are read from text_value.
            values[reader.GetString(0)] = reader.GetInt64(1) == 0
                ? PreferenceValue.Of(reader.GetInt32(2))
                : PreferenceValue.Of(reader.GetString(3));
        }
        return values;
    }

    /// <summary>
    /// Returns the first row of SQLite's report, which is "ok" for a sound database and otherwise
    /// the first problem found.
    /// </summary>
    public static string IntegrityCheck(string path)
    {
        using var connection = OpenConnection(path);
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return Convert.ToString(command.ExecuteScalar()) ?? "";
    }
}

/// <summary>The child program the store tests run as a separate process (built beside the tests).</summary>
internal static class ChildProgram
{
    /// <summary>
    /// The path is stored in the test assembly's metadata under this key. Single throws when the
    /// entry is missing or present twice.
    /// </summary>
    public static string DllPath { get; } = typeof(ChildProgram).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "StoreKillChildPath").Value!;

    /// <summary>The dotnet host running these tests, to run the child with.</summary>
    public static string DotnetHost { get; } = FindHost();

    /// <summary>
    /// The child is a dll, so the host is the program to start and the dll its first argument.
    /// ArgumentList passes each argument separately, so a path with spaces stays whole.
    /// </summary>
    public static ProcessStartInfo StartInfo(params string[] arguments)
    {
        Assert.True(File.Exists(DllPath), $"The child program was not built at {DllPath}.");
        var info = new ProcessStartInfo(DotnetHost)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(DllPath);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        return info;
    }

    /// <summary>Runs the child to its end and returns its exit code, standard output and standard error.</summary>
    public static (int ExitCode, string Output, string Error) Run(ProcessStartInfo info, TimeSpan timeout)
    {
        using var process = Process.Start(info)!;
        // Both pipes are drained while the child runs. Reading one after the other could hang once
        // the child fills the pipe that is not being read.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill();
            process.WaitForExit();
            // A timeout is reported as exit code -1 with the output so far, so callers that expect
            // 0 fail and can show what the child printed.
            return (-1, output.Result, error.Result + "\n(timed out)");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Tries the SDK's variable if it names an existing file, then the current process if that is
    /// dotnet itself, and last the bare name, which is looked up on the PATH. Under a test runner
    /// with its own executable the second step does not match.
    /// </summary>
    private static string FindHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }
        var current = Environment.ProcessPath;
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }
        return "dotnet";
    }
}

/// <summary>
/// Runs a test as another, unprivileged user (uid and gid 65534) through <c>setpriv</c> when the tests run
/// as root, since root ignores file permissions; skipped when that is impossible here.
/// </summary>
internal static class OtherUser
{
    public const int Id = 65534;

    /// <summary>
    /// Evaluated on first use, which is after the static initialisers have run, so SetprivPath
    /// below is already set when the probe reads it.
    /// </summary>
    private static readonly Lazy<string?> Unavailable = new(FindWhyUnavailable);

    /// <summary>Null when the child can be run as a user that file permissions apply to; else why not.</summary>
    public static string? WhyUnavailable => Unavailable.Value;

    public static string? SetprivPath { get; } = new[] { "/usr/bin/setpriv", "/bin/setpriv", "/usr/sbin/setpriv", "/sbin/setpriv" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Without root the child is returned unchanged, since permissions already apply to it. As
    /// root, SetprivPath must not be null, so check WhyUnavailable before calling this.
    /// </summary>
    public static ProcessStartInfo StartInfo(params string[] arguments)
    {
        var child = ChildProgram.StartInfo(arguments);
        if (!Environment.IsPrivilegedProcess)
        {
            return child;
        }
        var info = new ProcessStartInfo(SetprivPath!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Group and supplementary groups are changed too, or root's groups could still grant
        // access. For "probe" the command becomes setpriv, these options, the dotnet host, the
        // child dll and "probe".
        foreach (var argument in new[] { $"--reuid={Id}", $"--regid={Id}", "--clear-groups", child.FileName })
        {
            info.ArgumentList.Add(argument);
        }
        foreach (var argument in child.ArgumentList)
        {
            info.ArgumentList.Add(argument);
        }
        // The environment is inherited from root, whose home directory the other user may not be
        // able to use.
        info.Environment["HOME"] = "/tmp";
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return info;
    }

    private static string? FindWhyUnavailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "file permissions are tested on Linux only";
        }
        // Has to come before the probe, because StartInfo relies on the path when running as root.
        if (Environment.IsPrivilegedProcess && SetprivPath == null)
        {
            return "the tests run as root and setpriv is not installed to run the child as another user";
        }
        try
        {
            var (exitCode, output, error) = ChildProgram.Run(StartInfo("probe"), TimeSpan.FromSeconds(60));
            // Exit code 0 alone is not enough: the child must also print "ok". Otherwise its error
            // text becomes part of the skip reason.
            return exitCode == 0 && output.Trim() == "ok"
                ? null
                : $"the child program cannot run as user {Id} here (exit code {exitCode}): {error.Trim()}";
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return $"the child program cannot be started as user {Id}: {ex.Message}";
        }
    }
}

/// <summary>A theory skipped, with the reason, where the child cannot run as a user that file permissions apply to.</summary>
public sealed class OtherUserTheoryAttribute : TheoryAttribute
{
    public OtherUserTheoryAttribute()
    {
        // When there is no reason Skip stays null, which lets xUnit run the test.
        if (OtherUser.WhyUnavailable is { } reason)
        {
            Skip = "Skipped: " + reason + ".";
        }
    }
}

/// <summary>A small tmpfs that a test can fill up; the test is skipped, with the reason, where mounting is not allowed.</summary>
internal sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Unavailable = new(FindWhyUnavailable);

    /// <summary>
    /// Private, so that an instance exists only after Mount has succeeded and Dispose has something
    /// to unmount.
    /// </summary>
    private SmallDisk(TempDirectory directory)
    {
        Directory = directory;
    }

    public static string? WhyUnavailable => Unavailable.Value;

    public TempDirectory Directory { get; }

    public string Path => Directory.Path;

    public static SmallDisk Mount(int kilobytes)
    {
        var directory = new TempDirectory();
        var (exitCode, error) = Mount(directory.Path, kilobytes);
        if (exitCode != 0)
        {
            // No SmallDisk exists yet to clean up after a failed mount, so the directory is
            // removed here.
            directory.Dispose();
            throw new InvalidOperationException("mount failed: " + error);
        }
        return new SmallDisk(directory);
    }

    public void Dispose()
    {
        // A file still open on the disk makes umount fail: detach it then (-l), so no mount outlives the test.
        if (Unmount([Path]) != 0)
        {
            Unmount(["-l", Path]);
        }
        // Comes after unmounting: while the tmpfs is mounted its mount point cannot be removed.
        Directory.Dispose();
    }

    private static int Unmount(string[] arguments)
    {
        using var umount = Process.Start(new ProcessStartInfo("umount", arguments) { UseShellExecute = false, RedirectStandardError = true })!;
        // Drains the pipe so that umount cannot block on it. The text is dropped, as callers look
        // only at the exit code.
        umount.StandardError.ReadToEnd();
        umount.WaitForExit();
        return umount.ExitCode;
    }

    private static (int ExitCode, string Error) Mount(string path, int kilobytes)
    {
        // The size is in kibibytes: 4096 gives "size=4096k", a disk of 4 MiB.
        using var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        })!;
        // Only one stream is redirected, so reading it to the end before waiting cannot deadlock.
        var error = mount.StandardError.ReadToEnd();
        mount.WaitForExit();
        return (mount.ExitCode, error.Trim());
    }

    private static string? FindWhyUnavailable()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            return "mounting a small tmpfs needs root on Linux";
        }
        try
        {
            // A real 64 KiB mount is the test of whether mounting is allowed, and leaving the
            // block unmounts it again. A missing mount program shows up as a Win32Exception below.
            using var disk = Mount(64);
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "a tmpfs cannot be mounted here (" + ex.Message + ")";
        }
    }
}

/// <summary>A fact skipped, with the reason, where a small tmpfs cannot be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyUnavailable is { } reason)
        {
            Skip = "Skipped: " + reason + ".";
        }
    }
}
