namespace VoxelEngine;

/// <summary>Resources of one host, loadable by their exact path; the content registers what it ships.</summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, Func<object>> loaders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the loader of <paramref name="path"/>; it runs at every load.</summary>
    public void Register<T>(string path, Func<T> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        lock (loaders) loaders[path] = load;
    }

    public bool Contains(string path) { lock (loaders) return loaders.ContainsKey(path); }

    /// <summary>Loads the resource at exactly this path; throws with a one-line reason when there is none or its loader fails.</summary>
    public T Load<T>(string path) where T : class
    {
        Func<object>? load;
        lock (loaders) loaders.TryGetValue(path, out load);
        if (load is null) throw new KeyNotFoundException($"no resource at '{path}'");
        return load() as T ?? throw new InvalidCastException($"the resource at '{path}' is no {typeof(T).Name}");
    }
}

/// <summary>The running host's resources, in the usual static style.</summary>
public static class Resources
{
    public static T Load<T>(string path) where T : class => EngineHost.Require(nameof(Resources)).Resources.Load<T>(path);
}
