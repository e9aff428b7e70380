namespace TraceTint.Desktop.Tests;

/// <summary>Finding a gamepad that can rumble among the input devices, on a small copy of their sysfs folder.</summary>
public sealed class EvdevRumbleTests : IDisposable
{
    // Capability masks as the kernel writes them: 64-bit hexadecimal words, most significant first.
    private const string PadKeys = "7fff000000000000 0 100040000000 0 0"; // BTN_SOUTH (0x130) … in word 4 from the right
    private const string KeyboardKeys = "0 0 0 fffffffe"; // letters only
    private const string Rumble = "107030000 0"; // FF_RUMBLE (0x50) and friends
    private const string NoForce = "0";

    private readonly string _root = Directory.CreateTempSubdirectory("tt-evdev-").FullName;
    private string Class => Path.Combine(_root, "class");
    private string Dev => Path.Combine(_root, "dev");

    public void Dispose() => Directory.Delete(_root, true);

    // Like sysfs: the class folder holds links to the devices' own folders.
    private void Device(string name, string keys, string ff)
    {
        var real = Path.Combine(_root, "devices", "input" + name, name);
        Directory.CreateDirectory(Path.Combine(real, "device", "capabilities"));
        File.WriteAllText(Path.Combine(real, "device", "capabilities", "key"), keys + "\n");
        File.WriteAllText(Path.Combine(real, "device", "capabilities", "ff"), ff + "\n");
        Directory.CreateDirectory(Class);
        Directory.CreateSymbolicLink(Path.Combine(Class, name), real);
    }

    [Theory]
    [InlineData(PadKeys, Rumble, true)]
    [InlineData(PadKeys, NoForce, false)]
    [InlineData(KeyboardKeys, Rumble, false)]
    [InlineData("100000000 0 0 0 0", Rumble, true)] // BTN_JOYSTICK (0x120): word 4, bit 32
    [InlineData("1 0 0 0 0", Rumble, false)] // BTN_0 (0x100): not a pad button
    [InlineData("", "", false)]
    [InlineData("zz", "xx", false)]
    public void A_pad_counts_when_it_has_gamepad_buttons_and_a_rumble_effect(string keys, string ff, bool pad) =>
        Assert.Equal(pad, EvdevRumble.IsRumblePad(keys, ff));

    [Fact]
    public void The_first_rumble_pad_that_can_be_opened_is_used_and_none_means_not_connected()
    {
        Assert.False(new EvdevRumble(Class, Dev).IsConnected); // no input devices at all

        Device("event2", KeyboardKeys, NoForce);
        Device("event5", PadKeys, NoForce);
        Assert.False(new EvdevRumble(Class, Dev, _ => true).IsConnected);

        Device("event7", PadKeys, Rumble);
        Device("event9", PadKeys, Rumble);
        Assert.Equal(Path.Combine(Dev, "event7"), new EvdevRumble(Class, Dev, _ => true).Device);
        // A pad the player may not write to is passed over.
        Assert.Equal(Path.Combine(Dev, "event9"), new EvdevRumble(Class, Dev, node => !node.EndsWith("event7", StringComparison.Ordinal)).Device);
        Assert.False(new EvdevRumble(Class, Dev, _ => false).IsConnected);
        // Nothing to rumble: the calls do nothing.
        var none = new EvdevRumble(Class, Dev, _ => false);
        none.Rumble(1f, 1f, 0.1f);
        none.Stop();
    }
}
