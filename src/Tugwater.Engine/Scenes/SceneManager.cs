namespace Tugwater.Engine;

/// <summary>A loaded scene: a name and a build index. Its objects die when another scene is loaded in its place.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsPersistent => BuildIndex == -1;
    public override string ToString() => $"scene '{Name}' ({BuildIndex})";
}

/// <summary>A world's registered scenes, the loaded one and a requested load, reached through <see cref="SceneManager"/>.</summary>
internal sealed class SceneRegistry(ObjectRegistry objects)
{
    sealed record Entry(int BuildIndex, string Name, Action Build);

    readonly List<Entry> registered = new();
    Entry? pendingLoad;
    Scene active = new("Untitled", 0);
    readonly Scene persistent = new("DontDestroyOnLoad", -1);

    public Scene ActiveScene => active;
    internal Scene PersistentScene => persistent;
    public int LoadCount { get; private set; }

    public void Register(int buildIndex, string name, Action build)
    {
        registered.RemoveAll(e => e.BuildIndex == buildIndex || e.Name == name);
        registered.Add(new Entry(buildIndex, name, build));
    }

    public int SceneCount => registered.Count;

    public bool IsRegistered(int buildIndex) => registered.Exists(e => e.BuildIndex == buildIndex);

    public int FirstBuildIndex { get; set; }

    public void LoadScene(int buildIndex) =>
        pendingLoad = registered.Find(e => e.BuildIndex == buildIndex)
                      ?? throw new ArgumentException($"no scene with build index {buildIndex}");

    public void LoadScene(string name) =>
        pendingLoad = registered.Find(e => e.Name == name)
                      ?? throw new ArgumentException($"no scene named '{name}'");

    internal bool HasPendingLoad => pendingLoad is not null;

    public void LoadNow(int buildIndex)
    {
        LoadScene(buildIndex);
        CompletePendingLoad();
    }

    internal void CompletePendingLoad()
    {
        var entry = pendingLoad;
        if (entry is null) return;
        pendingLoad = null;
        objects.DestroyScene(active);
        active = new Scene(entry.Name, entry.BuildIndex);
        LoadCount++;
        objects.BeginBatch();
        try { entry.Build(); }
        finally { objects.EndBatch(); }
        // A scene load is the moment to collect: the old scene is garbage now, and a collection later, in
        // the middle of play (a gate's burst of copies), would have to promote it all.
        GC.Collect();
    }

    internal void MarkPersistent(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("only scene objects can outlive a scene"),
        };
        var root = go.Transform.Root.GameObject;
        if (root.scene is null) throw new InvalidOperationException("a template is outside every scene already");
        objects.MoveToScene(root, persistent);
    }
}

/// <summary>Scenes are registered by build index and name with a builder that makes their objects.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => EngineWorld.Current.scenes.ActiveScene;
    internal static Scene PersistentScene => EngineWorld.Current.scenes.PersistentScene;
    public static int LoadCount => EngineWorld.Current.scenes.LoadCount;

    public static void Register(int buildIndex, string name, Action build) => EngineWorld.Current.scenes.Register(buildIndex, name, build);

    public static int SceneCount => EngineWorld.Current.scenes.SceneCount;

    /// <summary>Whether a scene is registered at <paramref name="buildIndex"/>.</summary>
    public static bool IsRegistered(int buildIndex) => EngineWorld.Current.scenes.IsRegistered(buildIndex);

    /// <summary>The build index a host opens first (0 unless the game says otherwise, as the level editor's option does).</summary>
    public static int FirstBuildIndex
    {
        get => EngineWorld.Current.scenes.FirstBuildIndex;
        set => EngineWorld.Current.scenes.FirstBuildIndex = value;
    }

    /// <summary>Loads the scene at the end of this frame, in place of the current one.</summary>
    public static void LoadScene(int buildIndex) => EngineWorld.Current.scenes.LoadScene(buildIndex);

    public static void LoadScene(string name) => EngineWorld.Current.scenes.LoadScene(name);

    internal static bool HasPendingLoad => EngineWorld.Current.scenes.HasPendingLoad;

    /// <summary>Loads a scene now: used by hosts to open the first scene, and at the end of a frame.</summary>
    public static void LoadNow(int buildIndex) => EngineWorld.Current.scenes.LoadNow(buildIndex);

    internal static void CompletePendingLoad() => EngineWorld.Current.scenes.CompletePendingLoad();

    internal static void MarkPersistent(EngineObject obj) => EngineWorld.Current.scenes.MarkPersistent(obj);
}
