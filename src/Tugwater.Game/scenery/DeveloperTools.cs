using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>Switches the whole game into slow motion and back.</summary>
public class SlowmoToggler : Behaviour
{
    public void Slowmo(bool slowmo) => Time.TimeScale = slowmo ? 0.25f : 1;
}

/// <summary>
/// The developer keys, in one place: the win key wins the level in play at once, the slow-motion key calls
/// <see cref="SlowmoToggler.Slowmo"/> (the store capture's key is the <see cref="ScreenShotHandler"/>'s own).
/// </summary>
public class DeveloperKeys : Behaviour
{
    public Key winKey = Key.Space;
    public Key slowmoKey = Key.F9;

    protected override void Update()
    {
        if (Input.GetKeyDown(winKey) && LevelManager.instance.IsAlive()) LevelManager.instance.Success();
        // A paused game stays frozen: slow motion would let it run. The time scale outlives a reload, so the
        // key reads it rather than remembering a state of its own.
        if (PauseMenu.instance is { } pause && pause.IsAlive() && pause.IsPaused) return;
        if (Input.GetKeyDown(slowmoKey)) GetComponent<SlowmoToggler>()?.Slowmo(Time.TimeScale >= 1);
    }
}

/// <summary>A small mark on the screen while the game runs slowed down, so slow motion never passes for lag.</summary>
public class SlowMotionMark : Behaviour
{
    public Text label = null!;
    float shownFor = -1;

    protected override void LateUpdate()
    {
        // A paused game stands at 0 and a normal one at 1: anything between is slow motion.
        float scale = Time.TimeScale;
        bool slow = scale > 0 && scale < 1;
        label.GameObject.SetActive(slow);
        if (!slow || scale == shownFor) return;
        shownFor = scale;
        label.Value = "SLOW x" + scale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
    }
}

public enum DeviceInfo
{
    custom = 0,
    iPhone_5_5 = 1,
    iPhone_6_5 = 2,
    iPad = 3,
}

/// <summary>Saves a screenshot at a store-listing resolution when its key goes down.</summary>
public class ScreenShotHandler : Behaviour
{
    public Camera cam = null!;
    public DeviceInfo device = DeviceInfo.custom;
    public int width = 1024;
    public int height = 1024;
    public string path = "";
    public Key screenshotKey = Key.Space;

    /// <summary>Makes the folder part of <see cref="path"/> before the first shot (our scene points it into the data folder).</summary>
    public bool createFolder;

    private string imageName => DateTime.Now.ToString("HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);

    protected override void Update()
    {
        if (Input.GetKeyDown(screenshotKey)) TakeScreenShot();
    }

    public void TakeScreenShot()
    {
        switch (device)
        {
            case DeviceInfo.iPhone_5_5: width = 1242; height = 2208; break;
            case DeviceInfo.iPhone_6_5: width = 1242; height = 2688; break;
            case DeviceInfo.iPad: width = 2048; height = 2732; break;
        }
        var texture = new Texture2D(width, height);
        var target = new RenderTexture(width, height, 24);
        cam.TargetTexture = target;
        cam.Render();
        RenderTexture.Active = target;
        texture.ReadPixels(0, 0, width, height, 0, 0);
        cam.TargetTexture = null;
        RenderTexture.Active = null;
        var file = path + imageName + ".png";
        try
        {
            if (createFolder && Path.GetDirectoryName(Path.GetFullPath(file)) is { } dir) Directory.CreateDirectory(dir);
            // Named by the second, so a second shot in the same second takes the next free name.
            file = FileSaving.FreeName("", path + imageName, ".png");
            FileSaving.WriteWhole(file, texture.EncodeToPng(), overwrite: false);
            Console.WriteLine($"screenshot saved to {Path.GetFullPath(file)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning($"cannot save the screenshot {file}: {e.Message}");
        }
    }
}
