using TraceTint.Game;
using static Raylib_cs.Raylib;

namespace TraceTint.Desktop;

/// <summary>The first connected gamepad's motors, lent to the game's haptics.</summary>
public sealed class GamepadRumble : IRumble
{
    private const int Pad = 0;

    public bool IsConnected => IsGamepadAvailable(Pad);

    public void Rumble(float lowFrequency, float highFrequency, float seconds) =>
        SetGamepadVibration(Pad, lowFrequency, highFrequency, seconds);

    public void Stop() => SetGamepadVibration(Pad, 0f, 0f, 0f);
}
