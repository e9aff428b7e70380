using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>
/// The material shader names the game draws with, one home for the game and the desktop
/// backend (which owns one program per name; see docs/materials.md for what each draws).
/// </summary>
public static class ShaderNames
{
    /// <summary>Sprites, UI images, caps, markers, decoration sprites: the texture tinted by <c>_Color</c>.</summary>
    public const string Sprite = Shader.DefaultName;

    /// <summary>Traced outline strokes, revealed up to <c>_DrawUVDistance</c>.</summary>
    public const string Stroke = "stroke";

    /// <summary>Decoration outlines: the whole ribbon.</summary>
    public const string StrokeWhole = "stroke-whole";

    /// <summary>The dotted guide: a round dot per quad.</summary>
    public const string Dots = "dots";

    /// <summary>A region's mesh showing its render texture.</summary>
    public const string Area = "area";

    /// <summary>The region being painted (as <see cref="Area"/>, marking where growing strokes may show).</summary>
    public const string AreaMask = "area-mask";

    /// <summary>The pulsing hint pattern over a region.</summary>
    public const string Pattern = "pattern";

    /// <summary>Baking grown strokes into a region texture through <c>_CenterSize</c>.</summary>
    public const string BrushBake = "brush-bake";

    /// <summary>Strokes still growing, kept inside their region by <c>_MaskTex</c>.</summary>
    public const string BrushTemp = "brush-temp";

    /// <summary>Every name above, in the order of docs/materials.md.</summary>
    public static IReadOnlyList<string> All { get; } = [Sprite, Stroke, StrokeWhole, Dots, Area, AreaMask, Pattern, BrushBake, BrushTemp];
}

/// <summary>The shader property names the materials use, and their ids, shared by the game and the backend.</summary>
public static class ShaderProperties
{
    public const string ColorName = "_Color";
    public const string MainTexName = "_MainTex";
    public const string MainTexSTName = "_MainTex_ST";
    public const string DrawUVDistanceName = "_DrawUVDistance";
    public const string AlphaName = "_Alpha";
    public const string CenterSizeName = "_CenterSize";
    public const string MaskTexName = "_MaskTex";

    public static readonly int Color = ShaderIds.Color;
    public static readonly int MainTex = ShaderIds.MainTex;
    public static readonly int MainTexST = ShaderIds.MainTexST;
    public static readonly int DrawUVDistance = Shader.PropertyToID(DrawUVDistanceName);
    public static readonly int Alpha = Shader.PropertyToID(AlphaName);
    public static readonly int CenterSize = Shader.PropertyToID(CenterSizeName);
    public static readonly int MaskTex = Shader.PropertyToID(MaskTexName);
}
