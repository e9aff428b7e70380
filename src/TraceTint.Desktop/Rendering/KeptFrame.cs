using System.Numerics;
using Raylib_cs;
using TraceTint.Engine;
using static Raylib_cs.Raylib;

namespace TraceTint.Desktop;

/// <summary>
/// A picture of the window kept while only a small UI element moves on a resting screen (a button's
/// shake, <see cref="Runtime.FrameDirtyRect"/>): each such frame redraws only the rectangle that element
/// covered before and after its step into the kept picture, then shows the picture whole. Under
/// software GL the full redraw of the window is what costs; the copy is a fraction of it. The first
/// such frame draws the whole picture; the picture is released as soon as anything else moves.
/// </summary>
internal sealed class KeptFrame : IDisposable
{
    /// <summary>Pixels added around the moved rectangle, for edges that anti-aliasing and shadows spread.</summary>
    private const int Margin = 4;

    private RenderTexture2D _target;
    private bool _held;

    public bool IsHeld => _held;

    /// <summary>
    /// Draws the frame into the kept picture (only <paramref name="dirtyUi"/> when the picture is already up)
    /// and copies it to the window, inside <c>BeginDrawing</c>. False when no picture could be made: draw normally.
    /// </summary>
    public bool Draw(Runtime runtime, RaylibGraphics graphics, float dt, Rect dirtyUi, Raylib_cs.Color background)
    {
        int w = GetRenderWidth(), h = GetRenderHeight();
        if (_held && (_target.Texture.Width != w || _target.Texture.Height != h)) Release();
        var whole = !_held;
        if (!_held)
        {
            _target = LoadRenderTexture(w, h);
            if (_target.Id == 0) return false;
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

        // Copied as it is: its pixels are already blended.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return true;
    }

    public void Release()
    {
        if (!_held) return;
        _held = false;
        UnloadRenderTexture(_target);
        _target = default;
    }

    public void Dispose() => Release();
}
