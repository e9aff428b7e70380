using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Dev;

/// <summary>
/// A review scene: the first gallery picture of the catalogue as level loading builds it, its
/// decoration sprites (the line art) drawn by sprite renderers with a decoration sprite
/// material, framed whole by the camera. The art is rasterised before the first frame, so
/// every screenshot shows it.
/// </summary>
public sealed class GalleryDemo : Component
{
    /// <summary>Space around the picture, as a factor of its half height.</summary>
    public const float FrameMargin = 1.1f;

    public static readonly Color Background = Color.FromBytes(250, 246, 238);

    public Camera? demoCamera;
    public LevelController? level;
    public Material decorSpriteMaterial = new(ShaderNames.Sprite) { name = "DecorSprite" };

    /// <summary>The scene; null (logged) when the catalogue has no gallery picture.</summary>
    public static GalleryDemo? Build(Runtime runtime, ContentCatalogue catalogue)
    {
        var template = catalogue.levelCollection.levelGalleryPrefabs.FirstOrDefault();
        if (template is null)
        {
            Log.Error($"{nameof(GalleryDemo)}: the catalogue has no gallery picture");
            return null;
        }
        // A review scene may wait at start-up; the game never does.
        foreach (var d in template.decorSprites) DecorArt.Load(d.sprite).GetAwaiter().GetResult();

        var demo = new SceneObject("Gallery Demo", runtime: runtime).AddComponent<GalleryDemo>();
        var camObj = new SceneObject("Main Camera", runtime: runtime) { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = demo.demoCamera = camObj.AddComponent<Camera>();
        cam.backgroundColor = Background;
        cam.clearFlags = CameraClearFlags.SolidColor;

        var level = demo.level = template.Instantiate(runtime);
        foreach (var sprite in level.decorSpriteRenderers) sprite.sharedMaterial = demo.decorSpriteMaterial;
        demo.Frame();
        Log.Info($"{nameof(GalleryDemo)}: '{template.id}' with {level.decorSpriteRenderers.Count} decoration sprite(s)");
        return demo;
    }

    protected override void Update() => Frame();

    /// <summary>Fits every decoration sprite, with a margin, into the window's current shape.</summary>
    public void Frame()
    {
        if (demoCamera is null || level is null || level.template is not { } t || t.decorSprites.Count == 0) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var d in t.decorSprites)
        {
            min = Vector2.Min(min, d.position - d.size / 2);
            max = Vector2.Max(max, d.position + d.size / 2);
        }
        var aspect = MathF.Max(demoCamera.aspect, 1e-3f);
        demoCamera.orthographicSize = MathF.Max((max.Y - min.Y) * 0.5f, (max.X - min.X) * 0.5f / aspect) * FrameMargin;
        demoCamera.Transform.Position = new Vector3((min + max) / 2, -10);
    }
}
