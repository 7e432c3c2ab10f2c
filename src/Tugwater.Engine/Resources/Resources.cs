namespace Tugwater.Engine;

/// <summary>A world's assets and lazy builders by path, reached through <see cref="Resources"/>.</summary>
internal sealed class ResourceStore
{
    readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<object>> builders = new(StringComparer.Ordinal);

    public void Register(string path, object asset)
    {
        builders.Remove(path);
        assets[path] = asset;
    }

    public void RegisterLazy(string path, Func<object> build)
    {
        assets.Remove(path);
        builders[path] = build;
    }

    public bool Contains(string path) => assets.ContainsKey(path) || builders.ContainsKey(path);

    public T? Load<T>(string path) where T : class
    {
        if (!assets.TryGetValue(path, out var asset))
        {
            if (!builders.Remove(path, out var build)) return null;
            asset = build();
            assets[path] = asset;
        }
        return asset as T;
    }

    public IEnumerable<string> Paths => assets.Keys.Concat(builders.Keys);
}

/// <summary>
/// The resource store: assets (templates, sprites, materials, clips...) by path. A template may be
/// registered with a builder that runs on its first load.
/// </summary>
public static class Resources
{
    public static void Register(string path, object asset) => EngineWorld.Current.resources.Register(path, asset);

    /// <summary>Registers an asset built the first time it is loaded.</summary>
    public static void RegisterLazy(string path, Func<object> build) => EngineWorld.Current.resources.RegisterLazy(path, build);

    public static bool Contains(string path) => EngineWorld.Current.resources.Contains(path);

    /// <summary>The asset at <paramref name="path"/> when it is a <typeparamref name="T"/>; nothing otherwise.</summary>
    public static T? Load<T>(string path) where T : class => EngineWorld.Current.resources.Load<T>(path);

    public static IEnumerable<string> Paths => EngineWorld.Current.resources.Paths;
}
