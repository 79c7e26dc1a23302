namespace TorqueTown.Platform.Assets;

/// <summary>
/// The game's resources by path ("cars/a_hatchback", "SceneCars/a", "cell"). Assets are made on
/// first load by a registered factory and kept. Templates are free object trees.
/// </summary>
public sealed class AssetStore
{
    private readonly SortedDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private sealed class Entry(Func<object> factory)
    {
        public Func<object> Factory { get; } = factory;

        public object? Value { get; set; }
    }

    public void Register(string path, Func<object> factory)
    {
        if (!_entries.TryAdd(Normalise(path), new Entry(factory)))
        {
            throw new InvalidOperationException($"The asset {path} is registered twice.");
        }
    }

    public void Register(string path, object value) => Register(path, () => value);

    /// <summary>The asset at the path, made by <paramref name="factory"/> the first time (meshes built in code, shared by every load of a scene).</summary>
    public T GetOrCreate<T>(string path, Func<T> factory) where T : class
    {
        var key = Normalise(path);
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = new Entry(factory);
            _entries.Add(key, entry);
        }
        return Resolve(entry) as T ?? throw new InvalidOperationException($"The asset {path} is not a {typeof(T).Name}.");
    }

    public bool Contains(string path) => _entries.ContainsKey(Normalise(path));

    /// <summary>The asset at the path when it exists and is a <typeparamref name="T"/>; null otherwise.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (!_entries.TryGetValue(Normalise(path), out var entry))
        {
            return null;
        }
        return Resolve(entry) as T;
    }

    /// <summary>Every asset of the type in the folder and its subfolders, in ordinal path order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalise(folder);
        if (prefix.Length > 0)
        {
            prefix += "/";
        }
        // The entries are taken first: a factory may add assets of its own (shared meshes) while they are made.
        var matching = new List<Entry>();
        foreach (var pair in _entries)
        {
            if (pair.Key.StartsWith(prefix, StringComparison.Ordinal))
            {
                matching.Add(pair.Value);
            }
        }
        var result = new List<T>(matching.Count);
        foreach (var entry in matching)
        {
            if (Resolve(entry) is T t)
            {
                result.Add(t);
            }
        }
        return result;
    }

    /// <summary>Paths in a folder, in ordinal order.</summary>
    public List<string> PathsIn(string folder)
    {
        var prefix = Normalise(folder) + "/";
        return _entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    public IEnumerable<string> AllPaths => _entries.Keys;

    private static object Resolve(Entry entry) => entry.Value ??= entry.Factory();

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');
}
