using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>
/// One stroke of an outline: a line renderer whose material reveals the polyline from its start
/// up to the distance drawn, a dotted guide on the first child, a start cap and a head cap that
/// follows the drawing, and a path walker that turns drawn distance into a position and decides
/// completion.
/// Lifecycle: built from <see cref="CreateTemplate"/>; <see cref="points"/> and
/// <see cref="loop"/> assigned; <see cref="Initialize"/> once (again after new points);
/// then <see cref="Draw"/> per frame while the pencil is on the paper. The caps show on the first
/// draw; <see cref="ResetState"/> returns to undrawn without rebuilding meshes.
/// </summary>
public sealed class SubOutline : Component
{
    /// <summary>Fraction of the stroke's length the "stroke" material reveals.</summary>
    public static readonly int DrawUVDistanceId = ShaderProperties.DrawUVDistance;

    public static readonly int ColorId = ShaderProperties.Color;

    /// <summary>The line's start and end width.</summary>
    public float radius = 2f;

    /// <summary>Cap at the first point (set on the template).</summary>
    public SpriteRenderer? startDot;

    /// <summary>Cap that follows the drawing head (set on the template).</summary>
    public SpriteRenderer? endDot;

    /// <summary>The polyline, world units; shared with the walker, assigned before <see cref="Initialize"/>.</summary>
    public Vector2[] points = [];

    /// <summary>The polyline's closed flag: a completed loop hides its start cap.</summary>
    public bool loop;

    public float totalLength;

    /// <summary>Distance drawn so far; may run past <see cref="totalLength"/>.</summary>
    public float drawLength;

    public LineRenderer? lineRenderer;

    /// <summary>The line renderer's own material instance, taken by <see cref="Initialize"/>; <see cref="Draw"/> writes to it.</summary>
    public Material? material;

    public MoveAlongPath moveAlongPath = new();

    /// <summary>Set once <see cref="Draw"/> has shown the caps of a stroke in progress.</summary>
    public bool isStartDotVisible;

    public Vector2 center, size;

