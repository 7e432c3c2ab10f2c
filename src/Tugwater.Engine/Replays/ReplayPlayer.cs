namespace Tugwater.Engine;

/// <summary>Hands a world one recorded frame's input at a time; the world's host then runs the frame with the recorded frame time.</summary>
public sealed class ReplayPlayer
{
    readonly EngineWorld world;
    readonly Replay.BodyReader reader;

    internal ReplayPlayer(EngineWorld world, Replay.BodyReader reader, long frames)
    {
        this.world = world;
        this.reader = reader;
        Frames = frames;
        world.input.hostMuted = true;
    }

    /// <summary>Frames in the recording.</summary>
    public long Frames { get; }

    /// <summary>Frames handed over so far.</summary>
    public long Frame { get; private set; }

    public bool Finished => Frame >= Frames;

    /// <summary>The recorded screen size changed with the frame just handed over (a window follows it).</summary>
    public event Action<int, int>? ScreenChanged;

    int width = -1, height = -1;

    /// <summary>
    /// Hands the next frame's input to the world and gives the real seconds that frame was handed
    /// (the engine caps them as it did then); false after the last frame.
    /// </summary>
    public bool Next(out float realSeconds)
    {
        realSeconds = 0;
        if (Finished || !reader.Next(world.input)) return false;
        Frame++;
        // The host may have set these since the last frame: the recording's hold.
        world.focusLost = reader.FocusLost;
        if (reader.ScreenWidth >= 0)
        {
            world.screenWidth = reader.ScreenWidth;
            world.screenHeight = reader.ScreenHeight;
            if (reader.ScreenWidth != width || reader.ScreenHeight != height)
            {
                width = reader.ScreenWidth;
                height = reader.ScreenHeight;
                ScreenChanged?.Invoke(width, height);
            }
        }
        realSeconds = reader.FrameTime;
        return true;
    }

    /// <summary>Gives the world's input back to its host.</summary>
    public void Stop() => world.input.hostMuted = false;
}
