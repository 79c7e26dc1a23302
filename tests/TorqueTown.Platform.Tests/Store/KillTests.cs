/*
 * Starts a child process that saves through a PreferencesStore, kills it after a pseudo-random
 * delay and checks the files it leaves. Each test seeds prefs.db, then loops over KillRepeatedly
 * or KillOnce, which take the "open" and "committed" lines of the child's output as the least the
 * file must hold. The data carries its own check: money + 10 * purchases stays at StartingMoney
 * and purchases equals generation / 3, so a half-saved frame shows. StoreFileReader looks at the
 * files first, because opening the store can change them, and that store is closed before the next
 * child starts.
 */
using System.Diagnostics;
using System.Globalization;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using Xunit.Abstractions;

namespace TorqueTown.Platform.Tests.Store;

/// <summary>
/// A game process saving every frame is killed (SIGKILL) at random moments; each time the file must
/// reopen intact, with every change the process knew was committed and no purchase half-saved.
/// </summary>
public sealed class KillTests : IDisposable
{
    private const int Kills = 24;
    /// <summary>
    /// Every purchase takes 10 from this sum, so after 4 purchases money must read 999,960; any
    /// other pair means that only part of a frame was saved.
    /// </summary>
    private const int StartingMoney = 1_000_000;
    /// <summary>
    /// Fixes the sequence of delays, so each run of the tests waits the same times; where a kill
    /// lands still depends on how fast the child runs.
    /// </summary>
    private const int Seed = 20_251_223;

    private readonly TempDirectory _directory = new();
    private readonly ITestOutputHelper _output;

    public KillTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public void Dispose() => _directory.Dispose();

    /// <summary>
    /// The plain case, without filler rows: the checks are inside KillRepeatedly, and the figures
    /// only go to the test output.
    /// </summary>
    [Fact]
    public async Task A_store_killed_at_random_moments_reopens_intact_with_every_reported_commit()
    {
        var figures = await KillRepeatedly("write", Kills, fillerKeys: 0);
        _output.WriteLine(figures.ToString());
    }

    /// <summary>
    /// The same on a larger store that writes a backup at every flush, so that many kills land while a backup is
    /// being written or renamed: every backup generation left behind is whole and consistent, and an emptied
    /// file comes back from them.
    /// </summary>
    [Fact]
    public async Task A_store_killed_while_it_writes_its_backups_keeps_whole_backups_that_restore_the_progress()
    {
        var figures = await KillRepeatedly("backup", BackupKills, fillerKeys: 3000);
        _output.WriteLine(figures.ToString());
        // With 30 kills at least 5 must land inside a backup step; otherwise the test would pass
        // without having tried what it is for.
        Assert.True(figures.KillsInsideBackup >= BackupKills / 6,
            $"only {figures.KillsInsideBackup} of {BackupKills} kills landed inside a backup step: the test kills too little there.");

        // The file is lost: the newest whole backup brings the progress back, still consistent.
        var newest = File.Exists(_directory.File("prefs.db.bak")) ? _directory.File("prefs.db.bak") : _directory.File("prefs.db.bak2");
        // Read before the save is emptied, as this generation is the exact value the restored
        // store must show below; no child runs in between.
        var backedUp = StoreFileReader.ReadAll(newest)["generation"].Integer;
        File.WriteAllBytes(_directory.File("prefs.db"), []);
        var log = new Log();
        using var store = PreferencesStore.Open(_directory.File("prefs.db"), log);
        Assert.True(log.Contains(LogLevel.Warning, "Progress was restored from the backup " + newest), string.Join("\n", log.Entries));
        Assert.Equal(backedUp, store.GetInt("generation"));
        Assert.Equal(StartingMoney, store.GetInt("money") + 10 * store.GetInt("purchases"));
        Assert.Equal(backedUp / 3, store.GetInt("purchases"));
    }

    /// <summary>
    /// Even runs empty the save and odd runs delete it, so each kind of loss gets 15 runs.
    /// </summary>
    private const int RestoreKills = 30;

