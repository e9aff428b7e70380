using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game;
using TraceTint.Game.Dev;
using TraceTint.Game.Levels;
using TraceTint.Game.UI;
using static Raylib_cs.Raylib;

namespace TraceTint.Desktop;

/// <summary>
/// "strokes" (<c>--demo strokes</c>, under an X server with xdotool): the game itself on a scratch
/// record, its first <see cref="Levels"/> levels painted <see cref="Seeds"/> times by a <see cref="HumanScribbler"/> whose hand is the X server's
/// real pointer. Each record the scribbler sends becomes an xdotool move, press or release, which
/// reaches the game through the window's own input path like a player's mouse. The scribbler runs
/// on a thread of its own in lockstep with the frame loop: after each frame the loop waits while
/// it looks at the game and moves the pointer, so it reads the game between frames only, and what
/// changes the game (loading a level) runs on the loop's thread. It
/// prints one line per region and a summary ("strokes: ...") and closes the window.
/// </summary>
internal sealed class StrokesInWindow : IScribbleHand, IDisposable
{
    public const string Name = "strokes";

    /// <summary>Levels played, from level 1, each by <see cref="Seeds"/> scribblers in turn (as the bench's default figure).</summary>
    public const int Levels = 12, Seeds = 3;

    private static StrokesInWindow? s_current;

    private readonly SemaphoreSlim _frameDone = new(0);
    private readonly SemaphoreSlim _stepIssued = new(0);
    private Thread? _scribbler;
    private volatile bool _finished;
    private bool _started;
    private bool _stopped;
    private Vector2 _windowOrigin;
    private int _screenHeight;

    public static void Boot(Runtime runtime, string? dataDir)
    {
        var dir = ConsentService.AnswerBeforeReview(dataDir ?? Directory.CreateTempSubdirectory("trace-tint-strokes-").FullName);
        GameApp.Boot(runtime, new GameLaunch(dir));
        s_current = new StrokesInWindow();
    }

    /// <summary>Called by the frame loop after each frame: starts the scribbler once the first level shows, then lets it take its step.</summary>
    public static void AfterFrame(Runtime runtime) => s_current?.OnFrame(runtime);

    private void OnFrame(Runtime runtime)
    {
        // The pointer moves where the scribbler says; the window must keep running frames for it.
        runtime.MarkMoving();
        var pos = GetWindowPosition();
        _windowOrigin = new Vector2(pos.X, pos.Y);
        _screenHeight = runtime.Screen.Height;
        if (!_started)
        {
            if (runtime.FindObjectOfType<Script>() is not { levelInstance: not null } script || !LoadingController.IsInstanceExisting || LoadingController.Instance.IsShowing) return;
            _started = true;
            _scribbler = new Thread(() => Run(script)) { IsBackground = true, Name = "strokes scribbler" };
            _scribbler.Start();
        }
        if (_finished)
        {
            if (!_stopped)
            {
                DesktopHost.RequestStop(0);
                Dispose();
            }
            _stopped = true;
            return;
        }
        _frameDone.Release();
        _stepIssued.Wait();
        var action = Interlocked.Exchange(ref _pending, null);
        action?.Invoke();
    }

    private Action? _pending;

    /// <summary>Frees the lockstep once the scribbler's thread has ended (it releases a step as it ends).</summary>
    public void Dispose()
    {
        _scribbler?.Join();
        _frameDone.Dispose();
        _stepIssued.Dispose();
    }

    public void OnGameThread(Action action)
    {
        _pending = action;
        Step();
    }

    private void Run(Script script)
    {
        _frameDone.Wait();
        try
        {
            var all = new List<HumanScribbler.Result>();
            for (var seed = 1; seed <= Seeds; seed++)
            for (var level = 1; level <= Levels; level++)
            {
                var results = HumanScribbler.PlayLevel(this, script, level, r => new HumanScribbler(this, script, PointerKind.Mouse, HumanScribbler.Aim.Pointer, seed * 1000 + level * 10 + r), PointerKind.Mouse);
                all.AddRange(results);
                foreach (var r in results)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {seed} level {level} {r.Region,-16} points {r.Points,3}  first stroke {r.FirstStrokeShare * 100f,5:0.0} %  strokes {r.Strokes,2}  last tenth {r.LastTenthStrokes,2}{(r.Completed ? "" : "  NOT COMPLETED")}"));
            }
            if (all.Count > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"strokes: {all.Count} regions in the window; first stroke reached {all.Average(r => r.FirstStrokeShare) * 100f:0.0} % of the points on average; extra strokes for the last tenth: mean {all.Average(r => r.LastTenthStrokes):0.00}, max {all.Max(r => r.LastTenthStrokes)}; {all.Count(r => r.LastTenthStrokes > 1)} regions needed more than one; {all.Count(r => !r.Completed)} not completed"));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"strokes: {e.Message}");
        }
        finally
        {
            _finished = true;
            _stepIssued.Release();
        }
    }

    public void Step()
    {
        _stepIssued.Release();
        _frameDone.Wait();
    }

    public void Send(InputEvent e)
    {
        // Engine positions have their origin at the window's bottom left, X's at the screen's top left.
        var x = (int)MathF.Round(_windowOrigin.X + e.Position.X);
        var y = (int)MathF.Round(_windowOrigin.Y + _screenHeight - e.Position.Y);
        var move = new[] { "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture) };
        var args = e.Kind switch
        {
            InputEventKind.PointerDown => move.Append("mousedown").Append("1"),
            InputEventKind.PointerUp or InputEventKind.PointerCancel => move.Append("mouseup").Append("1"),
            _ => move,
        };
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        p.WaitForExit();
    }
}
