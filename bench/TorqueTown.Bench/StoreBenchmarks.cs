/*
 * Benchmarks the preferences store against a database in a temporary folder, which Setup creates
 * and Cleanup removes.
 */
using BenchmarkDotNet.Attributes;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.Bench;

/// <summary>What a frame's store work costs on the main thread: a write and the end-of-frame hand-over.</summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private PreferencesStore _store = null!;
    private DirectoryInfo _dir = null!;
    /// <summary>
    /// Rises with each write, so successive writes carry different values.
    /// </summary>
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("torquetown-store-bench-");
        _store = PreferencesStore.Open(Path.Combine(_dir.FullName, "prefs.db"), new Log());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The store is closed before its folder is deleted, because the database file lies inside
        // it.
        _store.Dispose();
        _dir.Delete(true);
    }

    [Benchmark(Description = "end of frame, nothing written")]
    public void IdleFrame() => _store.EndFrame();

    [Benchmark(Description = "one write and the end of frame")]
    public void OneWriteFrame()
    {
        _store.SetInt("money", _n++);
        _store.EndFrame();
    }

    /// <summary>
    /// Returning the value lets BenchmarkDotNet consume it, so the read cannot be optimised away.
    /// </summary>
    [Benchmark(Description = "read an integer")]
    public int Read() => _store.GetInt("money");
}
