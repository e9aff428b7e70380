namespace TraceTint.Engine;

/// <summary>
/// A named object in a scene with a <see cref="Transform"/> and components. A new object is
/// placed at the root of the active scene of <see cref="Runtime.Current"/> (if there is one).
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _lastActiveInHierarchy = true;

    public SceneObject(string name = "SceneObject", Transform? transform = null, Runtime? runtime = null)
    {
        Name = name;
        Transform = transform ?? new Transform();
        Transform.SceneObject = this;
        Runtime = runtime ?? Runtime.Current;
        Runtime?.Scenes.ActiveScene.AddRoot(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public Runtime? Runtime { get; }
    public Scene? Scene { get; internal set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was asked for; it takes effect at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object at the top of this one's parent chain.</summary>
    public SceneObject Root => Transform.Parent is null ? this : Transform.Parent.SceneObject.Root;

    /// <summary>Adds a component; it is created (Awake, then enabled) now if the object is active, else on first activation.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"{nameof(AddComponent)}: '{Name}' is destroyed.");
        if (component.SceneObject is not null) throw new InvalidOperationException($"{nameof(AddComponent)}: component {component.GetType().Name} already belongs to '{component.SceneObject.Name}'.");
        component.SceneObject = this;
        _components.Add(component);
        Runtime?.Register(component);
        if (ActiveInHierarchy) component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Components of this object and its descendants, depth first in child order.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in Transform.DescendantsAndSelf())
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            foreach (var c in t.SceneObject.GetComponents<T>()) yield return c;
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } c) return c;
        return null;
    }

    /// <summary>Activates or deactivates the object; components below it are enabled or disabled in order.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent is null) Runtime?.Scenes.ActiveScene.AddRoot(this);
        else Scene?.RemoveRoot(this);
        if (Transform.Parent is { } p) SetSceneRecursive(p.SceneObject.Scene);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        foreach (var t in Transform.DescendantsAndSelf()) t.SceneObject.Scene = scene;
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) ActivateTree();
        else DeactivateTree();
    }

    private void ActivateTree()
    {
        if (!ActiveInHierarchy || IsDestroyed) return;
        _lastActiveInHierarchy = true;
        using (var components = new Snapshot<Component>(_components))
            foreach (var c in components.Items) c.Activate();
        using var children = new Snapshot<Transform>(Transform.Children);
        foreach (var child in children.Items)
            if (child.SceneObject._activeSelf) child.SceneObject.ActivateTree();
    }

    internal void DeactivateTree()
    {
        if (!_lastActiveInHierarchy) return;
        _lastActiveInHierarchy = false;
        using (var components = new Snapshot<Component>(_components))
            foreach (var c in components.Items) c.Deactivate();
        using var children = new Snapshot<Transform>(Transform.Children);
        foreach (var child in children.Items) child.SceneObject.DeactivateTree();
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Destroys the object at the end of the frame.</summary>
    public void Destroy() => Runtime.Destroy(this);

    public override string ToString() => Name;
}