    /// <summary>
    /// Builds the stroke's renderers from <see cref="points"/>: length and bounds, the line
    /// (reveal at 0), the dotted guide, the caps at the ends, and the walker at the start.
    /// Every call starts from nothing, so a stroke given new points can be initialised again.
    /// </summary>
    public void Initialize()
    {
        totalLength = 0;
        drawLength = 0;
        var n = points.Length;
        var positions = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            positions[i] = new Vector3(points[i], 0);
            if (i > 0) totalLength += Vector2.Distance(points[i - 1], points[i]);
        }
        GameUtility.GetCenterSize(points, out center, out size);
        if (n < 2) Log.Warning($"{nameof(SubOutline)} '{Name}': {n} points make no stroke; it counts as drawn.");

        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer is null)
        {
            Log.Error($"{nameof(SubOutline)} '{Name}' has no {nameof(LineRenderer)}; the stroke will not show.");
        }
        else
        {
            lineRenderer.loop = false;
            lineRenderer.startWidth = radius;
            lineRenderer.endWidth = radius;
            lineRenderer.SetPositions(positions);
            material = lineRenderer.material;
            material.SetFloat(DrawUVDistanceId, 0f);
        }

        var dots = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<DotLineGenerator>() : null;
        if (dots is null)
        {
            Log.Error($"{nameof(SubOutline)} '{Name}' has no dotted guide on its first child.");
        }
        else if (n >= 2)
        {
            var count = (int)(totalLength / dots.padding) + 1;
            dots.Generate(points, count, totalLength / count);
        }

        if (n > 0)
        {
            if (startDot is not null) startDot.Transform.Position = new Vector3(points[0], 0);
            if (endDot is not null) endDot.Transform.Position = new Vector3(points[^1], 0);
        }

        moveAlongPath.points = points;
        moveAlongPath.SetAsStartPoint();
    }

    /// <summary>Adds <paramref name="distance"/> to the stroke: reveal, walker, caps and head.</summary>
    public void Draw(float distance)
    {
        drawLength += distance;
        material?.SetFloat(DrawUVDistanceId, RevealedFraction());
        moveAlongPath.Step(distance);

        if (moveAlongPath.isCompleted)
        {
            if (isStartDotVisible)
            {
                if (loop) SetVisible(startDot, false);
                isStartDotVisible = false;
            }
        }
        else if (!isStartDotVisible)
        {
            SetVisible(startDot, true);
            SetVisible(endDot, true);
            isStartDotVisible = true;
        }

        if (endDot is not null) endDot.Transform.Position = new Vector3(moveAlongPath.currentPosition, 0);
    }

    /// <summary>The walker has gone beyond the last point.</summary>
    public bool IsCompleted() => moveAlongPath.isCompleted;

    /// <summary>Where the drawing head is now.</summary>
    public Vector2 GetCurrentDrawPosition() => moveAlongPath.currentPosition;

    /// <summary>Draws the rest of the stroke and a hair more, so it completes, and shows both caps.</summary>
    public void ForceCompleted()
    {
        Draw(totalLength - drawLength + 0.01f);
        SetVisible(startDot, true);
        SetVisible(endDot, true);
    }

    /// <summary>Back to undrawn: nothing revealed, caps hidden, walker at the start. <see cref="isStartDotVisible"/> is kept.</summary>
    public void ResetState()
    {
        drawLength = 0;
        material?.SetFloat(DrawUVDistanceId, RevealedFraction());
        SetVisible(startDot, false);
        SetVisible(endDot, false);
        moveAlongPath.points = points;
        moveAlongPath.SetAsStartPoint();
    }

    /// <summary>Shows or hides the dotted guide (the first child).</summary>
    public void SetDotsVisible(bool flag)
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(flag);
    }

    /// <summary>The line's <c>_Color</c> and the colour of both caps.</summary>
    public void SetColor(Color color)
    {
        material?.SetColor(ColorId, color);
        if (startDot is not null) startDot.color = color;
        if (endDot is not null) endDot.color = color;
    }

    /// <summary>
    /// Changes the stroke's width after <see cref="Initialize"/>: the line and both caps (decor
    /// outlines are drawn thinner than the outlines the player traces).
    /// </summary>
    public void SetWidth(float width)
    {
        if (!(width > 0)) return;
        var scale = width / radius;
        radius = width;
        if (lineRenderer is not null) lineRenderer.startWidth = lineRenderer.endWidth = width;
        foreach (var cap in new[] { startDot, endDot })
            if (cap is not null) cap.Transform.LocalScale *= scale;
    }

    /// <summary>Width of decor outlines: lighter than the traced ones.</summary>
    public const float DecorLineWidth = 2.5f;

    /// <summary>
    /// Makes <paramref name="lineMaterial"/> the shared material of the line and both caps. The
    /// reveal keeps going to the earlier instance, so such a material shows the whole stroke.
    /// </summary>
    public void SetLineMaterial(Material lineMaterial)
    {
        if (lineRenderer is not null) lineRenderer.sharedMaterial = lineMaterial;
        if (startDot is not null) startDot.sharedMaterial = lineMaterial;
        if (endDot is not null) endDot.sharedMaterial = lineMaterial;
    }

    /// <summary>
    /// Drawn length over total length. A stroke of no length would divide by zero and hand the
    /// shader NaN or infinity: it counts as wholly revealed once anything was drawn.
    /// </summary>
    private float RevealedFraction() =>
        totalLength > 0f ? drawLength / totalLength : (drawLength > 0f ? 1f : 0f);

    private static void SetVisible(SpriteRenderer? cap, bool visible)
    {
        if (cap is not null) cap.Enabled = visible;
    }

    // ---- template ----------------------------------------------------------------------

    /// <summary>Draw order of the stroke parts: guide dots under the line, caps on top.</summary>
    public const int DotsSortingOrder = 10, LineSortingOrder = 11, CapSortingOrder = 12;

    /// <summary>Line width of the game's stroke template: the diameter of a default guide dot.</summary>
    public const float TemplateLineWidth = 4f;

    /// <summary>
    /// A new stroke object as the outline template places it: this component and a line renderer
    /// ("stroke" material, black) on "SubOutline"; child 0 "Dots" with the dotted guide drawn with
    /// <paramref name="dotMaterial"/> (shared, so the play sequence can fade every guide at once;
    /// a fresh "dots" material when none is given); children "StartDot" and "EndDot", the caps,
    /// hidden until the first draw. Sizes suit pictures 100–200 units across.
    /// </summary>
    public static SubOutline CreateTemplate(Material? dotMaterial = null, Material? lineMaterial = null)
    {
        var obj = new SceneObject("SubOutline");
        var line = obj.AddComponent<LineRenderer>();
        line.sharedMaterial = lineMaterial ?? CreateLineMaterial();
        line.sortingOrder = LineSortingOrder;
        var stroke = obj.AddComponent<SubOutline>();
        // As bold as the pictures' own outlines, and as wide as a guide dot, so a traced line
        // covers its guide instead of leaving grey beads along it.
        stroke.radius = TemplateLineWidth;

        var dotsObj = new SceneObject("Dots");
        dotsObj.Transform.SetParent(obj.Transform, false);
        dotsObj.AddComponent<MeshFilter>();
        var dotsRenderer = dotsObj.AddComponent<MeshRenderer>();
        dotsRenderer.sharedMaterial = dotMaterial ?? CreateDotMaterial();
        dotsRenderer.sortingOrder = DotsSortingOrder;
        dotsObj.AddComponent<DotLineGenerator>();

        stroke.startDot = CreateCap(obj, "StartDot", stroke.radius);
        stroke.endDot = CreateCap(obj, "EndDot", stroke.radius);
        return stroke;
    }

    /// <summary>The traced-stroke material: reveals up to <c>_DrawUVDistance</c>, black.</summary>
    public static Material CreateLineMaterial()
    {
        var m = new Material(ShaderNames.Stroke) { name = "Stroke" };
        m.SetColor(ColorId, Color.Black);
        m.SetFloat(DrawUVDistanceId, 0f);
        return m;
    }

    /// <summary>The dotted-guide material: a soft grey.</summary>
    public static Material CreateDotMaterial()
    {
        var m = new Material(ShaderNames.Dots) { name = "Dots" };
        m.SetColor(ColorId, new Color(0.62f, 0.62f, 0.66f, 1f));
        return m;
    }

    /// <summary>A decor-outline material: the whole stroke, ignoring the reveal, in a dark grey.</summary>
    public static Material CreateDecorLineMaterial()
    {
        var m = new Material(ShaderNames.StrokeWhole) { name = "DecorStroke" };
        m.SetColor(ColorId, new Color(0.2f, 0.2f, 0.22f, 1f));
        return m;
    }

    private static SpriteRenderer CreateCap(SceneObject parent, string name, float diameter)
    {
        var cap = new SceneObject(name);
        cap.Transform.SetParent(parent.Transform, false);
        var renderer = cap.AddComponent<SpriteRenderer>();
        renderer.sprite = StrokeArt.Disc(diameter);
        renderer.color = Color.Black;
        renderer.sortingOrder = CapSortingOrder;
        renderer.Enabled = false;
        return renderer;
    }
}

