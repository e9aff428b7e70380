using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

/// <summary>
/// The HUD's art by name, and the plain shapes it falls back on. Names are content paths such as
/// "ui/gallery.svg" or "effects/confetti-1.svg"; whoever loads the art sets <see cref="Provider"/>
/// before the scene is built (returning null for art it does not have), and every control shows its
/// text label alone when its icon is missing. The shapes are white, drawn in code once per session
/// and tinted by the images that use them. Providers and shapes belong to the running session
/// (<see cref="ScreenState"/>): sprites are textures of one engine's graphics.
/// </summary>
public static class UISprites
{
    /// <summary>Looks art up by name; null means none is loaded.</summary>
    public static Func<string, Sprite?>? Provider { get => GameSession.Current.Screens.artProvider; set => GameSession.Current.Screens.artProvider = value; }

    /// <summary>The art named <paramref name="name"/>, or null (a failing provider is logged once per call and treated as none).</summary>
    public static Sprite? Get(string name)
    {
        if (Provider is not { } p) return null;
        try { return p(name); }
        catch (Exception e)
        {
            Log.Warning($"art '{name}' could not be loaded: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A provider that loads each name once through <paramref name="load"/> and keeps the answer
    /// (also a missing one), for <see cref="Provider"/>: loading art is slow and the HUD asks at
    /// every scene build.
    /// </summary>
    public static Func<string, Sprite?> Cached(Func<string, Sprite?> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        var cache = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        return name =>
        {
            if (cache.TryGetValue(name, out var s)) return s;
            return cache[name] = load(name);
        };
    }

    /// <summary>
    /// Loads art by name off the main thread; null means art is only had through
    /// <see cref="Provider"/>. Used for art a level needs when it loads (its icon, the avatar),
    /// so the load never waits for a rasteriser.
    /// </summary>
    public static Func<string, Task<Sprite?>>? AsyncProvider { get => GameSession.Current.Screens.asyncArtProvider; set => GameSession.Current.Screens.asyncArtProvider = value; }

    /// <summary>
    /// Hands the art named <paramref name="name"/> to <paramref name="apply"/> on
    /// <paramref name="runtime"/>'s main thread: at once when it is loaded (or when there is no
    /// <see cref="AsyncProvider"/>, through <see cref="Get"/>), otherwise in a later frame, as soon
    /// as a worker has rasterised it.
    /// </summary>
    public static void Request(string name, Runtime runtime, Action<Sprite?> apply)
    {
        if (GameSession.Of(runtime).Screens.asyncArtProvider is not { } load) { apply(Get(name)); return; }
        Task<Sprite?> task;
        try { task = load(name); }
        catch (Exception e)
        {
            Log.Warning($"art '{name}' could not be loaded: {e.GetType().Name}: {e.Message}");
            apply(null);
            return;
        }
        if (task.IsCompleted) { apply(task.IsCompletedSuccessfully ? task.GetAwaiter().GetResult() : null); return; }
        runtime.Dispatcher.BeginBackground();
        task.ContinueWith(t => runtime.Dispatcher.PostBackgroundResult(() => apply(t.IsCompletedSuccessfully ? t.GetAwaiter().GetResult() : null)), TaskScheduler.Default);
    }

    /// <summary>
    /// Loads art by name off the main thread as a fresh sprite that nothing else holds, for art
    /// shown once and then let go (a level's icon, the picture itself): its owner destroys its
    /// texture when done, so a long session does not keep every picture it ever played.
    /// </summary>
    public static Func<string, Task<Sprite?>>? FreshAsyncProvider { get => GameSession.Current.Screens.freshArtProvider; set => GameSession.Current.Screens.freshArtProvider = value; }

    /// <summary>
    /// As <see cref="Request"/>, but through <see cref="FreshAsyncProvider"/> when there is one;
    /// <paramref name="apply"/> hears whether the sprite is its own to destroy (false: it came
    /// from a shared cache and must be left alone).
    /// </summary>
    public static void RequestFresh(string name, Runtime runtime, Action<Sprite?, bool> apply)
    {
        if (GameSession.Of(runtime).Screens.freshArtProvider is not { } load) { Request(name, runtime, s => apply(s, false)); return; }
        Task<Sprite?> task;
        try { task = load(name); }
        catch (Exception e)
        {
            Log.Warning($"art '{name}' could not be loaded: {e.GetType().Name}: {e.Message}");
            apply(null, false);
            return;
        }
        runtime.Dispatcher.BeginBackground();
        task.ContinueWith(t => runtime.Dispatcher.PostBackgroundResult(() => apply(t.IsCompletedSuccessfully ? t.GetAwaiter().GetResult() : null, true)), TaskScheduler.Default);
    }

    /// <summary>An <see cref="AsyncProvider"/> that rasterises each name once, on a worker thread, through <paramref name="load"/>.</summary>
    public static Func<string, Task<Sprite?>> CachedAsync(Func<string, Sprite?> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        var cache = new System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Task<Sprite?>>>(StringComparer.Ordinal);
        return name => cache.GetOrAdd(name, n => new Lazy<Task<Sprite?>>(() => Task.Run(() => load(n)))).Value;
    }

    /// <summary>The icon of a control ("gallery", "skip", …) or null.</summary>
    public static Sprite? Icon(string name) => Get($"ui/{name}.svg");

    /// <summary>A white rounded square, sliced so its corners keep their size on any rectangle.</summary>
    public static Sprite RoundedRect => GameSession.Current.Screens.rounded ??= MakeRounded(96, 36, "ui-rounded");

    /// <summary>A white pill: a rounded rectangle whose ends are half circles on a button of 128 units' height.</summary>
    public static Sprite Pill => GameSession.Current.Screens.pill ??= MakeRounded(128, 62, "ui-pill");

    /// <summary>A white disc with a soft edge.</summary>
    public static Sprite Circle => GameSession.Current.Screens.circle ??= MakeCircle(128, "ui-circle");

    private static Sprite MakeRounded(int size, int radius, string name)
    {
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Distance outside the inner square whose corners are rounded by the radius.
                var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                var a = Mathf.Clamp01(radius - d + 0.5f);
                Write(rgba, (y * size + x) * 4, a);
            }
        var tex = Texture2D.FromRgba(size, size, rgba, topRowFirst: false, name);
        var b = radius + 2f;
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b), name);
    }

    private static Sprite MakeCircle(int size, string name)
    {
        var rgba = new byte[size * size * 4];
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                Write(rgba, (y * size + x) * 4, Mathf.Clamp01(r - d - 0.5f));
            }
        return Sprite.Create(Texture2D.FromRgba(size, size, rgba, topRowFirst: false, name), 100f, name);
    }

    private static void Write(byte[] rgba, int o, float alpha)
    {
        rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
        rgba[o + 3] = (byte)MathF.Round(alpha * 255f);
    }
}

/// <summary>The level session's art requests, through <see cref="UISprites"/>.</summary>
public sealed class UISpriteRequests : IArtRequests
{
    public void Request(string path, Runtime runtime, Action<Sprite?> apply) => UISprites.Request(path, runtime, apply);

    public void RequestFresh(string path, Runtime runtime, Action<Sprite?, bool> apply) => UISprites.RequestFresh(path, runtime, apply);
}
