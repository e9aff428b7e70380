using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game;
using TraceTint.Game.Content;
using TraceTint.Game.Dev;
using TraceTint.Game.Drawing;
using TraceTint.Game.UI;

namespace TraceTint.Desktop;

/// <summary>
/// Small scripted scenes that show one backend feature each where a test can find it on a
/// screenshot (<c>--demo NAME</c>). "backend": a sprite, a quad mesh for every material shader,
/// a line ribbon revealed halfway, a render texture baked into and shown by <c>area</c>, a flood
/// filled one shown by <c>area-mask</c>, growing strokes clipped by a mask, a mesh whose shader
/// nobody has, UI text, a faded UI image, a clipped one and a half-filled one. The world camera sees 20 units top to bottom around the origin; <see cref="Spots"/>
/// names where everything is. "drawing": <see cref="DrawingDemo"/>, a catalogue picture traced
/// and painted by a script through the real drawing components, on a fixed frame time
/// (<see cref="FixedFrameTime"/>) so that frame N always shows the same picture. "screens":
/// <see cref="ScreenKitDemo"/>, a sample popup with a scrolling list and the keyboard focus shown.
/// "gallery": <see cref="GalleryDemo"/>, the first gallery picture with its line art.
/// "gallery-list" and "gallery-half": <see cref="GalleryReview"/>, the game itself on a sample of
/// gallery progress with the gallery list open, or a gallery picture resumed half painted; they
/// write that sample into the record, so without <c>--data-dir</c> they run on a scratch folder.
/// "pens", "reveal", "themes": <see cref="PenScreensDemo"/>, the game with that screen opened.
/// "settings", "rating", "picker": <see cref="ScreensReview"/>, the game with that screen open.
/// "ads-interstitial", "ads-rewarded", "ads-banner", "ads-banner-win", "ads-banner-settings": <see cref="AdsReview"/>, the game with one
/// house ad format on screen (also on a scratch folder without <c>--data-dir</c>).
/// "album", "album-picture", "album-replay": <see cref="AlbumReview"/>, "My pictures" opened on
/// the album of the data directory, its newest picture, or that picture's replay half way.
/// "strokes": <see cref="StrokesInWindow"/>, the first levels painted by a person's scribble through
/// the real pointer (xdotool), with the strokes each region took.
/// </summary>
public static class Demos
{
    public const string Backend = "backend";
    public const string Drawing = "drawing";
    public const string Screens = "screens";
    public const string Gallery = "gallery";
    public const string GalleryList = "gallery-list";
    public const string GalleryHalf = "gallery-half";

    public static IReadOnlyList<string> Names { get; } = [Backend, Drawing, Screens, Gallery, GalleryList, GalleryHalf, .. ScreensReview.Names, .. AdsReview.Names, PenScreensDemo.Pens, PenScreensDemo.Reveal, PenScreensDemo.Themes, .. AlbumReview.Names, StrokesInWindow.Name];

    /// <summary>
    /// The game time every frame of demo <paramref name="name"/> advances by, or null for the
    /// window's measured frame time. Scripted demos count frames, so their screenshots must not
    /// depend on how fast the machine draws.
    /// </summary>
    public static float? FixedFrameTime(string? name) => name switch
    {
        Drawing => DrawingDemo.FrameTime,
        Screens => ScreenKitDemo.FrameTime,
        PenScreensDemo.Pens or PenScreensDemo.Reveal or PenScreensDemo.Themes => PenScreensDemo.FrameTime,
        StrokesInWindow.Name => 1f / 60f,
        _ => null,
    };

    /// <summary>
    /// Whether demo <paramref name="name"/> shows what its screenshot is for. Scenes that wait on
    /// the game's own start-up (its content, the ad networks) hold the screenshot past its frame
    /// until their screen has settled.
    /// </summary>
    public static bool ReadyForScreenshot(string? name, Runtime runtime) => name switch
    {
        null => true,
        _ when AlbumReview.Names.Contains(name) => AlbumReview.Settled,
        GalleryList or GalleryHalf or PenScreensDemo.Pens or PenScreensDemo.Reveal or PenScreensDemo.Themes => ReviewSettle.Settled(runtime),
        _ when ScreensReview.Names.Contains(name) || AdsReview.Names.Contains(name) => ReviewSettle.Settled(runtime),
        _ => true,
    };

    /// <summary>Half the world height the demo camera sees.</summary>
    public const float CameraSize = 10f;

