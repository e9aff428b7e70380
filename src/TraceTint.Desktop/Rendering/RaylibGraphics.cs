using System.Numerics;
using Raylib_cs;
using TraceTint.Engine;
using Color = TraceTint.Engine.Color;
using EngineTexture2D = TraceTint.Engine.Texture2D;
using Material = TraceTint.Engine.Material;
using Mesh = TraceTint.Engine.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace TraceTint.Desktop;

/// <summary>
/// The engine's drawing backend on raylib (OpenGL 3.3). Made once the window is open (it
/// compiles every program and loads the fonts then, and fails loudly if a program is bad) and
/// used from the main thread only.
///
/// Everything goes through rlgl's immediate-mode batch: each draw command flushes the batch,
/// binds its program and uniforms, then streams its triangles (as quads, the mode that survives
/// texture switches) with positions already in the pass's space, so the batch's mvp is the pass's
/// view-projection. No managed memory is allocated per frame. Textures, render targets and
/// font atlases are GPU objects made on first use; meshes are streamed each frame and keep no
/// GPU copy. Culling is off (meshes come in either winding) and colour blends with straight alpha
/// while the target's alpha accumulates (source factor 1, destination 1 − source alpha), so
/// strokes baked into a render texture keep their opacity.
/// </summary>
public sealed unsafe class RaylibGraphics : IGraphics, IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly ShaderLibrary _shaders;
    private readonly RaylibFonts _fonts;
    private readonly uint _white;
    private readonly MaterialProperty[] _values = new MaterialProperty[8];
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private bool _scissor;
    private Rect _scissorRect;
    private Rect? _passDirty;

    /// <summary>Set by the host for one frame: the passes that draw to the window draw into this kept picture of it instead.</summary>
    internal RenderTexture2D? ScreenTarget;

    /// <summary>Set by the host for one frame: of the passes that draw to the window (or <see cref="ScreenTarget"/>), only these framebuffer pixels (from the bottom-left) are drawn; null: all.</summary>
    internal Rect? DirtyPixels;
    private bool _disposed;
    private int _textures, _targets;
    private long _made;
    private readonly HashSet<TextureSlot> _liveTextures = new();
    private long _textureBytes, _targetBytes;

    private sealed class TextureSlot
    {
        public RlTexture Texture;
        public long Bytes;
        public string Name = "";
        public long Made;
        public int Version = int.MinValue;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    private sealed class TargetSlot
    {
        public RenderTexture2D Target;
        public long Bytes;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    /// <param name="fontFolder">Where the bundled TTFs are (content/fonts beside the program).</param>
    /// <param name="preloadedFonts">The default fonts rasterised ahead (<see cref="RaylibFonts.Preload"/>), or null.</param>
    /// <param name="fontAtlasSize">Pixel size of the glyph atlases (<see cref="LoadedFont.AtlasSizeFor"/>).</param>
    internal RaylibGraphics(string fontFolder, Task<PreparedFont?[]>? preloadedFonts = null, int fontAtlasSize = LoadedFont.AtlasSize)
    {
        _shaders = new ShaderLibrary();
        // Every program is linked: the compiler's built-in functions are not needed again.
        ShaderCompiler.Release();
        _fonts = new RaylibFonts(fontFolder, preloadedFonts, fontAtlasSize);
        _white = Rlgl.GetTextureIdDefault();
        DeviceName = GlInfo.Renderer() ?? "";
        Log.Info($"graphics: {(DeviceName.Length > 0 ? DeviceName : "unnamed device")}, OpenGL {GlInfo.Version() ?? Rlgl.GetVersion().ToString()}; programs {string.Join(", ", _shaders.Names)}; font {_fonts.Regular.Name}");
    }

    public string DeviceName { get; }

    /// <summary>
    /// Art drawn for the first time is made before the frame instead of on a worker, so a frame
    /// shows the same picture in every run (screenshots).
    /// </summary>
    public bool ArtAtOnce { get; set; }

    public IFontMetrics FontMetrics => _fonts;

    /// <summary>The font used for text whose font is null (the bundled TTF, or raylib's own font when it could not load).</summary>
    internal string DefaultFontName => _fonts.Regular.Name;

    // ---- textures and targets ------------------------------------------------------------

    public void UploadTexture(EngineTexture2D texture)
    {
        if (texture.IsDestroyed) return;
        if (!texture.isReadable)
        {
            if (texture.NativeHandle is TextureSlot kept)
            {
                // The pixels were dropped after their upload: only the sampling can still change.
                if (kept.Filter != texture.filterMode || kept.Wrap != texture.wrapMode) ApplySampling(kept.Texture, texture.filterMode, texture.wrapMode);
                kept.Filter = texture.filterMode;
                kept.Wrap = texture.wrapMode;
                kept.Version = texture.Version;
            }
            else WarnOnce($"texture '{texture.name}' has no pixels to upload; it draws white");
            return;
        }
        var slot = texture.NativeHandle as TextureSlot;
        fixed (Color32* p = texture.Pixels)
        {
            if (slot is null || slot.Texture.Width != texture.width || slot.Texture.Height != texture.height)
            {
                if (slot is not null) ForgetTexture(slot);
                var id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (id == 0)
                {
                    Log.Error($"graphics: texture '{texture.name}' {texture.width}×{texture.height} could not be created");
                    texture.NativeHandle = null;
                    return;
                }
                slot = new TextureSlot
                {
                    Texture = new RlTexture { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                    Bytes = 4L * texture.width * texture.height,
                    Name = texture.name,
                    Made = ++_made,
                };
                texture.NativeHandle = slot;
                _liveTextures.Add(slot);
                _textures++;
                _textureBytes += slot.Bytes;
            }
            else Rlgl.UpdateTexture(slot.Texture.Id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        if (texture.filterMode == FilterMode.Trilinear)
        {
            Raylib.GenTextureMipmaps(ref slot.Texture);
            // The mipmap chain adds a third of the base level, counted once.
            var withChain = 4L * texture.width * texture.height * (slot.Texture.Mipmaps > 1 ? 4 : 3) / 3;
            _textureBytes += withChain - slot.Bytes;
            slot.Bytes = withChain;
        }
        ApplySampling(slot.Texture, texture.filterMode, texture.wrapMode);
        slot.Filter = texture.filterMode;
        slot.Wrap = texture.wrapMode;
        slot.Version = texture.Version;
        texture.OnUploaded();
    }

    public void ReleaseTexture(Texture texture)
    {
        switch (texture.NativeHandle)
        {
            case TextureSlot s:
                Rlgl.DrawRenderBatchActive();
                ForgetTexture(s);
                break;
            case TargetSlot t:
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadRenderTexture(t.Target);
                _targets--;
                _targetBytes -= t.Bytes;
                break;
        }
        texture.NativeHandle = null;
    }

    private void ForgetTexture(TextureSlot slot)
    {
        Rlgl.UnloadTexture(slot.Texture.Id);
        _liveTextures.Remove(slot);
        _textures--;
        _textureBytes -= slot.Bytes;
    }

    /// <summary>The GPU objects alive now, from this backend's own bookkeeping (main thread).</summary>
    public NativeCensus.Graphics Census => new(_textures, _textureBytes, _targets, _targetBytes, _fonts.AtlasCount, _fonts.AtlasBytes);

    /// <summary>How many textures have been made so far; with <see cref="LiveTexturesSince"/>, what a stretch of play left behind.</summary>
    public long TexturesMade => _made;

    /// <summary>The names of the live textures made after the <paramref name="made"/>-th, oldest first.</summary>
    public IEnumerable<string> LiveTexturesSince(long made) =>
        _liveTextures.Where(s => s.Made > made).OrderBy(s => s.Made).Select(s => $"{s.Name} {s.Texture.Width}×{s.Texture.Height}");

    // Meshes are streamed through the batch every frame: there is no GPU copy to free.
    public void ReleaseMesh(Mesh mesh) => mesh.NativeHandle = null;

    public void CreateRenderTarget(RenderTexture target)
    {
        if (target.IsDestroyed || target.NativeHandle is TargetSlot) return;
        var rt = target.depth > 0 ? Raylib.LoadRenderTexture(target.width, target.height) : LoadColorTarget(target.width, target.height);
        if (rt.Id == 0 || rt.Texture.Id == 0 || (target.depth > 0 && !Raylib.IsRenderTextureValid(rt)))
        {
            Log.Error($"graphics: render target '{target.name}' {target.width}×{target.height} could not be created");
            return;
        }
        var slot = new TargetSlot { Target = rt, Filter = target.filterMode, Wrap = target.wrapMode, Bytes = 4L * target.width * target.height * (target.depth > 0 ? 2 : 1) };
        _targets++;
        _targetBytes += slot.Bytes;
        ApplySampling(rt.Texture, slot.Filter, slot.Wrap);
        target.NativeHandle = slot;
        // New targets start transparent rather than with whatever the driver left there.
        ClearTarget(slot, Color.Clear);
    }

    /// <summary>
    /// A framebuffer with a colour texture alone: raylib's own adds a depth buffer as large as the
    /// colour, which nothing here tests.
    /// </summary>
    private static RenderTexture2D LoadColorTarget(int width, int height)
    {
        // rlgl's framebuffer calls leave the screen bound: put back what was bound.
        Rlgl.DrawRenderBatchActive();
        var previous = Rlgl.GetActiveFramebuffer();
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        var complete = false;
        if (rt.Id != 0)
        {
            var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            rt.Texture = new RlTexture { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Rlgl.FramebufferAttach(rt.Id, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            complete = texture != 0 && Rlgl.FramebufferComplete(rt.Id);
            if (!complete) Raylib.UnloadRenderTexture(rt);
        }
        if (previous != 0) Rlgl.EnableFramebuffer(previous);
        else Rlgl.DisableFramebuffer();
        return complete ? rt : default;
    }

    private TargetSlot? Target(RenderTexture target)
    {
        if (target.IsDestroyed) return null;
        if (target.NativeHandle is not TargetSlot slot)
        {
            CreateRenderTarget(target);
            slot = (target.NativeHandle as TargetSlot)!;
            if (slot is null) return null;
        }
        if (slot.Filter != target.filterMode || slot.Wrap != target.wrapMode)
        {
            Rlgl.DrawRenderBatchActive();
            slot.Filter = target.filterMode;
            slot.Wrap = target.wrapMode;
            ApplySampling(slot.Target.Texture, slot.Filter, slot.Wrap);
        }
        return slot;
    }

    /// <summary>The GL texture to sample for <paramref name="texture"/>: white for none, 0 for one that was destroyed.</summary>
    private uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case null:
                return _white;
            case { IsDestroyed: true }:
                return 0;
            case RenderTexture rt:
                return Target(rt) is { } t ? t.Target.Texture.Id : 0;
            case EngineTexture2D t2:
                if (t2.NativeHandle is not TextureSlot s || s.Version != t2.Version)
                {
                    // Art whose pixels are still being made shows from the frame they are ready.
                    if (t2.IsDeferred && !t2.PreparePixels(wait: ArtAtOnce))
                    {
                        Runtime.Current?.MarkMoving();
                        return 0;
                    }
                    Rlgl.DrawRenderBatchActive();
                    UploadTexture(t2);
                }
                return t2.NativeHandle is TextureSlot slot ? slot.Texture.Id : _white;
            default:
                return _white;
        }
    }

    private static void ApplySampling(RlTexture texture, FilterMode filter, TextureWrapMode wrap)
    {
        Raylib.SetTextureFilter(texture, filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when texture.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(texture, wrap switch
        {
            TextureWrapMode.Repeat => TextureWrap.Repeat,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Clamp,
        });
    }

    // ---- clears and draw-now ----------------------------------------------------------------

    public void Clear(RenderTexture? target, bool clearDepth, bool clearColor, Color color)
    {
        if (!clearColor) return; // nothing here tests depth, so a depth-only clear has nothing to do
        if (target is null)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.ClearBackground(ToRl(color));
            return;
        }
        if (Target(target) is { } slot) ClearTarget(slot, color);
    }

    /// <summary>
    /// Clears a target by binding its framebuffer directly and rebinding whatever was bound, so
    /// it is safe in the middle of a pass (raylib's texture mode does not nest).
    /// </summary>
    private void ClearTarget(TargetSlot slot, Color color)
    {
        Rlgl.DrawRenderBatchActive();
        var previous = Rlgl.GetActiveFramebuffer();
        Rlgl.EnableFramebuffer(slot.Target.Id);
        if (_scissor) Rlgl.DisableScissorTest();
        var (r, g, b, a) = color.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        Rlgl.ClearScreenBuffers();
        if (_scissor) Rlgl.EnableScissorTest();
        if (previous != 0) Rlgl.EnableFramebuffer(previous);
        else Rlgl.DisableFramebuffer();
    }

    public void DrawMeshNow(RenderTexture? target, Mesh mesh, in Matrix4x4 matrix, Material material, int pass, MaterialPropertyBlock? properties)
    {
        if (!mesh.IsDrawable || mesh.IsDestroyed) return;
        TargetSlot? slot = null;
        if (target is not null && (slot = Target(target)) is null) return;

        Rlgl.DrawRenderBatchActive();
        if (slot is not null) Raylib.BeginTextureMode(slot.Target);
        var w = slot?.Target.Texture.Width ?? Raylib.GetRenderWidth();
        var h = slot?.Target.Texture.Height ?? Raylib.GetRenderHeight();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        SetDrawState();
        Rlgl.Viewport(0, 0, w, h);
        // Positions reach the program as given: the sprite family reads them as clip space.
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        DrawMesh(mesh, matrix, material, properties, Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        if (slot is not null) Raylib.EndTextureMode(); // restores the screen's viewport and matrices
        else
        {
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    // ---- the frame ----------------------------------------------------------------------------

    public void RenderFrame(RenderFrame frame)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        SetDrawState();
        try
        {
            foreach (ref readonly var pass in frame.Passes)
            {
                var bound = false;
                if (pass.Target is { } t)
                {
                    var slot = Target(t);
                    if (slot is null) continue;
                    Raylib.BeginTextureMode(slot.Target);
                    bound = true;
                }
                else
                {
                    if (ScreenTarget is { } kept)
                    {
                        Raylib.BeginTextureMode(kept);
                        bound = true;
                    }
                    _passDirty = DirtyPixels;
                }
                var vp = pass.Viewport;
                int vx = (int)MathF.Round(vp.X), vy = (int)MathF.Round(vp.Y), vw = (int)MathF.Round(vp.Width), vh = (int)MathF.Round(vp.Height);
                if (vw <= 0 || vh <= 0) { _passDirty = null; if (bound) Raylib.EndTextureMode(); continue; }
                Rlgl.Viewport(vx, vy, vw, vh);
                if (pass.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
                {
                    // Clearing ignores the viewport; the scissor keeps it inside the camera's rectangle.
                    var box = new Rect(vx, vy, vw, vh);
                    if (_passDirty is { } dirty) box = Intersect(box, dirty);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
                    var (r, g, b, a) = pass.Background.ToBytes();
                    Rlgl.ClearColor(r, g, b, a);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.DisableScissorTest();
                }
                Rlgl.SetMatrixModelView(Matrix4x4.Identity);
                // raylib multiplies column vectors; the engine's matrices are row-vector ones.
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.ViewProjection));

                foreach (ref readonly var cmd in frame.CommandsOf(pass))
                {
                    SetClip(cmd.Clipped, cmd.Clip);
                    switch (cmd.Kind)
                    {
                        case DrawKind.Geometry:
                            DrawGeometry(frame, cmd);
                            break;
                        case DrawKind.Mesh when cmd.Mesh is { IsDestroyed: false, IsDrawable: true } m:
                            DrawMesh(m, cmd.Matrix, cmd.Material, cmd.Properties, cmd.Tint);
                            break;
                        case DrawKind.Text when cmd.Text is { } text:
                            DrawText(text, cmd.Matrix, cmd.Tint);
                            break;
                    }
                }
                Rlgl.DrawRenderBatchActive();
                _passDirty = null;
                SetClip(false, default);
                if (bound) Raylib.EndTextureMode();
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            _passDirty = null;
            SetClip(false, default);
            Raylib.EndShaderMode();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return Rect.MinMax(min, Vector2.Max(min, max));
    }

    private static void SetDrawState()
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private void SetClip(bool clipped, Rect clip)
    {
        // Drawing only part of a kept picture: every draw stays inside that part.
        if (_passDirty is { } dirty)
        {
            clip = clipped ? Intersect(clip, dirty) : dirty;
            clipped = true;
        }
        if (clipped == _scissor && (!clipped || clip == _scissorRect)) return;
        Rlgl.DrawRenderBatchActive();
        _scissor = clipped;
        _scissorRect = clip;
        if (!clipped) { Rlgl.DisableScissorTest(); return; }
        var x = (int)MathF.Floor(clip.XMin);
        var y = (int)MathF.Floor(clip.YMin);
        var w = System.Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x);
        var h = System.Math.Max(0, (int)MathF.Ceiling(clip.YMax) - y);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
    }

    /// <summary>
    /// Flushes what was drawn before, then binds <paramref name="program"/> with this draw's
    /// values: the block's over the material's over the program's defaults, so a value one
    /// material set never leaks into the next draw with the same program. Returns the texture to
    /// bind to <c>_MainTex</c>, or 0 when the draw samples a destroyed texture and shows nothing.
    /// </summary>
    private uint Bind(ShaderProgram program, Material? material, MaterialPropertyBlock? block, Texture? mainOverride, bool useOverride)
    {
        Rlgl.DrawRenderBatchActive();
        var shader = program.Shader;
        Raylib.BeginShaderMode(shader);

        var declared = program.Uniforms;
        var n = declared.Length;
        for (var i = 0; i < n; i++)
            _values[i] = new MaterialProperty { Id = declared[i].Id, Kind = declared[i].Kind, Value = declared[i].Default };
        if (material is not null) Overlay(material.Properties.Items, program, n);
        if (block is not null) Overlay(block.Properties.Items, program, n);

        var main = _white;
        for (var i = 0; i < n; i++)
        {
            ref readonly var v = ref _values[i];
            if (v.Id == ShaderIds.MainTex)
            {
                main = TextureId(useOverride ? mainOverride : v.Texture);
                continue;
            }
            Send(program, v);
        }
        _values.AsSpan(0, n).Clear();
        return main;
    }

    /// <summary>Lays <paramref name="items"/> over the declared values; properties the program does not declare are sent as they are, when it has a uniform of that name.</summary>
    private void Overlay(ReadOnlySpan<MaterialProperty> items, ShaderProgram program, int declaredCount)
    {
        foreach (ref readonly var p in items)
        {
            var found = false;
            for (var i = 0; i < declaredCount; i++)
            {
                if (_values[i].Id != p.Id) continue;
                // A declared uniform keeps its declared kind (a colour set on a vector slot is still four floats).
                _values[i].Value = p.Value;
                _values[i].Texture = p.Texture;
                found = true;
                break;
            }
            if (!found && p.Id != ShaderIds.MainTex) Send(program, p);
        }
    }

    private void Send(ShaderProgram program, in MaterialProperty p)
    {
        var loc = program.Location(p.Id);
        if (loc < 0) return;
        switch (p.Kind)
        {
            case MaterialPropertyKind.Float:
                Raylib.SetShaderValue(program.Shader, loc, p.Value.X, ShaderUniformDataType.Float);
                break;
            case MaterialPropertyKind.Color:
            case MaterialPropertyKind.Vector:
                Raylib.SetShaderValue(program.Shader, loc, p.Value, ShaderUniformDataType.Vec4);
                break;
            case MaterialPropertyKind.Texture:
                var id = TextureId(p.Texture);
                Raylib.SetShaderValueTexture(program.Shader, loc, new RlTexture { Id = id == 0 ? _white : id });
                break;
        }
    }

    private void DrawGeometry(RenderFrame frame, in DrawCommand cmd)
    {
        // Sprites and images sample the command's texture (null: white) whatever the material holds.
        var main = Bind(_shaders.For(cmd.Material), cmd.Material, cmd.Properties, cmd.Texture, useOverride: true);
        if (main == 0) return;
        var verts = frame.Vertices;
        var idx = frame.Indices;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(main);
        var i = cmd.FirstIndex;
        var end = cmd.FirstIndex + cmd.IndexCount;
        while (i + 3 <= end)
        {
            var a = idx[i];
            var b = idx[i + 1];
            var c = idx[i + 2];
            // Two triangles (a b c)(a c d) are exactly the quad a b c d.
            if (i + 6 <= end && idx[i + 3] == a && idx[i + 4] == c)
            {
                Put(verts[a]); Put(verts[b]); Put(verts[c]); Put(verts[idx[i + 5]]);
                i += 6;
            }
            else
            {
                Put(verts[a]); Put(verts[b]); Put(verts[c]); Put(verts[c]);
                i += 3;
            }
        }
        Rlgl.End();
    }

    private static void Put(in Vertex v)
    {
        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex3f(v.position.X, v.position.Y, v.position.Z);
    }

    private void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material? material, MaterialPropertyBlock? block, Color tint)
    {
        var main = Bind(_shaders.For(material), material, block, null, useOverride: false);
        if (main == 0) return;
        var pos = mesh.Vertices;
        var uvs = mesh.UVs;
        var cols = mesh.Colors;
        var idx = mesh.Indices;
        var hasUv = uvs.Length >= pos.Length;
        var hasColor = cols.Length >= pos.Length;
        var plainTint = tint == Color.White;
        Color32 tint32 = tint;
        var m = matrix;

        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(main);
        for (var t = 0; t + 3 <= idx.Length; t += 3)
        {
            for (var k = 0; k < 4; k++)
            {
                var vi = idx[t + (k < 3 ? k : 2)];
                var c = hasColor ? cols[vi] : Color32.White;
                if (!plainTint) c = new Color32(Mul(c.r, tint32.r), Mul(c.g, tint32.g), Mul(c.b, tint32.b), Mul(c.a, tint32.a));
                Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                var uv = hasUv ? uvs[vi] : Vector2.Zero;
                Rlgl.TexCoord2f(uv.X, uv.Y);
                var p = Vector3.Transform(pos[vi], m);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
    }

    private static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);

    private void DrawText(TextLayout layout, in Matrix4x4 matrix, Color tint)
    {
        var runs = layout.Runs;
        if (runs.Count == 0) return;
        Bind(_shaders.Sprite, null, null, null, useOverride: true);
        var m = matrix;
        uint bound = 0;
        Rlgl.Begin(DrawMode.Quads);
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var f = _fonts.Resolve(layout.font, run.style);
            if (f.TextureId != bound)
            {
                bound = f.TextureId;
                Rlgl.SetTexture(bound);
            }
            Color32 c = run.color * tint;
            var s = f.Scale(run.fontSize);
            var font = f.Font;
            float aw = font.Texture.Width, ah = font.Texture.Height;
            float pad = font.GlyphPadding;
            var pen = run.position.X;
            var baseline = run.position.Y;
            foreach (var ch in run.text)
            {
                var g = f.Glyph(ch == '\t' ? ' ' : ch);
                if (ch is not (' ' or '\t' or '\u00a0'))
                {
                    var info = font.Glyphs[g];
                    var rec = font.Recs[g];
                    var x0 = pen + (info.OffsetX - pad) * s;
                    var top = baseline + (f.AtlasAscent - info.OffsetY + pad) * s;
                    var x1 = x0 + (rec.Width + 2 * pad) * s;
                    var bottom = top - (rec.Height + 2 * pad) * s;
                    // Atlas rows run top down from v = 0.
                    var u0 = (rec.X - pad) / aw;
                    var u1 = (rec.X + rec.Width + pad) / aw;
                    var v0 = (rec.Y - pad) / ah;
                    var v1 = (rec.Y + rec.Height + pad) / ah;
                    Corner(m, x0, bottom, u0, v1, c);
                    Corner(m, x0, top, u0, v0, c);
                    Corner(m, x1, top, u1, v0, c);
                    Corner(m, x1, bottom, u1, v1, c);
                }
                pen += f.Advance(g) * s;
            }
        }
        Rlgl.End();
    }

    private static void Corner(in Matrix4x4 m, float x, float y, float u, float v, Color32 c)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- read-back ------------------------------------------------------------------------------

    public Color32[] ReadPixels(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image;
        bool topRowFirst;
        if (target is null)
        {
            image = Raylib.LoadImageFromScreen();
            topRowFirst = true; // raylib turns the screen upright for images
        }
        else
        {
            if (Target(target) is not { } slot) return [];
            image = Raylib.LoadImageFromTexture(slot.Target.Texture);
            topRowFirst = false; // a texture read back comes as GL holds it: bottom row first
        }
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var result = new Color32[w * h];
            var src = (Color32*)image.Data;
            for (var y = 0; y < h; y++)
            {
                var from = topRowFirst ? h - 1 - y : y;
                new ReadOnlySpan<Color32>(src + from * w, w).CopyTo(result.AsSpan(y * w, w));
            }
            return result;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private void WarnOnce(string message)
    {
        if (_warned.Add(message)) Log.Warning($"graphics: {message}");
    }

    private static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _fonts.Dispose();
        _shaders.Dispose();
    }
}

/// <summary>The driver's own names of the current GL context (raylib does not pass them on). Main thread, after the window opened.</summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01, GlVersion = 0x1F02;

    /// <summary>The device's name (GL_RENDERER), or null when the driver gives none.</summary>
    public static string? Renderer() => Get(GlRenderer);

    public static string? Version() => Get(GlVersion);

    private static string? Get(uint name)
    {
        try { return System.Runtime.InteropServices.Marshal.PtrToStringUTF8(glGetString(name))?.Trim(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1")]
    private static partial nint glGetString(uint name);
}
