namespace TraceTint.Engine;

/// <summary>
/// The host's step after each engine frame (step 10 of the frame order): describe and draw the
/// frame through the graphics backend, then bring audio up to date (mixer volumes, voices that
/// ended). The desktop calls it between beginning and ending the window's drawing; the headless
/// host after every step. A frame the host does not present (<see cref="FramePacing"/>) still
/// brings audio up to date with <see cref="UpdateAudio"/>.
/// </summary>
public static class FramePresenter
{
    public static void Present(Runtime runtime, float realSeconds)
    {
        var graphics = Graphics.Of(runtime);
        var backend = graphics.Backend;
        if (backend is not NullGraphics { BuildFrames: false })
        {
            try { backend.RenderFrame(graphics.BuildFrame()); }
            catch (Exception e) { Log.Exception(e, "drawing the frame"); }
        }
        UpdateAudio(runtime, realSeconds);
    }

    /// <summary>Mixer volumes and ended voices, without drawing.</summary>
    public static void UpdateAudio(Runtime runtime, float realSeconds) => AudioSystem.Of(runtime).Update(realSeconds);
}
