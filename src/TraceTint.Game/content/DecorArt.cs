using System.Collections.Concurrent;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Art;

namespace TraceTint.Game.Content;

/// <summary>
/// The art of decoration sprites (a gallery picture's line art): each file is rasterised once
/// per game (the sprites belong to its engine), off the main thread, at <see cref="PixelsPerUnit"/>, and handed to the sprite
/// renderers that show it on the main thread of their engine. Art that cannot be read is logged
/// once and its renderers stay empty.
/// </summary>
public static class DecorArt
{
    /// <summary>Texture pixels per SVG unit: a 160-unit picture becomes 1280 pixels, sharp at the gallery's closest framing on a 1920-pixel display.</summary>
    public const float PixelsPerUnit = 8f;

    /// <summary>The sprite of <paramref name="art"/> (relative to the content folder), rasterised on first request.</summary>
    public static Task<Sprite?> Load(SpriteRef art)
    {
        var session = GameSession.Current;
        var contentDir = session.Content.contentDir;
        var full = Path.GetFullPath(Path.Combine(contentDir, art.path));
        return session.DecorArt.byFile.GetOrAdd(full, f => new Lazy<Task<Sprite?>>(() => Task.Run(() => Rasterize(f, contentDir, art.path)))).Value;
    }

    /// <summary>
    /// Gives <paramref name="renderer"/> the sprite of <paramref name="art"/>, scaled so that it
    /// covers <paramref name="size"/> world units: at once when the art is ready, else on the
    /// engine's main thread as soon as it is (unless the renderer is destroyed by then).
    /// </summary>
    public static void Show(SpriteRenderer renderer, SpriteRef art, Vector2 size)
    {
        var loading = Load(art);
        if (loading.IsCompleted)
        {
            Apply(renderer, loading.GetAwaiter().GetResult(), size);
            return;
        }
        var runtime = renderer.Runtime;
        runtime.Dispatcher.BeginBackground();
        loading.ContinueWith(t => runtime.Dispatcher.PostBackgroundResult(() =>
        {
            if (!renderer.IsDestroyed) Apply(renderer, t.GetAwaiter().GetResult(), size);
        }), TaskScheduler.Default);
    }

    private static void Apply(SpriteRenderer renderer, Sprite? sprite, Vector2 size)
    {
        if (sprite is null) return;
        renderer.sprite = sprite;
        var s = sprite.size;
        renderer.Transform.LocalScale = new Vector3(s.X > 0 ? size.X / s.X : 1f, s.Y > 0 ? size.Y / s.Y : 1f, 1f);
    }

    private static Sprite? Rasterize(string full, string contentDir, string path)
    {
        try
        {
            if (ArtRasterizer.Load(full, contentDir, out var error) is not { } doc)
            {
                Log.Error($"decoration sprite {path}: {error}; it is not drawn");
                return null;
            }
            if (ArtRasterizer.Rasterize(doc, PixelsPerUnit, path) is not { } texture) return null;
            texture.filterMode = FilterMode.Bilinear;
            return Sprite.Create(texture, PixelsPerUnit, path);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"decoration sprite {path}");
            return null;
        }
    }
}

/// <summary>The decoration sprites one game has rasterised or is rasterising, by file.</summary>
public sealed class DecorArtCache
{
    internal readonly ConcurrentDictionary<string, Lazy<Task<Sprite?>>> byFile = new(StringComparer.Ordinal);
}
