using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TraceTint.Engine;
using static Raylib_cs.Raylib;

namespace TraceTint.Desktop;

/// <summary>
/// A picture of the window kept while only a small UI element moves on a resting screen (a button's
/// shake, <see cref="Runtime.FrameDirtyRect"/>): each such frame redraws only the rectangle that element
/// covered before and after its step into the kept picture. Where the GL offers a copy of part of the
/// back buffer to the window (GLX's copy of a sub-buffer), only that rectangle is copied and shown;
/// elsewhere the picture is copied whole and the buffers swapped. Under software GL a pass over every
/// pixel of the window is what costs. The first such frame draws and shows the whole picture; the
/// picture is released as soon as anything else moves.
/// </summary>
internal sealed unsafe partial class KeptFrame : IDisposable
{
    /// <summary>Pixels added around the moved rectangle, for edges that anti-aliasing and shadows spread.</summary>
    private const int Margin = 4;

    private RenderTexture2D _target;
    private bool _held;
    private bool _shown;

    public bool IsHeld => _held;

    /// <summary>How the last <see cref="Draw"/> reached the window.</summary>
    public enum Shown
    {
        /// <summary>No picture could be made: draw normally.</summary>
        Not,
        /// <summary>The back buffer holds the whole picture: end the drawing with the usual swap.</summary>
        NeedsSwap,
        /// <summary>The moved rectangle is already on the window; the back buffer must not be swapped.</summary>
        Done,
    }

    /// <summary>
    /// Draws the frame into the kept picture (only <paramref name="dirtyUi"/> when the picture is already up)
    /// and brings it to the window, inside <c>BeginDrawing</c>.
    /// </summary>
    public Shown Draw(Runtime runtime, RaylibGraphics graphics, float dt, Rect dirtyUi, Raylib_cs.Color background)
    {
        int w = GetRenderWidth(), h = GetRenderHeight();
        if (_held && (_target.Texture.Width != w || _target.Texture.Height != h)) Release();
        var whole = !_held || !_shown;
        if (!_held)
        {
            _target = LoadRenderTexture(w, h);
            if (_target.Id == 0) return Shown.Not;
            _held = true;
        }
        // UI space is screen pixels from the bottom-left; the framebuffer may have more pixels than the screen.
        var sx = w / (float)Math.Max(1, GetScreenWidth());
        var sy = h / (float)Math.Max(1, GetScreenHeight());
        var x0 = Math.Clamp((int)MathF.Floor(dirtyUi.XMin * sx) - Margin, 0, w);
        var y0 = Math.Clamp((int)MathF.Floor(dirtyUi.YMin * sy) - Margin, 0, h);
        var x1 = Math.Clamp((int)MathF.Ceiling(dirtyUi.XMax * sx) + Margin, 0, w);
        var y1 = Math.Clamp((int)MathF.Ceiling(dirtyUi.YMax * sy) + Margin, 0, h);

        BeginTextureMode(_target);
        if (!whole)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        }
        ClearBackground(background);
        if (!whole) Rlgl.DisableScissorTest();
        EndTextureMode();

        graphics.ScreenTarget = _target;
        graphics.DirtyPixels = whole ? null : new Rect(x0, y0, x1 - x0, y1 - y0);
        try { FramePresenter.Present(runtime, dt); }
        finally
        {
            graphics.ScreenTarget = null;
            graphics.DirtyPixels = null;
        }
        Rlgl.DrawRenderBatchActive();

        if (!whole && SubBuffer.Shared is { } sub)
        {
            // The kept picture and the back buffer both count rows from the bottom: a straight copy.
            Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, ColorBufferBit);
            Rlgl.BindFramebuffer(Framebuffer, 0);
            sub.Copy(x0, y0, x1 - x0, y1 - y0);
            return Shown.Done;
        }

        // Copied as it is: its pixels are already blended.
        Rlgl.DisableColorBlend();
        DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        _shown = true;
        return Shown.NeedsSwap;
    }

    public void Release()
    {
        if (!_held) return;
        _held = false;
        _shown = false;
        UnloadRenderTexture(_target);
        _target = default;
    }

    public void Dispose() => Release();

    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>
    /// GLX's copy of part of the back buffer to the window, without a swap: the rest of the window keeps
    /// what it shows. Null when the window's context is not GLX's or the GL lacks the call.
    /// </summary>
    private sealed partial class SubBuffer
    {
        private static SubBuffer? s_shared;
        private static bool s_asked;

        private readonly nint _display;
        private readonly nint _drawable;

        private SubBuffer(nint display, nint drawable)
        {
            _display = display;
            _drawable = drawable;
        }

        /// <summary>Asked once, on the window's thread with its context current.</summary>
        public static SubBuffer? Shared
        {
            get
            {
                if (s_asked) return s_shared;
                s_asked = true;
                s_shared = Find();
                Log.Info(s_shared is null
                    ? "window: no copy of part of the back buffer here; a small movement on a resting screen shows the whole kept picture"
                    : "window: a small movement on a resting screen shows only the rectangle it covers");
                return s_shared;
            }
        }

        public void Copy(int x, int y, int width, int height)
        {
            if (width > 0 && height > 0) CopySubBufferMesa(_display, _drawable, x, y, width, height);
        }

        private static SubBuffer? Find()
        {
            if (!OperatingSystem.IsLinux()) return null;
            try
            {
                var display = GetCurrentDisplay();
                var drawable = GetCurrentDrawable();
                if (display == 0 || drawable == 0) return null;
                var extensions = Marshal.PtrToStringUTF8(QueryExtensionsString(display, XDefaultScreen(display)));
                if (extensions is null || !extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
                return new SubBuffer(display, drawable);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
        private static partial nint GetCurrentDisplay();

        [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
        private static partial nint GetCurrentDrawable();

        [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
        private static partial nint QueryExtensionsString(nint display, int screen);

        [LibraryImport("libGL.so.1", EntryPoint = "glXCopySubBufferMESA")]
        private static partial void CopySubBufferMesa(nint display, nint drawable, int x, int y, int width, int height);

        [LibraryImport("libX11.so.6")]
        private static partial int XDefaultScreen(nint display);
    }
}