    public static readonly Color Background = Color.FromBytes(250, 246, 238);

    /// <summary>Where each piece of the backend demo sits (world units, centres of 2 × 2 squares unless said).</summary>
    public static class Spots
    {
        public static readonly Vector2 Sprite = new(-3f, 7f);
        public static readonly Vector2 UnknownShader = new(3f, 7f);
        public static readonly Vector2 MeshSprite = new(-4f, 3.5f);
        public static readonly Vector2 Stroke = new(-1.33f, 3.5f);
        public static readonly Vector2 StrokeWhole = new(1.33f, 3.5f);
        public static readonly Vector2 Dots = new(4f, 3.5f);
        public static readonly Vector2 Area = new(-4f, 0f);
        public static readonly Vector2 AreaMask = new(-1.33f, 0f);
        public static readonly Vector2 Pattern = new(1.33f, 0f);
        public static readonly Vector2 BrushTemp = new(4f, 0f);
        /// <summary>The ribbon runs from x = −4 to 4 at this height, 0.8 units wide.</summary>
        public const float LineY = -4f;
    }

    public static readonly Color SpriteColor = Color.FromBytes(220, 40, 40);
    public static readonly Color MeshColor = Color.FromBytes(40, 80, 220);
    public static readonly Color StrokeColor = Color.FromBytes(200, 40, 200);
    public static readonly Color StrokeWholeColor = Color.FromBytes(240, 140, 20);
    public static readonly Color DotColor = Color.FromBytes(120, 40, 160);
    public static readonly Color BakeColor = Color.FromBytes(240, 200, 0);
    public static readonly Color FloodColor = Color.FromBytes(0, 180, 200);
    public static readonly Color BrushColor = Color.FromBytes(40, 170, 60);
    public static readonly Color LineColor = Color.FromBytes(0, 110, 110);
    public static readonly Color TextColor = Color.FromBytes(30, 30, 30);
    public static readonly Color UnknownShaderColor = Color.FromBytes(90, 60, 30);
    public static readonly Color MaskedImageColor = Color.FromBytes(200, 0, 90);
    public static readonly Color FilledImageColor = Color.FromBytes(0, 120, 40);

    /// <summary>Name of a shader no backend has: it must draw as a sprite, and be logged once.</summary>
    public const string UnknownShader = "no-such-shader";

    /// <summary>Opens the log in the data directory and shows the demo <paramref name="name"/>.</summary>
    public static void Boot(Runtime runtime, string name, string? dataDir)
    {
        if (name == StrokesInWindow.Name)
        {
            StrokesInWindow.Boot(runtime, dataDir);
            return;
        }
        if (name is PenScreensDemo.Pens or PenScreensDemo.Reveal or PenScreensDemo.Themes)
        {
            // The game itself, with one of its screens opened.
            PenScreensDemo.Boot(runtime, name, dataDir);
            return;
        }
        if (AlbumReview.Names.Contains(name))
        {
            // The game on the album of the data directory given: the player's own when none is.
            AlbumReview.Boot(runtime, name, dataDir);
            return;
        }
        if (AdsReview.Names.Contains(name))
        {
            AdsReview.Boot(runtime, name, dataDir ?? Directory.CreateTempSubdirectory("trace-tint-review-").FullName);
            return;
        }
        if (ScreensReview.Names.Contains(name))
        {
            ScreensReview.Boot(runtime, name, dataDir ?? Directory.CreateTempSubdirectory("trace-tint-review-").FullName);
            return;
        }
        if (name is GalleryList or GalleryHalf)
        {
            // The game itself, on a record the review may change: never the player's own. The
            // review is of the gallery, so the consent form is answered (declined) beforehand.
            var reviewDir = ConsentService.AnswerBeforeReview(dataDir ?? Directory.CreateTempSubdirectory("trace-tint-review-").FullName);
            GameApp.Boot(runtime, new GameLaunch(reviewDir));
            GalleryReview.Attach(runtime, name == GalleryList ? GalleryReview.ReviewMode.List : GalleryReview.ReviewMode.HalfPainted);
            return;
        }
        dataDir = DataDirectory.Resolve(dataDir, GameInfo.DataFolderName);
        Directory.CreateDirectory(dataDir);
        Log.OpenFile(Path.Combine(dataDir, "trace-tint.log"));
        Log.Info($"demo '{name}' starting");
        runtime.Scenes.Register("Demo " + name, name switch
        {
            Drawing => BuildDrawing,
            Screens => r => ScreenKitDemo.Build(r),
            Gallery => r => GalleryDemo.Build(r, ContentCatalogue.Load(ContentCatalogue.DefaultContentDir)),
            _ => BuildBackend,
        });
        runtime.Scenes.LoadSceneImmediate("Demo " + name);
    }

