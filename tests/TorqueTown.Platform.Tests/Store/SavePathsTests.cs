/*
 * Checks that a save reached through symbolic links is treated as the one real save, and that
 * links, pipes and devices are handled where a plain file is expected. The save lies in one
 * temporary folder and the links to it in another, so a path can look unrelated and still lead
 * into the save. SaveProgress makes a closed save and Link makes the ways to it; the tests then
 * compare what PreferencesStore and SavePaths make of those paths. The links and the pipe are
 * real, so the file system has to support them.
 */
using Mono.Unix.Native;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.Platform.Tests.Store;

/// <summary>The save and its lock through links: real files and links in a temporary folder.</summary>
public sealed class SavePathsTests : IDisposable
{
    private readonly TempDirectory _save = new();
    private readonly TempDirectory _elsewhere = new();

    public void Dispose()
    {
        // The folder with the links goes first, so its links are gone before the files they point
        // to.
        _elsewhere.Dispose();
        _save.Dispose();
    }

    private string Save => _save.File("prefs.db");

    private void SaveProgress(int money)
    {
        // The store is closed on return, so the lock is free and its lock file lies beside the
        // save for the tests that follow.
        using var store = PreferencesStore.Open(Save, new Log());
        store.SetInt("money", money);
    }

    /// <summary>A link in the other folder to <paramref name="target"/>.</summary>
    private string Link(string name, string target)
    {
        var link = _elsewhere.File(name);
        // The target need not exist, and a relative one counts from the link's own folder; only
        // the folder that holds the link is made here.
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, target);
        return link;
    }

    /// <summary>
    /// The first value tells how the path is built: "folder/" goes through a linked folder, and
    /// "kind:name" makes a link to that file. The second is the expected description, null for a
    /// file that is not part of the save.
    /// </summary>
    public static TheoryData<string, string?> Outputs => new()
    {
        // A link to a folder of the save, then a file of the save in it.
        { "folder/prefs.db-wal", "the progress store's journal" },
        { "folder/prefs.db", "the progress store" },
        { "folder/prefs.db.bak2", "a backup of the progress store" },
        { "folder/prefs.db.lock", "the progress store's lock" },
        // A link to the save's file itself, and a link to that link.
        { "link:prefs.db", "the progress store" },
        { "chain:prefs.db", "the progress store" },
        { "relative:prefs.db", "the progress store" },
        // A link to a file of the save that is not there yet still leads into it.
        { "link:prefs.db-journal", "the progress store's journal" },
        { "folder/sound.wav", null },
        { "link:notes.txt", null },
    };

    [Theory]
    [MemberData(nameof(Outputs))]
    public void A_path_through_links_is_the_file_it_leads_to(string how, string? what)
    {
        SaveProgress(5);
        var folder = Link("folder", _save.Path);
        string path;
        if (how.StartsWith("folder/", StringComparison.Ordinal))
        {
            // For example, "folder/prefs.db.bak2" becomes the path of that name under the link,
            // which leads to the backup in the save's folder.
            path = Path.Combine(folder, how["folder/".Length..]);
        }
        else
        {
            // Splits at the first colon: "chain:prefs.db" gives the kind "chain" and the name
            // "prefs.db", so x links to the save and y links to x.
            var (kind, name) = (how[..how.IndexOf(':')], how[(how.IndexOf(':') + 1)..]);
            path = kind switch
            {
                "link" => Link("x", _save.File(name)),
                "chain" => Link("y", Link("x", _save.File(name))),
                _ => Link("x", Path.GetRelativePath(_elsewhere.Path, _save.File(name))),
            };
        }

        Assert.Equal(what, PreferencesStore.FileOfSave(Save, path));
        // The save named through the link is the same save too.
        Assert.Equal(what, PreferencesStore.FileOfSave(Path.Combine(folder, "prefs.db"), path));
    }

    [Fact]
    public void A_dangling_link_resolves_to_where_it_points_but_a_save_that_is_one_stays_the_link()
    {
        // The folder "unmounted" is not created, so the link points to a place that does not
        // exist.
        var link = Link("prefs.db", Path.Combine(_save.Path, "unmounted", "prefs.db"));
        Assert.Equal(Path.Combine(_save.Path, "unmounted", "prefs.db"), SavePaths.Resolve(link));
        // Resolve follows the link to the missing target, but OfSave keeps the link's own path
        // while nothing is there.
        Assert.Equal(link, SavePaths.OfSave(link));
        // A link to itself has no end, so resolving must give up with an IOException rather than
        // go round for ever.
        var loop = Link("loop", _elsewhere.File("loop"));
        Assert.Throws<IOException>(() => SavePaths.Resolve(loop));
    }

    [Fact]
    public void A_second_store_through_a_link_or_a_linked_folder_is_refused_while_the_first_holds_the_save()
    {
        SaveProgress(5);
        var linkedFile = Link("prefs.db", Save);
        var linkedFolder = Path.Combine(Link("folder", _save.Path), "prefs.db");
        using (var first = PreferencesStore.Open(Save, new Log()))
        {
            foreach (var other in new[] { linkedFile, linkedFolder })
            {
                var refused = Assert.Throws<SaveInUseException>(() => PreferencesStore.Open(other, new Log()));
                // The exception names the real file and not the path that was asked for, since
                // both paths lead to the same lock.
                Assert.Equal(Save, refused.SavePath);
            }
        }

        // Once free, the save opened through a link is the real file: its backups and lock lie beside it.
        using (var through = PreferencesStore.Open(linkedFile, new Log()))
        {
            Assert.Equal(Save, through.FilePath);
            through.SetInt("money", 6);
        }
        // Backups and lock are made beside the real file. A -shm may or may not be left there, so
        // it is filtered out before the comparison.
        Assert.Equal(new[] { "prefs.db", "prefs.db.bak", "prefs.db.bak2", "prefs.db.lock" }, _save.Names().Where(n => !n.EndsWith("-shm", StringComparison.Ordinal)).ToArray());
        // Saving must write through the link; had it put a new file in the link's place, this path
        // would no longer be a link.
        Assert.True(SavePaths.IsLink(linkedFile));
        using var reread = PreferencesStore.ReadOnly(Save, new Log());
        Assert.Equal(6, reread.GetInt("money"));
    }

    [Fact]
    public void A_lock_file_that_is_a_link_is_refused_and_its_target_left_as_it_was()
    {
        SaveProgress(5);
        var target = _elsewhere.File("precious.txt");
        File.WriteAllText(target, "keep me");
        // SaveProgress left a real lock file, which has to go before a link can take its name.
        File.Delete(Save + ".lock");
        File.CreateSymbolicLink(Save + ".lock", target);

        var refused = Assert.Throws<UnsafePathException>(() => PreferencesStore.Open(Save, new Log()));

        Assert.Contains("is a link", refused.Message);
        // Writing a lock record through the link would have destroyed this text, so the refusal
        // must come before any write.
        Assert.Equal("keep me", File.ReadAllText(target));
        using var reread = PreferencesStore.ReadOnly(Save, new Log());
        Assert.Equal(5, reread.GetInt("money"));
    }

    [Fact]
    public async Task Pipes_and_devices_are_told_apart_from_files_and_refused_for_reading_without_waiting()
    {
        var fifo = _save.File("pipe");
        // mkfifo returns 0 on success; checking it here keeps a failed setup from looking like a
        // wrong answer below.
        Assert.Equal(0, Syscall.mkfifo(fifo, FilePermissions.DEFFILEMODE));
        File.WriteAllText(_save.File("plain"), "wait 1\n");
        Assert.Equal("a named pipe", SavePaths.SpecialFileKind(fifo));
        Assert.Equal("a named pipe", SavePaths.SpecialFileKind(Link("to-pipe", fifo)));
        Assert.Equal("a device", SavePaths.SpecialFileKind("/dev/null"));
        Assert.Null(SavePaths.SpecialFileKind(_save.File("plain")));
        // Folders and missing paths also give null, so null means "neither pipe nor device" and
        // does not promise a file.
        Assert.Null(SavePaths.SpecialFileKind(_save.Path));
        Assert.Null(SavePaths.SpecialFileKind(_save.File("nothing")));

        // Nobody writes to the pipe: an open that waited for a writer would never come back.
        var open = Task.Run(() => Assert.Throws<UnsafePathException>(() => SavePaths.OpenForReading(fifo)));
        // WhenAny returns whichever task ends first, so an open that hangs fails after one minute
        // instead of stalling the whole run.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromMinutes(1))));
        // WhenAny does not throw the task's own failure; awaiting it brings out a wrong or missing
        // exception.
        await open;
        using var plain = SavePaths.OpenForReading(_save.File("plain"));
        // "wait 1" and its line break are 7 characters, so the whole plain file was readable.
        Assert.Equal(7, new StreamReader(plain).ReadToEnd().Length);
    }
}
