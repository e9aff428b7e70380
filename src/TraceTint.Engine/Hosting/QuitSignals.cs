using System.Runtime.InteropServices;

namespace TraceTint.Engine;

/// <summary>
/// Turns the signals that ask a program to end (SIGTERM from a shutdown or <c>kill</c>, SIGINT
/// from Ctrl+C, SIGHUP when the terminal goes away) into a normal quit: the first one is held
/// back and reported, so the host can finish its frame, let the game save and close; a second
/// one ends the process at once, as if nothing listened. Listening lasts until disposal.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Action<string> _onQuit;
    private int _received;

    private QuitSignals(Action<string> onQuit) => _onQuit = onQuit;

    /// <summary>The name of the first signal received, or null.</summary>
    public string? Received { get; private set; }

    /// <summary>
    /// Starts listening. <paramref name="onQuit"/> gets the signal's name, once, on a thread of
    /// the signal machinery: it should only ask the frame loop to stop.
    /// </summary>
    public static QuitSignals Listen(Action<string> onQuit)
    {
        ArgumentNullException.ThrowIfNull(onQuit);
        var signals = new QuitSignals(onQuit);
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, context => signals.OnSignal(context, name)));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"{name} cannot be listened to here ({e.Message}); it will end the game without saving");
            }
        }
        return signals;
    }

    private void OnSignal(PosixSignalContext context, string name)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            Log.Warning($"{name} again while closing: ending at once");
            return; // not cancelled: the default action ends the process
        }
        context.Cancel = true;
        Received = name;
        Log.Info($"{name} received: closing the game");
        _onQuit(name);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