    /// <summary>The drawing demo on the shipped catalogue; an empty scene (logged) when its picture is missing.</summary>
    private static void BuildDrawing(Runtime runtime) =>
        DrawingDemo.Build(runtime, ContentCatalogue.Load(ContentCatalogue.DefaultContentDir));

    private static void BuildBackend(Runtime runtime)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = CameraSize;
        cam.backgroundColor = Background;

        // A sprite: a 4 × 4 texture at 2 pixels per unit is a 2 × 2 square.
        var red = new Texture2D(4, 4) { name = "demo red", filterMode = FilterMode.Point };
        red.Fill(SpriteColor);
        red.Apply();
        var sprite = new SceneObject("Sprite");
        sprite.Transform.Position = new Vector3(Spots.Sprite, 0);
        sprite.AddComponent<SpriteRenderer>().sprite = Sprite.Create(red, pixelsPerUnit: 2f);

        // A shader nobody knows draws as a sprite (twice here, logged once).
        Quad("Mesh unknown", Spots.UnknownShader, Mat(UnknownShader, UnknownShaderColor));
        Quad("Mesh unknown again", Spots.UnknownShader, Mat(UnknownShader, UnknownShaderColor));

        // One quad mesh per material.
        Quad("Mesh sprite", Spots.MeshSprite, Mat(Shader.DefaultName, MeshColor));
        var stroke = Mat(ShaderNames.Stroke, StrokeColor);
        stroke.SetFloat("_DrawUVDistance", 0.5f);
        Quad("Mesh stroke", Spots.Stroke, stroke);
        var whole = Mat(ShaderNames.StrokeWhole, StrokeWholeColor);
        whole.SetFloat("_DrawUVDistance", 0.1f); // ignored by this shader
        Quad("Mesh stroke-whole", Spots.StrokeWhole, whole);
        Quad("Mesh dots", Spots.Dots, Mat(ShaderNames.Dots, DotColor));

        // A region texture: strokes baked into its top half through brush-bake, shown by area.
        var graphics = Graphics.Of(runtime);
        var baked = new RenderTexture(64, 64) { name = "demo region" };
        graphics.ClearTarget(baked, Color.Clear);
        var bake = Mat(ShaderNames.BrushBake, BakeColor);
        bake.SetVector("_CenterSize", new Vector4(Spots.Area, 2, 2));
        DrawInto(graphics, baked, WorldQuad(Spots.Area + new Vector2(0, 0.5f), new Vector2(2, 1)), bake);
        // Read back bottom row first: the unbaked bottom is clear, the baked top is the stroke.
        // Half-transparent strokes keep their alpha in the target (the default blend would square it).
        var half = new RenderTexture(8, 8) { name = "demo half alpha" };
        graphics.ClearTarget(half, Color.Clear);
        var halfBake = Mat(ShaderNames.BrushBake, new Color(1, 0, 0, 0.5f));
        halfBake.SetVector("_CenterSize", new Vector4(0, 0, 2, 2));
        DrawInto(graphics, half, WorldQuad(Vector2.Zero, new Vector2(2, 2)), halfBake);
        var px = graphics.ReadPixels(baked);
        var halfPx = graphics.ReadPixels(half);
        Log.Info($"demo read-back: bottom {px[8 * 64 + 32]} top {px[56 * 64 + 32]} half alpha {halfPx[4 * 8 + 4].a}");

        var area = Mat(ShaderNames.Area, Color.White);
        area.mainTexture = baked;
        Quad("Mesh area", Spots.Area, area);

        // A flood fill is a clear of the region texture to one colour.
        var flooded = new RenderTexture(32, 32) { name = "demo flood" };
        graphics.ClearTarget(flooded, FloodColor);
        var areaMask = Mat(ShaderNames.AreaMask, Color.White);
        areaMask.mainTexture = flooded;
        Quad("Mesh area-mask", Spots.AreaMask, areaMask);

