using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TraceTint.Engine;
using static Raylib_cs.Raylib;

namespace TraceTint.Desktop;

/// <summary>
/// Draws a frame in which only a small UI element moved on a resting screen (a button's shake,
/// <see cref="Runtime.FrameDirtyRect"/>) by redrawing only the rectangle that element covered before
/// and after its step. Where the GL copies part of the back buffer to the window (GLX's copy of a
/// sub-buffer) and the window shows the last frame, the rectangle is drawn in the back buffer and
/// copied alone: the rest of the window keeps its picture. Elsewhere a picture of the window is kept
/// in a texture, the rectangle redrawn there, and the picture copied whole and swapped; it is drawn
/// whole the first time and released as soon as anything else moves. Under software GL a pass over
/// every pixel of the window is what costs.
/// </summary>
internal sealed unsafe partial class KeptFrame : IDisposable
{
    /// <summary>Pixels added around the moved rectangle, for edges that anti-aliasing and shadows spread.</summary>
    private const int Margin = 4;

    private RenderTexture2D _target;
    private bool _held;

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
    /// Draws the frame, only <paramref name="dirtyUi"/> where the window or the kept picture already shows the
    /// rest (<paramref name="windowCurrent"/>: the window shows the last frame), and brings it to the window, inside <c>BeginDrawing</c>.
    /// </summary>
    public Shown Draw(Runtime runtime, RaylibGraphics graphics, float dt, Rect dirtyUi, Raylib_cs.Color background, bool windowCurrent)
    {
        int w = GetRenderWidth(), h = GetRenderHeight();
        // UI space is screen pixels from the bottom-left; the framebuffer may have more pixels than the screen.
        var sx = w / (float)Math.Max(1, GetScreenWidth());
        var sy = h / (float)Math.Max(1, GetScreenHeight());
        var x0 = Math.Clamp((int)MathF.Floor(dirtyUi.XMin * sx) - Margin, 0, w);
        var y0 = Math.Clamp((int)MathF.Floor(dirtyUi.YMin * sy) - Margin, 0, h);
        var x1 = Math.Clamp((int)MathF.Ceiling(dirtyUi.XMax * sx) + Margin, 0, w);
        var y1 = Math.Clamp((int)MathF.Ceiling(dirtyUi.YMax * sy) + Margin, 0, h);

        if (windowCurrent && SubBuffer.Shared is { } sub)
        {
            // The window keeps the rest of its picture: the rectangle is drawn in the back buffer and copied alone.
            Release();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
            ClearBackground(background);
            Rlgl.DisableScissorTest();
            graphics.DirtyPixels = new Rect(x0, y0, x1 - x0, y1 - y0);
            try { FramePresenter.Present(runtime, dt); }
            finally { graphics.DirtyPixels = null; }
            Rlgl.DrawRenderBatchActive();
            sub.Copy(x0, y0, x1 - x0, y1 - y0);
            return Shown.Done;
        }

        if (_held && (_target.Texture.Width != w || _target.Texture.Height != h)) Release();
        var whole = !_held;
        if (!_held)
        {
            _target = LoadRenderTexture(w, h);
            if (_target.Id == 0) return Shown.Not;
            _held = true;
        }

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

        // Copied as it is: its pixels are already blended.
        Rlgl.DisableColorBlend();
        DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return Shown.NeedsSwap;
    }

    public void Release()
    {
        if (!_held) return;
        _held = false;
        UnloadRenderTexture(_target);
        _target = default;
    }

    public void Dispose() => Release();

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
