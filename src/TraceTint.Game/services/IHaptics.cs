namespace TraceTint.Game;

/// <summary>
/// The device's haptics, as the game sees them. A host provides one with
/// <c>runtime.Provide&lt;IHaptics&gt;(...)</c>; without one every haptic step is skipped.
/// Implementations swallow and log their own failures.
/// </summary>
public interface IHaptics
{
    /// <summary>Stops a running vibration; does nothing when none runs or the haptics were never initialised. Called when the app goes to the background.</summary>
    void Cancel();
}
