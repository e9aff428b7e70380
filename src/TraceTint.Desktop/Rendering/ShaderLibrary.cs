using System.Numerics;
using Raylib_cs;
using TraceTint.Engine;
using TraceTint.Game.Drawing;
using EngineShader = TraceTint.Engine.Shader;
using Material = TraceTint.Engine.Material;

namespace TraceTint.Desktop;

/// <summary>
/// One compiled GLSL program for one material shader name, with the uniforms it declares and
/// their defaults. Uniform locations are looked up once per property id and kept.
/// </summary>
internal sealed class ShaderProgram
{
    /// <summary>A uniform the program declares, and the value it gets when neither the material nor the block sets it.</summary>
    public readonly record struct Declared(int Id, MaterialPropertyKind Kind, Vector4 Default);

    private readonly Dictionary<int, int> _locations = new();

    public ShaderProgram(string name, Raylib_cs.Shader shader, Declared[] declared)
    {
        Name = name;
        Shader = shader;
        Uniforms = declared;
    }

    public string Name { get; }
    public Raylib_cs.Shader Shader { get; }
    public Declared[] Uniforms { get; }

    /// <summary>The uniform location of a property id (−1 when the program has no such uniform).</summary>
    public int Location(int id)
    {
        if (_locations.TryGetValue(id, out var loc)) return loc;
        var name = EngineShader.PropertyName(id);
        loc = name is null ? -1 : Raylib.GetShaderLocation(Shader, name);
        _locations[id] = loc;
        return loc;
    }
}

/// <summary>
/// The GLSL 330 programs of the material shader names, compiled once after the window opens.
/// Every program shares the attribute names raylib binds (vertexPosition, vertexTexCoord,
/// vertexColor) and the <c>mvp</c> matrix, and names its first sampler <c>_MainTex</c>, which is
/// registered as raylib's diffuse slot so the batch binds the draw's texture to it.
/// Positions reach the programs as world (camera passes), screen pixels (UI) or as given to a
/// draw-now call; <c>mvp</c> takes them to clip space, except in <c>brush-bake</c>, which maps
/// world positions through <c>_CenterSize</c> itself. Depth is flattened: draw order alone decides.
/// </summary>
internal sealed unsafe class ShaderLibrary : IDisposable
{
    private static readonly int Color = ShaderProperties.Color;
    private static readonly int MainTex = ShaderProperties.MainTex;
    private static readonly int MainTexST = ShaderProperties.MainTexST;
    private static readonly int DrawUVDistance = ShaderProperties.DrawUVDistance;
    private static readonly int Alpha = ShaderProperties.Alpha;
    private static readonly int CenterSize = ShaderProperties.CenterSize;
    private static readonly int MaskTex = ShaderProperties.MaskTex;

    private readonly Dictionary<string, ShaderProgram> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<EngineShader, ShaderProgram> _byShader = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _unknownLogged = new(StringComparer.Ordinal);

    public ShaderLibrary()
    {
        var white = new Vector4(1, 1, 1, 1);
        ShaderProgram.Declared Col() => new(Color, MaterialPropertyKind.Color, white);
        ShaderProgram.Declared Tex(int id) => new(id, MaterialPropertyKind.Texture, default);

        Add(ShaderNames.Sprite, WorldVertex, SpriteFragment, [Tex(MainTex), Col()]);
        Add(ShaderNames.Stroke, WorldVertex, StrokeFragment, [Col(), new(DrawUVDistance, MaterialPropertyKind.Float, new Vector4(1, 0, 0, 0))]);
        Add(ShaderNames.StrokeWhole, WorldVertex, StrokeWholeFragment, [Tex(MainTex), Col()]);
        Add(ShaderNames.Dots, WorldVertex, DotsFragment, [Col()]);
        Add(ShaderNames.Area, WorldVertex, SpriteFragment, [Tex(MainTex), Col()]);
        Add(ShaderNames.AreaMask, WorldVertex, SpriteFragment, [Tex(MainTex), Col()]);
        Add(ShaderNames.Pattern, WorldVertex, PatternFragment,
            [Tex(MainTex), new(MainTexST, MaterialPropertyKind.Vector, new Vector4(1, 1, 0, 0)), new(Alpha, MaterialPropertyKind.Float, new Vector4(1, 0, 0, 0)), Col()]);
        // An unset _CenterSize of (0, 0, 2, 2) leaves positions as they are (clip space).
        Add(ShaderNames.BrushBake, BakeVertex, SpriteFragment, [new(CenterSize, MaterialPropertyKind.Vector, new Vector4(0, 0, 2, 2)), Col(), Tex(MainTex)]);
        Add(ShaderNames.BrushTemp, WorldVertex, BrushTempFragment,
            [Col(), Tex(MaskTex), new(CenterSize, MaterialPropertyKind.Vector, new Vector4(0, 0, 2, 2)), Tex(MainTex)]);

        // The game names its shaders in one place; a name without a program is a build fault.
        foreach (var name in ShaderNames.All)
            if (!_byName.ContainsKey(name)) throw new InvalidOperationException($"graphics: no GLSL program for the game's shader '{name}'");
    }