        // A 2 × 2 checker tiled twice each way, at half opacity.
        var checker = new Texture2D(2, 2) { name = "demo checker", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Repeat };
        checker.SetPixel(0, 0, Color.Black);
        checker.SetPixel(1, 1, Color.Black);
        checker.SetPixel(1, 0, Color.White);
        checker.SetPixel(0, 1, Color.White);
        checker.Apply();
        var pattern = Mat(ShaderNames.Pattern, Color.White);
        pattern.mainTexture = checker;
        pattern.mainTextureST = new Vector4(2, 2, 0, 0);
        pattern.SetFloat("_Alpha", 0.5f);
        Quad("Mesh pattern", Spots.Pattern, pattern);

        // Growing strokes over a region whose mask covers only its left half.
        var mask = new RenderTexture(32, 32) { name = "demo mask", wrapMode = TextureWrapMode.Clamp };
        graphics.ClearTarget(mask, Color.Clear);
        var white = Mat(ShaderNames.BrushBake, Color.White);
        white.SetVector("_CenterSize", new Vector4(Spots.BrushTemp, 2, 2));
        DrawInto(graphics, mask, WorldQuad(Spots.BrushTemp - new Vector2(0.5f, 0), new Vector2(1, 2)), white);
        var brush = Mat(ShaderNames.BrushTemp, BrushColor);
        brush.SetTexture("_MaskTex", mask);
        brush.SetVector("_CenterSize", new Vector4(Spots.BrushTemp, 2, 2));
        Quad("Mesh brush-temp", Spots.BrushTemp, brush);

        // A traced outline revealed halfway.
        var lineObj = new SceneObject("Line");
        var line = lineObj.AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-4, Spots.LineY, 0), new Vector3(0, Spots.LineY, 0), new Vector3(4, Spots.LineY, 0)]);
        line.widthMultiplier = 0.8f;
        var lineMat = Mat(ShaderNames.Stroke, LineColor);
        lineMat.SetFloat("_DrawUVDistance", 0.5f);
        line.sharedMaterial = lineMat;

        // UI: a caption in the bundled font and an image faded by its group.
        var canvasRt = UIObjects.Create("Canvas");
        canvasRt.Add<Canvas>();
        var caption = UIObjects.Create("Caption", canvasRt).Anchor(new Vector2(0.5f, 1f), new Vector2(1000, 170));
        var text = caption.Add<Text>();
        text.text = "BACKEND";
        text.fontSize = 120;
        text.color = TextColor;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var faded = UIObjects.Create("Faded", canvasRt).Anchor(new Vector2(0f, 0f), new Vector2(200, 200));
        faded.Add<CanvasGroup>().alpha = 0.5f;
        faded.Add<Image>().color = new Color(0, 0, 1, 1);

        // A 200 × 200 image in a 200 × 100 clip at the bottom right: only its lower half shows.
        var clip = UIObjects.Create("Clip", canvasRt).Anchor(new Vector2(1f, 0f), new Vector2(200, 100));
        clip.Add<RectMask2D>();
        var clipped = UIObjects.Create("Clipped", clip).Anchor(new Vector2(0f, 0f), new Vector2(200, 200));
        clipped.Add<Image>().color = MaskedImageColor;

        // A horizontally filled image at the bottom centre, half full from the left.
        var filled = UIObjects.Create("Filled", canvasRt).Anchor(new Vector2(0.5f, 0f), new Vector2(200, 200));
        var fillImage = filled.Add<Image>();
        fillImage.color = FilledImageColor;
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.fillAmount = 0.5f;
    }

    private static Material Mat(string shader, Color color) => new(shader) { color = color, name = $"demo {shader}" };

    private static void Quad(string name, Vector2 centre, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(centre, 0);
        obj.AddComponent<MeshFilter>().sharedMesh = WorldQuad(Vector2.Zero, new Vector2(2, 2));
        obj.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>A quad of <paramref name="size"/> around <paramref name="centre"/> with uvs 0–1.</summary>
    private static Mesh WorldQuad(Vector2 centre, Vector2 size)
    {
        var h = size / 2;
        var mesh = new Mesh { name = "demo quad" };
        mesh.SetVertices([new Vector3(centre - h, 0), new Vector3(centre.X - h.X, centre.Y + h.Y, 0), new Vector3(centre + h, 0), new Vector3(centre.X + h.X, centre.Y - h.Y, 0)]);
        mesh.SetUVs(0, [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void DrawInto(Graphics graphics, RenderTexture target, Mesh mesh, Material material)
    {
        var previous = graphics.ActiveTarget;
        graphics.ActiveTarget = target;
        try { graphics.DrawMeshNow(mesh, Matrix4x4.Identity, material); }
        finally { graphics.ActiveTarget = previous; }
    }
}
