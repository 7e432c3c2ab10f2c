using System.Runtime.InteropServices;
using Tugwater.Engine;

namespace Tugwater.Desktop.Platform;

/// <summary>
/// The desktop's vibration: a gamepad that rumbles, through the Linux kernel's force feedback (the pad's evdev
/// device). raylib's own gamepad vibration does nothing on its desktop platform, so this talks to the kernel
/// itself. Where there is no such pad (another system, no pad, a pad without motors, no permission to open it)
/// it reports that nothing can vibrate, and the settings show no vibration switch. A pad plugged in later is
/// found on a later look, at most one every two seconds.
/// </summary>
public sealed class PadRumble : IVibrator, IDisposable
{
    const int EV_KEY = 0x01, EV_FF = 0x15, FF_RUMBLE = 0x50, BTN_GAMEPAD = 0x130;
    const int O_RDWR = 2, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    /// <summary>The kernel's struct ff_effect on a 64-bit system, and its input_event.</summary>
    const int EffectSize = 48, EventSize = 24;
    static readonly TimeSpan LookEvery = TimeSpan.FromSeconds(2);

    readonly string folder;
    int fd = -1;
    short effect = -1;
    DateTime lookedAt = DateTime.MinValue;

    /// <param name="folder">where the input devices are (a test gives a folder of its own)</param>
    public PadRumble(string folder = "/dev/input") => this.folder = folder;

    public bool IsSupported
    {
        get
        {
            if (fd < 0 && DateTime.UtcNow - lookedAt >= LookEvery) Look();
            return fd >= 0;
        }
    }

    /// <summary>A short rumble, stronger for the longer (medium) tap.</summary>
    public void Vibrate(int milliseconds)
    {
        if (fd < 0) return;
        ushort strength = milliseconds >= Vibration.MediumMilliseconds ? (ushort)0xC000 : (ushort)0x7000;
        if (!Upload((ushort)Math.Clamp(milliseconds, 1, 1000), strength) || !Play()) Close(); // unplugged: look again later
    }

    void Look()
    {
        lookedAt = DateTime.UtcNow;
        if (!OperatingSystem.IsLinux() || !Directory.Exists(folder)) return;
        string[] devices;
        try { devices = Directory.GetFiles(folder, "event*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        Array.Sort(devices, StringComparer.Ordinal);
        foreach (var path in devices)
        {
            int f = open(path, O_RDWR | O_NONBLOCK | O_CLOEXEC);
            if (f < 0) continue;
            if (Has(f, EV_FF, FF_RUMBLE) && Has(f, EV_KEY, BTN_GAMEPAD))
            {
                fd = f;
                effect = -1;
                return;
            }
            close(f);
        }
    }

    /// <summary>Whether the device reports that code among its events of that type (EVIOCGBIT).</summary>
    static unsafe bool Has(int f, int type, int code)
    {
        const int bytes = 96; // enough bits for every key code and force-feedback code
        byte* bits = stackalloc byte[bytes];
        new Span<byte>(bits, bytes).Clear();
        ulong request = Ioc(2, 0x20 + type, bytes);
        if (ioctl(f, request, bits) < 0) return false;
        return (bits[code / 8] & (1 << (code % 8))) != 0;
    }

    unsafe bool Upload(ushort length, ushort strength)
    {
        byte* e = stackalloc byte[EffectSize];
        var span = new Span<byte>(e, EffectSize);
        span.Clear();
        *(ushort*)e = FF_RUMBLE;
        *(short*)(e + 2) = effect; // -1 asks for a new one; an id already given updates it
        *(ushort*)(e + 10) = length; // replay.length
        *(ushort*)(e + 16) = strength; // u.rumble.strong_magnitude
        *(ushort*)(e + 18) = (ushort)(strength / 2); // u.rumble.weak_magnitude
        if (ioctl(fd, Ioc(1, 0x80, EffectSize), e) < 0) return false;
        effect = *(short*)(e + 2);
        return true;
    }

    unsafe bool Play()
    {
        byte* ev = stackalloc byte[EventSize];
        new Span<byte>(ev, EventSize).Clear();
        *(ushort*)(ev + 16) = EV_FF;
        *(ushort*)(ev + 18) = (ushort)effect;
        *(int*)(ev + 20) = 1;
        return write(fd, ev, EventSize) == EventSize;
    }

    /// <summary>An ioctl request of the input layer ('E'): direction (1 write, 2 read), number and size.</summary>
    static ulong Ioc(uint direction, int number, int size) => ((ulong)direction << 30) | ((ulong)(uint)size << 16) | ((ulong)'E' << 8) | (uint)number;

    void Close()
    {
        if (fd >= 0) close(fd);
        fd = -1;
        effect = -1;
    }

    public void Dispose() => Close();

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern unsafe int ioctl(int fd, ulong request, void* argument);
    [DllImport("libc", SetLastError = true)] static extern unsafe nint write(int fd, void* buffer, nint count);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}
