using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>
/// The materials regions share. <see cref="Of"/> gives one set per engine, made on first use and
/// kept for the engine's life (across scene reloads), which <see cref="ColorArea.CreateTemplate()"/>
/// uses; the game controller's colour choice sets <c>_Color</c> of <see cref="draw"/> (its texture-draw
/// material) and <see cref="tempDraw"/> (its colour-draw material), so every region bakes and shows
/// strokes in the chosen colour. Shader names and properties are those the desktop backend knows.
/// </summary>
public sealed class ColorAreaMaterials
{
    /// <summary>The shared set of <paramref name="runtime"/>, made with <see cref="CreateDefault"/> on first use.</summary>
    public static ColorAreaMaterials Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrProvide(static _ => CreateDefault());
    }

    /// <summary>A region's normal look (<c>area</c>): its render texture through the mesh's 0–1 coordinates.</summary>
    public required Material color;

    /// <summary>The region being painted (<c>area-mask</c>).</summary>
    public required Material colorStencilMask;

    /// <summary>The pulsing hint (<c>pattern</c>); each region gets its own copy, as its tiling follows its size.</summary>
    public required Material pattern;

    /// <summary>Bakes grown strokes into a region texture (<c>brush-bake</c>, round brush as <c>_MainTex</c>).</summary>
    public required Material draw;

    /// <summary>Strokes still growing, kept inside the region by its mask (<c>brush-temp</c>, round brush as <c>_MainTex</c>).</summary>
    public required Material tempDraw;

    /// <summary>The default set: white region look, a striped grey pattern tile, and a soft round brush in black.</summary>
    public static ColorAreaMaterials CreateDefault()
    {
        var brush = CreateBrushTexture(64);
        var draw = new Material(ShaderNames.BrushBake) { name = "Stroke bake" };
        draw.SetTexture(ColorArea.MainTexId, brush);
        draw.SetColor(ColorArea.ColorId, Color.Black);
        var temp = new Material(ShaderNames.BrushTemp) { name = "Stroke growing" };
        temp.SetTexture(ColorArea.MainTexId, brush);
        temp.SetColor(ColorArea.ColorId, Color.Black);
        var pattern = new Material(ShaderNames.Pattern) { name = "Region pattern" };
        pattern.SetTexture(ColorArea.MainTexId, CreatePatternTile(32));
        pattern.SetColor(ColorArea.ColorId, new Color(0.55f, 0.55f, 0.6f, 0.6f));
        pattern.SetFloat(ColorArea.AlphaId, 0f);
        return new ColorAreaMaterials
        {
            color = new Material(ShaderNames.Area) { name = "Region" },
            colorStencilMask = new Material(ShaderNames.AreaMask) { name = "Region painted" },
            pattern = pattern,
            draw = draw,
            tempDraw = temp,
        };
    }

    /// <summary>A white disc of radius half the side with a soft one-texel rim, transparent around it.</summary>
    public static Texture2D CreateBrushTexture(int side)
    {
        var texture = new Texture2D(side, side) { name = "Round brush", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        var r = side * 0.5f;
        for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
        {
            var dx = x + 0.5f - r;
            var dy = y + 0.5f - r;
            var alpha = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            texture.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Diagonal stripes, a quarter of the tile wide, white on transparent (tinted by the material).</summary>
    public static Texture2D CreatePatternTile(int side)
    {
        var texture = new Texture2D(side, side) { name = "Region pattern tile", wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Bilinear };
        for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
            texture.SetPixel(x, y, (x + y) % side < side / 4 ? Color.White : Color.Clear);
        texture.Apply();
        return texture;
    }
}

public sealed partial class ColorArea
{
    /// <summary>A region object with the current engine's shared materials (<see cref="ColorAreaMaterials.Of"/>); usable as the loader's template.</summary>
    public static ColorArea CreateTemplate() =>
        CreateTemplate(ColorAreaMaterials.Of(Runtime.Current ?? throw new InvalidOperationException($"{nameof(CreateTemplate)}: no engine is running")));

    /// <summary>
    /// Builds a region object as the level loader copies it: the region's mesh filter and renderer
    /// (<see cref="ColorAreaMaterials.color"/>), a hidden "Pattern" child drawing the same mesh with
    /// its own copy of the pattern material, and a "TempDraw" child drawing the growing strokes with
    /// the shared growing-stroke material. The object is active and not yet initialised; call
    /// <see cref="Initialize(System.Numerics.Vector2[], bool)"/> next.
    /// </summary>
    public static ColorArea CreateTemplate(ColorAreaMaterials materials, string name = "ColorArea")
    {
        ArgumentNullException.ThrowIfNull(materials);
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>();
        var region = obj.AddComponent<MeshRenderer>();
        region.sharedMaterial = materials.color;

        var patternObj = new SceneObject("Pattern");
        patternObj.Transform.SetParent(obj.Transform, false);
        patternObj.AddComponent<MeshFilter>();
        var pattern = patternObj.AddComponent<MeshRenderer>();
        pattern.sharedMaterial = new Material(materials.pattern) { name = $"{materials.pattern.name} ({name})" };
        patternObj.SetActive(false);

        var tempObj = new SceneObject("TempDraw");
        tempObj.Transform.SetParent(obj.Transform, false);
        tempObj.AddComponent<MeshFilter>();
        var temp = tempObj.AddComponent<MeshRenderer>();
        temp.sharedMaterial = materials.tempDraw;

        var area = obj.AddComponent<ColorArea>();
        area.meshRenderer = region;
        area.patternRenderer = pattern;
        area.tempDrawMeshRenderer = temp;
        area.colorMaterial = materials.color;
        area.colorStencilMaskMaterial = materials.colorStencilMask;
        area.drawMaterial = materials.draw;
        return area;
    }
}