    public ShaderProgram Sprite => _byName[EngineShader.DefaultName];

    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>The program for <paramref name="material"/>'s shader; unknown names draw as <c>sprite</c>, logged once each.</summary>
    public ShaderProgram For(Material? material)
    {
        if (material is null) return Sprite;
        var shader = material.shader;
        if (_byShader.TryGetValue(shader, out var p)) return p;
        if (!_byName.TryGetValue(shader.name, out p))
        {
            if (_unknownLogged.Add(shader.name))
                Log.Warning($"graphics: no program for shader '{shader.name}' (material '{material.name}'); drawing it as '{EngineShader.DefaultName}'");
            p = Sprite;
        }
        _byShader[shader] = p;
        return p;
    }

    private void Add(string name, string vertex, string fragment, ShaderProgram.Declared[] uniforms)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // A program that fails to link comes back as raylib's default one, and drawing with one
        // that failed to compile crashes: refuse both here, while the cause is still clear.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"graphics: the GLSL program for shader '{name}' did not compile or link (raylib's log above says why)");
        var mainTex = Raylib.GetShaderLocation(shader, ShaderProperties.MainTexName);
        shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = mainTex;
        _byName[name] = new ShaderProgram(name, shader, uniforms);
    }

    public void Dispose()
    {
        foreach (var p in _byName.Values) Raylib.UnloadShader(p.Shader);
        _byName.Clear();
        _byShader.Clear();
    }

    private const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragWorld = vertexPosition.xy;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, 0.0, p.w);
        }
        """;

    // World (x, y) to the bound target's clip space: the region's centre at the middle, its size across.
    private const string BakeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform vec4 _CenterSize;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragWorld = vertexPosition.xy;
            gl_Position = vec4((vertexPosition.xy - _CenterSize.xy) / (_CenterSize.zw * 0.5), 0.0, 1.0);
        }
        """;

    private const string SpriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
        }
        """;

    // u runs 0 → 1 along the ribbon by length; everything past the reveal distance is cut.
    private const string StrokeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _Color;
        uniform float _DrawUVDistance;
        out vec4 finalColor;
        float Edge(float v)
        {
            // v runs 0 → 1 across the ribbon: fade the outermost pixel on each side. Where v does
            // not change across the pixel (no coordinate across, or a ribbon edge-on) leave it whole.
            float aa = fwidth(v);
            if (aa < 1e-5) return 1.0;
            return smoothstep(0.0, aa, v) * smoothstep(0.0, aa, 1.0 - v);
        }
        void main()
        {
            if (_DrawUVDistance <= 0.0 || fragTexCoord.x > _DrawUVDistance) discard;
            vec4 c = fragColor * _Color;
            finalColor = vec4(c.rgb, c.a * Edge(fragTexCoord.y));
        }
        """;

    // Decor outlines share this with their round caps: the cap sprite's alpha keeps them round
    // (a ribbon has no texture of its own and samples plain white).
    private const string StrokeWholeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            // A ribbon (v across it 0 → 1) fades its outermost pixel on each side; a cap's sprite is clear there anyway.
            float aa = fwidth(fragTexCoord.y);
            float edge = aa < 1e-5 ? 1.0 : smoothstep(0.0, aa, fragTexCoord.y) * smoothstep(0.0, aa, 1.0 - fragTexCoord.y);
            float k = texture(_MainTex, fragTexCoord).a * edge;
            finalColor = fragColor * _Color * vec4(1.0, 1.0, 1.0, k);
        }
        """;

    // A disc of radius 0.5 in uv space, its edge smoothed over about one pixel.
    private const string DotsFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragTexCoord - vec2(0.5));
            float aa = max(fwidth(d), 1e-4);
            float k = 1.0 - smoothstep(0.5 - aa, 0.5, d);
            vec4 c = fragColor * _Color;
            if (c.a * k <= 0.0) discard;
            finalColor = vec4(c.rgb, c.a * k);
        }
        """;

    // The tile repeats by itself (fract with the unwrapped derivatives), whatever the tile's wrap mode.
    private const string PatternFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform float _Alpha;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            vec4 c = textureGrad(_MainTex, fract(uv), dFdx(uv), dFdy(uv)) * fragColor * _Color;
            finalColor = vec4(c.rgb, c.a * _Alpha);
        }
        """;

    // Growing strokes show only where the region's mask is white; outside the mask's square nothing
    // shows at all, so a clamped edge texel can never smear a stroke beyond the region.
    private const string BrushTempFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragWorld;
        uniform sampler2D _MainTex;
        uniform sampler2D _MaskTex;
        uniform vec4 _CenterSize;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec2 m = (fragWorld - _CenterSize.xy) / _CenterSize.zw + 0.5;
            if (m.x < 0.0 || m.y < 0.0 || m.x > 1.0 || m.y > 1.0) discard;
            vec4 mask = texture(_MaskTex, m);
            float k = min(mask.r, mask.a);
            vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
            if (c.a * k <= 0.0) discard;
            finalColor = vec4(c.rgb, c.a * k);
        }
        """;
}
