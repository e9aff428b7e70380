using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>
/// A rumble motor pair the desktop can lend the haptics (a connected gamepad that can rumble). Calls may throw;
/// <see cref="GameHaptics"/> swallows and logs what they throw.
/// </summary>
public interface IRumble
{
    /// <summary>True while a device that can rumble is connected.</summary>
    bool IsConnected { get; }

    /// <summary>Runs the low- and high-frequency motors (0–1) for <paramref name="seconds"/>.</summary>
    void Rumble(float lowFrequency, float highFrequency, float seconds);

    void Stop();
}

/// <summary>
/// The game's haptics platform layer: every haptic is logged as a "vibrate" line and, when a
/// gamepad that can rumble is connected, played as a short rumble. Respects the vibration switch
/// (<see cref="OptionSettings.vibrateEnabled"/>) at the moment of each call. A failure of the
/// rumble device is logged and swallowed: the game never notices. Main thread only.
/// </summary>
public sealed class GameHaptics : IHaptics
{
    private readonly IRumble? _rumble;

    public GameHaptics(IRumble? rumble = null) => _rumble = rumble;

    /// <summary>Haptics played since creation (switched-off calls not counted).</summary>
    public int playedCount { get; private set; }

    public HapticTypes? lastPlayed { get; private set; }

    /// <summary>True while the lent rumble device is connected; false without one, or when asking it fails (logged).</summary>
    public bool IsAvailable
    {
        get
        {
            if (_rumble is null) return false;
            try { return _rumble.IsConnected; }
            catch (Exception e)
            {
                Log.Warning($"vibrate: the rumble device could not be asked ({e.GetType().Name}: {e.Message})");
                return false;
            }
        }
    }

    public void Play(HapticTypes kind)
    {
        if (!OptionSettings.vibrateEnabled) return;
        playedCount++;
        lastPlayed = kind;
        Log.Info($"vibrate {kind}");
        if (_rumble is null) return;
        try
        {
            if (!_rumble.IsConnected) return;
            var (low, high, seconds) = Pattern(kind);
            _rumble.Rumble(low, high, seconds);
        }
        catch (Exception e)
        {
            Log.Warning($"vibrate {kind}: the rumble failed and was skipped ({e.GetType().Name}: {e.Message})");
        }
    }

    public void Cancel()
    {
        if (_rumble is null) return;
        try { _rumble.Stop(); }
        catch (Exception e) { Log.Warning($"vibrate: stopping the rumble failed ({e.GetType().Name}: {e.Message})"); }
    }

    /// <summary>Motor strengths and length per kind: impacts are short knocks, notifications longer buzzes.</summary>
    internal static (float Low, float High, float Seconds) Pattern(HapticTypes kind) => kind switch
    {
        HapticTypes.Selection => (0.0f, 0.35f, 0.04f),
        HapticTypes.LightImpact or HapticTypes.SoftImpact => (0.15f, 0.3f, 0.05f),
        HapticTypes.MediumImpact => (0.35f, 0.5f, 0.07f),
        HapticTypes.HeavyImpact => (0.7f, 0.7f, 0.1f),
        HapticTypes.RigidImpact => (0.2f, 0.8f, 0.05f),
        HapticTypes.Success => (0.3f, 0.6f, 0.15f),
        HapticTypes.Warning => (0.5f, 0.5f, 0.2f),
        _ => (0.8f, 0.4f, 0.25f),
    };
}

/// <summary>
/// Where game code plays a haptic: <see cref="Play"/> asks the engine's <see cref="IHaptics"/>
/// (provided by the host, or installed by <see cref="EnsureInstalled"/>) when the vibration switch
/// is on, and swallows whatever a faulty implementation throws.
/// </summary>
public static class Haptics
{
    /// <summary>Gives <paramref name="runtime"/> the logging <see cref="GameHaptics"/> unless the host already provided haptics.</summary>
    public static IHaptics EnsureInstalled(Runtime runtime)
    {
        if (runtime.Get<IHaptics>() is { } existing) return existing;
        var h = new GameHaptics();
        runtime.Provide<IHaptics>(h);
        return h;
    }

    /// <summary>Plays <paramref name="kind"/> on <paramref name="runtime"/> (the calling thread's engine when null).</summary>
    public static void Play(HapticTypes kind, Runtime? runtime = null)
    {
        if (!OptionSettings.vibrateEnabled) return;
        if ((runtime ?? Runtime.Current)?.Get<IHaptics>() is not { } haptics) return;
        try { haptics.Play(kind); }
        catch (Exception e) { Log.Warning($"vibrate {kind}: the haptics failed and were skipped ({e.GetType().Name}: {e.Message})"); }
    }
}