    /// <summary>
    /// The save is emptied or deleted beside its backups before every run, and the game is killed while it starts
    /// (while it puts the backup back in place) or soon after: progress never goes back behind the backup or a
    /// reported commit, and every file left is whole.
    /// </summary>
    [Fact]
    public async Task A_store_killed_while_it_restores_a_backup_never_loses_progress_and_leaves_only_whole_files()
    {
        var path = _directory.File("prefs.db");
        using (var store = PreferencesStore.Open(path, new Log()))
        {
            store.SetInt("money", StartingMoney);
            store.SetInt("purchases", 0);
            store.SetInt("generation", 0);
            for (var i = 0; i < 2000; i++)
            {
                store.SetString("filler" + i, new string((char)('a' + i % 26), 100));
            }
        }
        // A first run that saves some generations, so the backups hold progress.
        await KillOnce(path, 0, 300, waitForOpen: true);
        // Opening and closing lets the store recover what the killed child left, so the loop
        // begins from a closed save.
        using (PreferencesStore.Open(path, new Log()))
        {
        }

        var random = new Random(Seed + 1);
        var insideOpen = 0;
        var restoredCopies = 0;
        for (var kill = 0; kill < RestoreKills; kill++)
        {
            // The higher generation of the two backups is the least the save may come back with.
            // It is read before the save is destroyed, and at least one backup must exist, since
            // Max throws on an empty sequence of numbers.
            var floor = new[] { path + ".bak", path + ".bak2" }.Where(File.Exists).Max(b => StoreFileReader.ReadAll(b)["generation"].Integer);
            if (kill % 2 == 0)
            {
                File.WriteAllBytes(path, []);
            }
            else
            {
                File.Delete(path);
            }

            // The delay of 20 to 399 ms counts from the start of the process, not from the open
            // store, so that short delays can hit the restore itself.
            var (reported, opened) = await KillOnce(path, kill, random.Next(20, 400), waitForOpen: false);
            if (!opened)
            {
                insideOpen++;
            }

            Assert.DoesNotContain(_directory.Names(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
            // A kill before the restore put anything in place leaves the save missing or empty.
            // That is allowed here: the reopening below must then bring the progress back from the
            // backups.
            if (File.Exists(path) && new FileInfo(path).Length > 0)
            {
                restoredCopies++;
                Assert.Equal("ok", StoreFileReader.IntegrityCheck(path));
            }
            foreach (var backup in new[] { path + ".bak", path + ".bak2" }.Where(File.Exists))
            {
                Assert.Equal("ok", StoreFileReader.IntegrityCheck(backup));
                var saved = StoreFileReader.ReadAll(backup);
                Assert.Equal(StartingMoney, saved["money"].Integer + 10 * saved["purchases"].Integer);
            }

            // Disposed at the end of each pass, so the save is closed before the next pass empties
            // or deletes it.
            using var reopened = PreferencesStore.Open(path, new Log());
            var generation = reopened.GetInt("generation");
            Assert.True(generation >= floor, $"run {kill}: the backups held generation {floor}, the save came back with {generation}");
            // When the child reported nothing, reported is -1 and this holds trivially; the floor
            // from the backups is then the check that counts.
            Assert.True(generation >= reported, $"run {kill}: generation {reported} was reported committed, the save holds {generation}");
            Assert.Equal(StartingMoney, reopened.GetInt("money") + 10 * reopened.GetInt("purchases"));
            Assert.Equal(generation / 3, reopened.GetInt("purchases"));
            Assert.Equal("ok", StoreFileReader.IntegrityCheck(path));
        }
        _output.WriteLine($"restore: {RestoreKills} kills, {insideOpen} before the store reported it was open, {restoredCopies} left a restored file.");
        // The two limits keep the test meaningful: of 30 kills at least 6 must come before the
        // "open" line, and at least one after it.
        Assert.True(insideOpen >= RestoreKills / 5, $"only {insideOpen} of {RestoreKills} kills landed while the store opened: the test kills too little there.");
        Assert.True(insideOpen < RestoreKills, "every kill landed before the store opened: the restore never finished once.");
    }

    /// <summary>Starts the writing child, kills it after <paramref name="delay"/> ms; the last generation it reported committed, and whether it said it was open.</summary>
    private async Task<(int Reported, bool Opened)> KillOnce(string path, int run, int delay, bool waitForOpen)
    {
        // Both streams are read from the start, because a child that fills a pipe nobody reads
        // would block. The reads end only when the child does, so they are awaited only after it
        // has exited.
        using var child = Process.Start(ChildProgram.StartInfo("write", path, run.ToString(CultureInfo.InvariantCulture)))!;
        var errors = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEndAsync();
        if (waitForOpen)
        {
            // SQLite removes the -wal file when the last connection closes normally, so after a
            // clean close its return shows that the child has opened the database. After 30
            // seconds the wait is given up and the run goes on.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!child.HasExited && DateTime.UtcNow < until && !File.Exists(path + "-wal"))
            {
                await Task.Delay(5);
            }
        }
        await Task.Delay(delay);
        if (child.HasExited)
        {
            // A child that ended before the kill would make the run an ordinary exit and prove
            // nothing, so it fails with the child's error output.
            Assert.Fail($"run {run}: the child ended by itself; {await errors}");
        }
        child.Kill();
        // Kill only sends the signal; the files may be examined once the process is gone and can
        // no longer write.
        await child.WaitForExitAsync();
        Assert.DoesNotContain("[error]", await errors);
        var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The highest number wins: "committed 41" and "committed 42" give 42. Without such a line
        // the result is -1, below any generation.
        var reported = lines
            .Where(l => l.StartsWith("committed ", StringComparison.Ordinal))
            .Select(l => int.Parse(l["committed ".Length..], CultureInfo.InvariantCulture))
            .DefaultIfEmpty(-1)
            .Max();
        return (reported, lines.Any(l => l.StartsWith("open ", StringComparison.Ordinal)));
    }

    private const int BackupKills = 30;

    /// <summary>
    /// Frames is the generation reached at the end, counted over all runs together. BackupsChecked
    /// counts files, so one kill can add two.
    /// </summary>
    private sealed record Figures(string Mode, int Kills, int Frames, int RunsWithoutReport, int BackupsChecked, int KillsInsideBackup, int MaxFramesAfterReport, int FramesAfterReport)
    {
        public override string ToString() =>
            $"{Mode}: {Kills} kills, {Frames} frames saved in all, {RunsWithoutReport} runs killed before their first reported commit, " +
            $"{BackupsChecked} backups checked, {KillsInsideBackup} kills inside a backup step; frames saved after the last report: max {MaxFramesAfterReport}, total {FramesAfterReport}.";
    }

    /// <summary>
    /// Seeds the store, then starts, kills and checks one child after another on the same file, so
    /// each run continues from the generation the last one left. Returns the totals for the caller
    /// to print or to test.
    /// </summary>
    private async Task<Figures> KillRepeatedly(string mode, int kills, int fillerKeys)
    {
        var path = _directory.File("prefs.db");
        using (var store = PreferencesStore.Open(path, new Log()))
        {
            store.SetInt("money", StartingMoney);
            store.SetInt("purchases", 0);
            store.SetInt("generation", 0);
            for (var i = 0; i < fillerKeys; i++)
            {
                store.SetString("filler" + i, new string((char)('a' + i % 26), 100));
            }
        }

        var random = new Random(Seed);
        var generation = 0;
        var framesAfterLastReport = new List<int>();
        var runsWithoutReport = 0;
        var backupsChecked = 0;
        var killsInsideBackup = 0;
        for (var kill = 0; kill < kills; kill++)
        {
            var delay = random.Next(5, 401);
            using var child = Process.Start(ChildProgram.StartInfo(mode, path, kill.ToString(CultureInfo.InvariantCulture)))!;
            var errors = child.StandardError.ReadToEndAsync();
            // The delay starts only after this line arrives, so these kills hit a store that is
            // already open. The line must name the generation the previous pass read; a child that
            // dies early gives null and fails too.
            var first = await child.StandardOutput.ReadLineAsync();
            if (first != "open " + generation)
            {
                // Killed before its errors are awaited, since that read would not end while the
                // child runs.
                child.Kill();
                Assert.Fail($"run {kill}: expected 'open {generation}', got '{first}'; {await errors}");
            }
            var rest = child.StandardOutput.ReadToEndAsync();
            await Task.Delay(delay);
            if (child.HasExited)
            {
                Assert.Fail($"run {kill}: the child ended by itself; {await errors}");
            }
            child.Kill();
            await child.WaitForExitAsync();
            Assert.DoesNotContain("[error]", await errors);

            // Without a report the run counts as having confirmed only the generation it started
            // from.
            var reported = (await rest).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Where(l => l.StartsWith("committed ", StringComparison.Ordinal))
                .Select(l => int.Parse(l["committed ".Length..], CultureInfo.InvariantCulture))
                .DefaultIfEmpty(generation)
                .Max();
            if (reported == generation)
            {
                runsWithoutReport++;
            }

            Assert.DoesNotContain(_directory.Names(), n => n.Contains(".corrupt-", StringComparison.Ordinal) || n.Contains(".stale-", StringComparison.Ordinal));
            Assert.Equal("ok", StoreFileReader.IntegrityCheck(path));
            var names = _directory.Names();
            // Two traces show a kill inside a backup step: the temporary file is still there, or
            // .bak is gone while .bak2 exists, which is the moment between the renames.
            if (names.Contains("prefs.db.bak.tmp") || (!names.Contains("prefs.db.bak") && names.Contains("prefs.db.bak2")))
            {
                killsInsideBackup++;
            }
            var backedUp = new List<int>();
            foreach (var backup in new[] { path + ".bak", path + ".bak2" }.Where(File.Exists))
            {
                Assert.Equal("ok", StoreFileReader.IntegrityCheck(backup));
                var saved = StoreFileReader.ReadAll(backup);
                Assert.Equal(StartingMoney, saved["money"].Integer + 10 * saved["purchases"].Integer);
                backedUp.Add(saved["generation"].Integer);
                backupsChecked++;
            }

            var log = new Log();
            using (var store = PreferencesStore.Open(path, log))
            {
                Assert.True(store.IsPersistent);
                // Recovery after a kill has to be routine: a single warning or error while
                // reopening fails the run.
                Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Information);
                var reopened = store.GetInt("generation");
                var purchases = store.GetInt("purchases");
                Assert.True(reopened >= reported, $"run {kill}: generation {reported} was reported committed, the file holds {reopened}");
                Assert.Equal(StartingMoney, store.GetInt("money") + 10 * purchases);
                // The child buys on every third generation, in the same frame as the generation changes.
                Assert.Equal(reopened / 3, purchases);
                // Seeding makes the filler keys and 3 more; the child adds 3 once a generation is
                // saved and another from generation 97 on. With 3000 fillers and generation 120
                // that is 3000 + 3 + 3 + 1 = 3007.
                Assert.Equal(fillerKeys + 3 + (reopened > 0 ? 3 : 0) + (reopened >= 97 ? 1 : 0), store.Snapshot().Count);
                Assert.All(backedUp, b => Assert.True(b <= reopened, $"run {kill}: a backup of generation {b} is ahead of the file's {reopened}"));
                // Frames that reached the file though their report did not come through: 45 in the
                // file and 42 reported gives 3. This is allowed; the reverse is not.
                framesAfterLastReport.Add(reopened - reported);
                generation = reopened;
            }
        }
        Assert.DoesNotContain(_directory.Names(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
        // Runs without a report check little, so they must stay under half: at most 11 of 24, or
        // 14 of 30.
        Assert.True(runsWithoutReport < kills / 2, $"{runsWithoutReport} of {kills} runs reported no commit: the kills test too little.");
        return new Figures(mode, kills, generation, runsWithoutReport, backupsChecked, killsInsideBackup, framesAfterLastReport.Max(), framesAfterLastReport.Sum());
    }
}