/// <summary>
/// Round sprites for caps and markers, drawn in code (a filled disc and a ring with soft
/// edges), made once per process and shared.
/// </summary>
internal static class StrokeArt
{
    private const int TextureSize = 64;
    private static readonly Lazy<Texture2D> DiscTexture = new(() => Circle("disc", inner: 0f));
    private static readonly Lazy<Texture2D> RingTexture = new(() => Circle("ring", inner: 0.62f));

    /// <summary>A white disc <paramref name="diameter"/> world units across.</summary>
    public static Sprite Disc(float diameter) => Sprite.Create(DiscTexture.Value, TextureSize / diameter, "disc");

    /// <summary>A white ring <paramref name="diameter"/> world units across.</summary>
    public static Sprite Ring(float diameter) => Sprite.Create(RingTexture.Value, TextureSize / diameter, "ring");

    /// <summary>White pixels, alpha 1 between <paramref name="inner"/> and 1 of the radius, with a one-pixel soft edge.</summary>
    private static Texture2D Circle(string name, float inner)
    {
        var t = new Texture2D(TextureSize, TextureSize) { name = name };
        var r = TextureSize / 2f;
        for (var y = 0; y < TextureSize; y++)
            for (var x = 0; x < TextureSize; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                var outerAlpha = Mathf.Clamp01(r - d);
                var innerAlpha = inner <= 0f ? 1f : Mathf.Clamp01(d - inner * r);
                t.SetPixel(x, y, Color.White.WithAlpha(outerAlpha * innerAlpha));
            }
        t.Apply();
        return t;
    }
}
