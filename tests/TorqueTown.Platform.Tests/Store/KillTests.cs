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
    private const int StartingMoney = 1_000_000;
    private const int Seed = 20_251_223;

    private readonly TempDirectory _directory = new();
    private readonly ITestOutputHelper _output;

    public KillTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public void Dispose() => _directory.Dispose();

    [Fact]
    public async Task A_store_killed_at_random_moments_reopens_intact_with_every_reported_commit()
    {
        var path = _directory.File("prefs.db");
        using (var store = PreferencesStore.Open(path, new Log()))
        {
            store.SetInt("money", StartingMoney);
            store.SetInt("purchases", 0);
            store.SetInt("generation", 0);
        }

        var random = new Random(Seed);
        var generation = 0;
        var framesAfterLastReport = new List<int>();
        var runsWithoutReport = 0;
        var backupsChecked = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            var delay = random.Next(5, 401);
            using var child = Process.Start(ChildProgram.StartInfo("write", path, kill.ToString(CultureInfo.InvariantCulture)))!;
            var errors = child.StandardError.ReadToEndAsync();
            var first = await child.StandardOutput.ReadLineAsync();
            if (first != "open " + generation)
            {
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

            var reported = (await rest).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Where(l => l.StartsWith("committed ", StringComparison.Ordinal))
                .Select(l => int.Parse(l["committed ".Length..], CultureInfo.InvariantCulture))
                .DefaultIfEmpty(generation)
                .Max();
            if (reported == generation)
            {
                runsWithoutReport++;
            }

            Assert.DoesNotContain(_directory.Names(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
            Assert.Equal("ok", StoreFileReader.IntegrityCheck(path));
            if (File.Exists(path + ".bak"))
            {
                Assert.Equal("ok", StoreFileReader.IntegrityCheck(path + ".bak"));
                backupsChecked++;
            }

            var log = new Log();
            using (var store = PreferencesStore.Open(path, log))
            {
                Assert.True(store.IsPersistent);
                Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Information);
                var reopened = store.GetInt("generation");
                var purchases = store.GetInt("purchases");
                Assert.True(reopened >= reported, $"run {kill}: generation {reported} was reported committed, the file holds {reopened}");
                Assert.Equal(StartingMoney, store.GetInt("money") + 10 * purchases);
                // The child buys on every third generation, in the same frame as the generation changes.
                Assert.Equal(reopened / 3, purchases);
                framesAfterLastReport.Add(reopened - reported);
                generation = reopened;
            }
        }
        Assert.DoesNotContain(_directory.Names(), n => n.Contains(".corrupt-", StringComparison.Ordinal));

        _output.WriteLine($"{Kills} kills, {generation} frames saved in all, {runsWithoutReport} runs killed before their first reported commit, " +
            $"{backupsChecked} backups checked; frames saved after the last report: max {framesAfterLastReport.Max()}, total {framesAfterLastReport.Sum()}.");
        Assert.True(runsWithoutReport < Kills / 2, $"{runsWithoutReport} of {Kills} runs reported no commit: the kills test too little.");
    }
}
