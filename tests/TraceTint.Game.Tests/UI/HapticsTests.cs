/*
 * Checks the two layers a haptic passes through: the static Haptics.Play, which uses the IHaptics
 * provided to a runtime, and GameHaptics, which logs the request and drives an IRumble pad. One
 * private fake records rumbles or throws, another is a layer that fails by itself. The tests
 * provide a layer on a headless host, capture the log, then play and read the log and the pad's
 * record.
 */
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.Tests.UI;

public class HapticsTests
{
    /// <summary>
    /// Broken makes both calls throw before they record anything, so Rumbles and Stops hold just
    /// the calls that succeeded.
    /// </summary>
    private sealed class Pad : IRumble
    {
        public bool IsConnected { get; set; } = true;
        public bool Broken;
        public readonly List<(float, float, float)> Rumbles = new();
        public int Stops;

        public void Rumble(float low, float high, float seconds)
        {
            if (Broken) throw new InvalidOperationException("pad unplugged");
            Rumbles.Add((low, high, seconds));
        }

        public void Stop()
        {
            if (Broken) throw new InvalidOperationException("pad unplugged");
            Stops++;
        }
    }

    private sealed class FaultyHaptics : IHaptics
    {
        public void Play(HapticTypes kind) => throw new IOException("driver gone");
        public void Cancel() { }
    }

    [Fact]
    public void A_haptic_is_logged_and_rumbles_a_connected_pad_only_while_vibration_is_on()
    {
        var host = new HeadlessHost();
        var pad = new Pad();
        var haptics = new GameHaptics(pad);
        host.Runtime.Provide<IHaptics>(haptics);
        using var log = Log.Capture();

        Haptics.Play(HapticTypes.RigidImpact, host.Runtime);
        Assert.True(log.Contains("vibrate RigidImpact"));
        Assert.Single(pad.Rumbles);

        // A disconnected pad drops the rumble, not the request: the log line still appears while
        // Rumbles stays at one entry.
        pad.IsConnected = false;
        Haptics.Play(HapticTypes.Selection, host.Runtime);
        Assert.True(log.Contains("vibrate Selection"));
        Assert.Single(pad.Rumbles);

        OptionSettings.vibrateEnabled = false;
        pad.IsConnected = true;
        haptics.Play(HapticTypes.HeavyImpact); // the layer itself respects the switch too
        Haptics.Play(HapticTypes.HeavyImpact, host.Runtime);
        Assert.False(log.Contains("vibrate HeavyImpact"));
        Assert.Single(pad.Rumbles);
        // RigidImpact and Selection count, the latter although no pad took it; the two HeavyImpact
        // calls do not.
        Assert.Equal(2, haptics.playedCount);
    }

    [Fact]
    public void Failures_of_the_pad_or_the_haptics_are_logged_and_swallowed()
    {
        var host = new HeadlessHost();
        var pad = new Pad { Broken = true };
        host.Runtime.Provide<IHaptics>(new GameHaptics(pad));
        using var log = Log.Capture();

        Haptics.Play(HapticTypes.Success, host.Runtime);
        host.Runtime.Get<IHaptics>()!.Cancel();
        Assert.True(log.Contains("the rumble failed"));
        Assert.True(log.Contains("stopping the rumble failed"));

        // Providing again replaces the first layer, so the exception now leaves IHaptics.Play
        // itself and has to be caught by Haptics.Play.
        host.Runtime.Provide<IHaptics>(new FaultyHaptics());
        Haptics.Play(HapticTypes.Success, host.Runtime);
        Assert.True(log.Contains("driver gone"));

        var bare = new HeadlessHost();
        Haptics.Play(HapticTypes.Success, bare.Runtime); // no haptics provided: nothing happens
        Assert.IsType<GameHaptics>(Haptics.EnsureInstalled(bare.Runtime));
    }
}
