using System.Numerics;

namespace TraceTint.Engine;

/// <summary>Driving the UI of a <see cref="HeadlessHost"/> the way a player would.</summary>
public static class HeadlessUI
{
    /// <summary>
    /// Taps the centre of <paramref name="button"/> through the real input path (down one frame,
    /// up the next) and tells whether its click fired. A button that is covered, hidden, inside a
    /// group that lets touches through, or not interactable does not click; the reason is logged.
    /// </summary>
    public static bool Press(this HeadlessHost host, Button button, int finger = 0)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!button.IsActiveAndEnabled)
        {
            Log.Warning($"{nameof(Press)}: button '{button.Name}' is not active");
            return false;
        }
        var centre = ScreenCentre(button.Transform);
        var es = EventSystem.Of(host.Runtime);
        var hit = es.Raycast(centre);
        if (hit is null || EventSystem.FindHandler<IPointerClickHandler>(hit.SceneObject) != button.SceneObject)
            Log.Warning($"{nameof(Press)}: the centre of '{button.Name}' at {centre} is covered by '{hit?.Name ?? "nothing that catches touches"}'");
        else if (!button.IsInteractable())
            Log.Warning($"{nameof(Press)}: button '{button.Name}' is not interactable");

        var clicked = 0;
        void Count() => clicked++;
        button.onClick.AddListener(Count);
        try { host.Tap(centre, finger); }
        finally { button.onClick.RemoveListener(Count); }
        return clicked > 0;
    }

    /// <summary>The screen-pixel centre of a UI element, with its canvas laid out as of now.</summary>
    public static Vector2 ScreenCentre(Transform t)
    {
        if (t is not RectTransform rt) return t.Position.ToVector2();
        foreach (var c in t.SceneObject.GetComponentsInParentChain<Canvas>()) c.UpdateLayout();
        return rt.GetScreenRect().Center;
    }

    /// <summary>
    /// The component <typeparamref name="T"/> on the first active object whose name, or whose path
    /// of names from its root ("Canvas/Popup/Close"), ends with <paramref name="nameOrPath"/>.
    /// </summary>
    public static T? FindUI<T>(this HeadlessHost host, string nameOrPath) where T : class
    {
        foreach (var o in host.Runtime.Scenes.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed || !Matches(o, nameOrPath)) continue;
            if (o.GetComponent<T>() is { } c) return c;
        }
        return null;
    }

    /// <summary>Like <see cref="FindUI{T}"/> for a button, failing with the name when there is none.</summary>
    public static Button FindButton(this HeadlessHost host, string nameOrPath) =>
        host.FindUI<Button>(nameOrPath) ?? throw new InvalidOperationException($"no active button '{nameOrPath}'");

    /// <summary>Taps the button found by <paramref name="nameOrPath"/>; see <see cref="Press(HeadlessHost, Button, int)"/>.</summary>
    public static bool Press(this HeadlessHost host, string nameOrPath) => host.Press(host.FindButton(nameOrPath));

    public static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static bool Matches(SceneObject o, string query)
    {
        if (o.Name == query) return true;
        if (!query.Contains('/')) return false;
        var path = PathOf(o);
        return path == query || path.EndsWith("/" + query, StringComparison.Ordinal);
    }

    private static List<T> GetComponentsInParentChain<T>(this SceneObject o) where T : class
    {
        var list = new List<T>();
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } c) list.Add(c);
        list.Reverse(); // outer canvases first, so nested ones see their parents' scale
        return list;
    }
}
