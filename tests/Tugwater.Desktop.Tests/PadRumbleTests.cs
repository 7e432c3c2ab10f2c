using Tugwater.Desktop.Platform;

namespace Tugwater.Desktop.Tests;

/// <summary>With no pad that rumbles, nothing can vibrate: the settings then show no vibration switch.</summary>
public sealed class PadRumbleTests : IDisposable
{
    readonly TempFolder temp = new("tugwater-rumble-");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void No_devices_a_folder_that_is_not_there_and_files_that_are_no_pads_vibrate_nothing()
    {
        using (var none = new PadRumble(temp.Path)) Assert.False(none.IsSupported);
        using (var missing = new PadRumble(temp.Combine("no-such-folder"))) Assert.False(missing.IsSupported);
        File.WriteAllText(temp.Combine("event0"), "not a device");
        using var notAPad = new PadRumble(temp.Path);
        Assert.False(notAPad.IsSupported);
        notAPad.Vibrate(25); // asks nothing of a device it does not have
        Assert.False(notAPad.IsSupported);
    }
}
