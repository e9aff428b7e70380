using System.Globalization;
using System.Runtime.InteropServices;
using TraceTint.Game.Services;

namespace TraceTint.Desktop;

/// <summary>
/// The rumble motors of a gamepad, through the Linux input devices' force feedback (the window
/// library's own gamepad vibration does nothing on the desktop). A gamepad counts when the kernel
/// says it has gamepad or joystick buttons and a rumble effect, and its device can be opened for
/// writing (desktops grant the seated user that for gamepads). The devices are looked at again at
/// most every <see cref="RescanMilliseconds"/>, so a pad plugged in or out is noticed. Main thread only.
/// </summary>
public sealed partial class EvdevRumble : IRumble
{
    public const int RescanMilliseconds = 2000;

    // Bits of the kernel's capability masks.
    private const int FfRumble = 0x50;
    private const int FirstJoystickButton = 0x120, LastGamepadButton = 0x13F;
    private const ushort EvFf = 0x15;

    private readonly string _classDir;
    private readonly string _deviceDir;
    private readonly Func<string, bool> _canOpen;
    private long? _scannedAt;
    private string? _device;
    private int _fd = -1;
    private short _effect = -1;

    /// <param name="classDir">The input devices' class folder in sysfs.</param>
    /// <param name="deviceDir">Where their device nodes are.</param>
    /// <param name="canOpen">Whether a device node can be opened for writing (the system's answer by default).</param>
    public EvdevRumble(string classDir = "/sys/class/input", string deviceDir = "/dev/input", Func<string, bool>? canOpen = null)
    {
        _classDir = classDir;
        _deviceDir = deviceDir;
        _canOpen = canOpen ?? (path => access(path, WriteOk) == 0);
    }

    /// <summary>The device node of the rumble-capable gamepad in use, or null when none is connected.</summary>
    public string? Device
    {
        get
        {
            Rescan();
            return _device;
        }
    }

    public bool IsConnected => Device is not null;

    public void Rumble(float lowFrequency, float highFrequency, float seconds)
    {
        if (!Open()) return;
        Span<byte> effect = stackalloc byte[EffectSize];
        effect.Clear();
        Write16(effect, 0, FfRumble);
        Write16(effect, 2, (ushort)_effect); // -1 uploads a new effect, an id replaces that one
        Write16(effect, 10, (ushort)Math.Clamp((int)(seconds * 1000f), 1, ushort.MaxValue));
        Write16(effect, 16, Magnitude(lowFrequency)); // the strong (low-frequency) motor
        Write16(effect, 18, Magnitude(highFrequency)); // the weak (high-frequency) one
        if (ioctl(_fd, UploadEffect, ref MemoryMarshal.GetReference(effect)) < 0) throw Failure("upload the rumble");
        _effect = (short)BitConverter.ToUInt16(effect[2..4]);
        Send(1);
    }

    public void Stop()
    {
        if (_fd < 0 || _effect < 0) return;
        Send(0);
    }

    /// <summary>True for a device whose key mask has gamepad or joystick buttons and whose force-feedback mask has rumble.</summary>
    public static bool IsRumblePad(string keyMask, string ffMask)
    {
        if (!HasBit(ffMask, FfRumble)) return false;
        for (var b = FirstJoystickButton; b <= LastGamepadButton; b++)
            if (HasBit(keyMask, b)) return true;
        return false;
    }

    // A sysfs capability mask: hexadecimal words, most significant first, each 64 bits wide.
    private static bool HasBit(string mask, int bit)
    {
        var words = mask.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var index = words.Length - 1 - bit / 64;
        if (index < 0) return false;
        return ulong.TryParse(words[index], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var word) && (word >> (bit % 64) & 1) != 0;
    }

    private void Rescan()
    {
        var now = Environment.TickCount64;
        if (_scannedAt is { } at && now - at < RescanMilliseconds) return;
        _scannedAt = now;
        var found = Find();
        if (found == _device) return;
        Close();
        _device = found;
        if (found is not null) TraceTint.Engine.Log.Info($"vibrate: rumble gamepad at {found}");
    }

    private string? Find()
    {
        try
        {
            if (!Directory.Exists(_classDir)) return null;
            foreach (var dir in Directory.EnumerateDirectories(_classDir, "event*").Order(StringComparer.Ordinal))
            {
                var caps = Path.Combine(dir, "device", "capabilities");
                var key = Path.Combine(caps, "key");
                var ff = Path.Combine(caps, "ff");
                if (!File.Exists(key) || !File.Exists(ff) || !IsRumblePad(File.ReadAllText(key), File.ReadAllText(ff))) continue;
                var node = Path.Combine(_deviceDir, Path.GetFileName(dir));
                if (_canOpen(node)) return node;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private bool Open()
    {
        if (Device is not { } device) return false;
        if (_fd >= 0) return true;
        _fd = open(device, ReadWrite | CloseOnExec);
        if (_fd < 0) throw Failure("open " + device);
        _effect = -1;
        return true;
    }

    private void Send(int value)
    {
        Span<byte> ev = stackalloc byte[EventSize];
        ev.Clear();
        Write16(ev, 16, EvFf);
        Write16(ev, 18, (ushort)_effect);
        BitConverter.TryWriteBytes(ev[20..], value);
        if (write(_fd, ref MemoryMarshal.GetReference(ev), EventSize) != EventSize) throw Failure("play the rumble");
    }

    private void Close()
    {
        if (_fd >= 0) _ = close(_fd);
        _fd = -1;
        _effect = -1;
    }

    private IOException Failure(string what)
    {
        var errno = Marshal.GetLastPInvokeError();
        Close();
        _scannedAt = null; // look again next time: the pad may have gone
        return new IOException($"cannot {what} (errno {errno})");
    }

    private static ushort Magnitude(float share) => (ushort)(Math.Clamp(share, 0f, 1f) * ushort.MaxValue);

    private static void Write16(Span<byte> span, int offset, ushort value) => BitConverter.TryWriteBytes(span[offset..], value);

    // struct ff_effect and struct input_event on 64-bit Linux; EVIOCSFF is _IOW('E', 0x80, struct ff_effect).
    private const int EffectSize = 48, EventSize = 24;
    private const nuint UploadEffect = (1u << 30) | (EffectSize << 16) | ('E' << 8) | 0x80;
    private const int ReadWrite = 2, CloseOnExec = 0x80000, WriteOk = 2;

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int access(string path, int mode);

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int ioctl(int fd, nuint request, ref byte argument);

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial nint write(int fd, ref byte buffer, nint count);

    [LibraryImport("libc.so.6")]
    private static partial int close(int fd);
}
