namespace TraceTint.Engine;

/// <summary>An ordered set of root objects. The runtime has the active scene and a kept scene for objects that survive reloads.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        obj.Scene?.RemoveRoot(obj);
        if (!_roots.Contains(obj)) _roots.Add(obj);
        obj.SetSceneRecursive(this);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(System.Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Every object of the scene, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in _roots.ToArray())
            foreach (var t in r.Transform.DescendantsAndSelf())
                yield return t.SceneObject;
    }
}

/// <summary>
/// Scene builders registered by name, the active scene and the kept scene. Loading a scene by
/// name takes effect at the end of the current frame: every object of the active scene that was
/// not kept alive is destroyed and the builder creates the new one.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Runtime>> _builders = new(StringComparer.Ordinal);
    private readonly Runtime _runtime;
    private string? _pending;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("Untitled");
        KeptScene = new Scene("Kept");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Objects marked to survive scene loads live here.</summary>
    public Scene KeptScene { get; }

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? SceneLoaded;

    public int LoadCount { get; private set; }

    public void Register(string name, Action<Runtime> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for <paramref name="name"/> to replace the active scene at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"{nameof(LoadScene)}: no scene named '{name}' is registered");
            return;
        }
        _pending = name;
    }

    /// <summary>Replaces the active scene now (start-up, tests).</summary>
    public void LoadSceneImmediate(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        _pending = null;
        foreach (var root in ActiveScene.Roots.ToArray()) Runtime.DestroyImmediate(root);
        ActiveScene = new Scene(name);
        LoadCount++;
        var previous = Runtime.Current;
        Runtime.Current = _runtime;
        try { builder(_runtime); }
        catch (Exception e) { Log.Exception(e, $"building scene '{name}'"); }
        finally { Runtime.Current = previous ?? _runtime; }
        SceneLoaded?.Invoke(ActiveScene);
    }

    internal void RunPendingLoad()
    {
        if (_pending is { } name) LoadSceneImmediate(name);
    }

    /// <summary>Moves the root of <paramref name="obj"/> into the kept scene.</summary>
    public void Keep(SceneObject obj)
    {
        var root = obj.Root;
        KeptScene.AddRoot(root);
    }

    /// <summary>Every object in the active and kept scenes.</summary>
    public IEnumerable<SceneObject> AllObjects() => ActiveScene.AllObjects().Concat(KeptScene.AllObjects());
}
