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

/// <summary>Scenes are registered by build index and name with a builder that makes their objects.</summary>
public static class SceneManager
{
    sealed record Entry(int BuildIndex, string Name, Action Build);

    static readonly List<Entry> registered = new();
    static Entry? pendingLoad;
    static Scene active = new("Untitled", 0);
    static Scene persistent = new("DontDestroyOnLoad", -1);

    public static Scene ActiveScene => active;
    internal static Scene PersistentScene => persistent;
    public static int LoadCount { get; private set; }

    internal static void Reset()
    {
        registered.Clear();
        pendingLoad = null;
        active = new Scene("Untitled", 0);
        persistent = new Scene("DontDestroyOnLoad", -1);
        LoadCount = 0;
    }

    public static void Register(int buildIndex, string name, Action build)
    {
        registered.RemoveAll(e => e.BuildIndex == buildIndex || e.Name == name);
        registered.Add(new Entry(buildIndex, name, build));
    }

    public static int SceneCount => registered.Count;

    /// <summary>Loads the scene at the end of this frame, in place of the current one.</summary>
    public static void LoadScene(int buildIndex) =>
        pendingLoad = registered.Find(e => e.BuildIndex == buildIndex)
                      ?? throw new ArgumentException($"no scene with build index {buildIndex}");

    public static void LoadScene(string name) =>
        pendingLoad = registered.Find(e => e.Name == name)
                      ?? throw new ArgumentException($"no scene named '{name}'");

    internal static bool HasPendingLoad => pendingLoad is not null;

    /// <summary>Loads a scene now: used by hosts to open the first scene, and at the end of a frame.</summary>
    public static void LoadNow(int buildIndex)
    {
        LoadScene(buildIndex);
        CompletePendingLoad();
    }

    internal static void CompletePendingLoad()
    {
        var entry = pendingLoad;
        if (entry is null) return;
        pendingLoad = null;
        World.DestroyScene(active);
        active = new Scene(entry.Name, entry.BuildIndex);
        LoadCount++;
        World.BeginBatch();
        try { entry.Build(); }
        finally { World.EndBatch(); }
        // A scene load is the moment to collect: the old scene is garbage now, and a collection later, in
        // the middle of play (a gate's burst of copies), would have to promote it all.
        GC.Collect();
    }

    internal static void MarkPersistent(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("only scene objects can outlive a scene"),
        };
        var root = go.Transform.Root.GameObject;
        if (root.scene is null) throw new InvalidOperationException("a template is outside every scene already");
        World.MoveToScene(root, persistent);
    }
}
