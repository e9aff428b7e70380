namespace TraceTint.Game.Services;

/// <summary>The haptic kinds the game plays (the controller uses <see cref="Selection"/> on a win and <see cref="RigidImpact"/> once per traced outline).</summary>
public enum HapticTypes { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

/// <summary>
/// The device's haptics, as the game sees them. A host provides one with
/// <c>runtime.Provide&lt;IHaptics&gt;(...)</c>; without one every haptic step is skipped.
/// Implementations swallow and log their own failures.
/// </summary>
public interface IHaptics
{
    /// <summary>
    /// True while the device can play a haptic the player would feel (on a desktop: a gamepad
    /// that can rumble is connected). The settings panel shows its vibration switch only then.
    /// </summary>
    bool IsAvailable => false;

    /// <summary>Plays one haptic of <paramref name="kind"/>; does nothing while the vibration switch is off. Without an implementation nothing plays.</summary>
    void Play(HapticTypes kind) { }

    /// <summary>Stops a running vibration; does nothing when none runs or the haptics were never initialised. Called when the app goes to the background.</summary>
    void Cancel();
}
