using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>
/// Base of the scene managers that exist once per game and are reached by type through
/// <see cref="Instance"/>; the game's session keeps the registered one of each type. The first manager created (or found, or made by <see cref="Instance"/>)
/// is registered; a later one destroys its own object at creation with the log line
/// "Duplicate Singleton: Destroy " and the object's name. With <see cref="dontDestroyOnLoad"/>
/// (the default) the registered manager survives scene reloads, so the reloaded scene's fresh copy
/// is the duplicate and the first manager's timers and state carry on.
/// A registered manager whose object was destroyed, or that belongs to an engine other than the
/// running one, counts as not registered.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>, new()
{
#pragma warning disable IDE1006 // the design's name
    private static T? instance
    {
        get => GameSession.Current.Services.singletons.TryGetValue(typeof(T), out var c) ? (T)c : null;
        set => Register(GameSession.Current, value);
    }
#pragma warning restore IDE1006

    private static void Register(GameSession session, T? manager)
    {
        if (manager is null) session.Services.singletons.Remove(typeof(T));
        else session.Services.singletons[typeof(T)] = manager;
    }

    /// <summary>Keep the manager's object across scene reloads. Set before adding the component: its creation step reads it.</summary>
    public bool dontDestroyOnLoad;

    protected SceneSingleton() => dontDestroyOnLoad = true;

    /// <summary>
    /// The registered manager: if none is, the first <typeparamref name="T"/> in the scene, or else
    /// a new object named after <typeparamref name="T"/> carrying a new one.
    /// </summary>
    public static T Instance
    {
        get
        {
            if (Registered is { } registered) return registered;
            var found = Runtime.Current?.FindObjectOfType<T>() ?? new SceneObject(typeof(T).Name).AddComponent<T>();
            instance = found;
            if (found.dontDestroyOnLoad) found.KeepAlive();
            return found;
        }
    }

    /// <summary>Whether a manager of type <typeparamref name="T"/> is registered.</summary>
    public static bool IsInstanceExisting => Registered is not null;

    private static T? Registered
    {
        get
        {
            var i = instance;
            if (i is null || i.IsDestroyed || i.SceneObject.IsDestroyed) return null;
            var running = Runtime.Current;
            if (running is not null && i.SceneObject.Runtime is { } own && own != running) return null;
            return i;
        }
    }

    /// <summary>
    /// Creation step: a duplicate destroys its object at once; otherwise this manager is
    /// registered (and kept alive if asked). A manager that replaces this step is registered by
    /// <see cref="Instance"/> on first use instead. Overrides that call it should check
    /// <see cref="Component.IsDestroyed"/> afterwards.
    /// </summary>
    protected override void Awake()
    {
        var registered = Registered;
        if (registered is not null && !ReferenceEquals(registered, this))
        {
            Log.Info("Duplicate Singleton: Destroy " + Name);
            Runtime.DestroyImmediate(SceneObject);
            return;
        }
        if (registered is not null) return;

        Register(GameSession.Of(Runtime), (T)this);
        if (dontDestroyOnLoad) KeepAlive();
    }

    private void KeepAlive() => SceneObject.Runtime?.DontDestroyOnLoad(SceneObject);
}
