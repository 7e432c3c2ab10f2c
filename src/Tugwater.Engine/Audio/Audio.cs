namespace Tugwater.Engine;

/// <summary>A sound: mono samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate > 0 ? (float)Samples.Length / SampleRate : 0f;
}

/// <summary>Plays a clip with a volume, a pitch and an optional loop through the audio backend.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake = true;
    [NoCopy] internal object? backendHandle;

    public bool IsPlaying => AudioSystem.Backend.IsPlaying(this);

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        if (Clip is null) return;
        AudioSystem.Backend.Play(this);
    }

    public void Stop() => AudioSystem.Backend.Stop(this);

    internal override void OnWake()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    internal override void OnRegister() => AudioSystem.Add(this);
    internal override void OnUnregister()
    {
        AudioSystem.Backend.Stop(this);
        AudioSystem.Remove(this);
    }
}

/// <summary>
/// Sound made as it plays (the game's music) beside the clips of the sources. A backend that sounds pulls
/// the next samples whenever its buffer runs low, on the main thread in the frame's drawing step; one that
/// does not (headless, no device) never asks, so nothing is made for nobody.
/// </summary>
public interface IAudioStream
{
    int SampleRate { get; }

    /// <summary>Fills <paramref name="samples"/> with the next mono samples in -1..1. Called once or twice a frame: it must not allocate.</summary>
    void Read(Span<float> samples);
}

/// <summary>Where sound goes. The desktop plays it; the headless backend only records.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>Once a frame: apply volume and pitch changes of playing sources.</summary>
    void Update(IReadOnlyList<AudioSource> sources);
}

/// <summary>Records what would be played; a clip counts as playing for its length in game time.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly record struct Played(string Clip, float Volume, float Pitch, double At);

    readonly Dictionary<AudioSource, double> endsAt = new();
    public List<Played> Log { get; } = new();

    public void Play(AudioSource s)
    {
        Log.Add(new Played(s.Clip!.Name, s.Volume, s.Pitch, Time.ElapsedAsDouble));
        endsAt[s] = s.Loop ? double.PositiveInfinity : Time.ElapsedAsDouble + s.Clip.Length / MathF.Max(s.Pitch, 0.01f);
    }

    public void Stop(AudioSource s) => endsAt.Remove(s);
    public bool IsPlaying(AudioSource s) => endsAt.TryGetValue(s, out var end) && end > Time.ElapsedAsDouble;
    public void Update(IReadOnlyList<AudioSource> sources) { }
}

/// <summary>A world's audio sources and the backend they play through, reached through <see cref="AudioSystem"/>.</summary>
internal sealed class AudioRegistry
{
    readonly List<AudioSource> sources = new();

    public IAudioBackend Backend { get; set; } = new RecordingAudioBackend();
    public IReadOnlyList<AudioSource> Sources => sources;
    public IAudioStream? Stream { get; set; }

    internal void Add(AudioSource s) => sources.Add(s);
    internal void Remove(AudioSource s) => sources.Remove(s);
    internal void Update() => Backend.Update(sources);
}

public static class AudioSystem
{
    public static IAudioBackend Backend
    {
        get => EngineWorld.Current.audio.Backend;
        set => EngineWorld.Current.audio.Backend = value;
    }

    public static IReadOnlyList<AudioSource> Sources => EngineWorld.Current.audio.Sources;

    /// <summary>The one stream the backend plays beside the sources, if any; the backend reads it at its update.</summary>
    public static IAudioStream? Stream
    {
        get => EngineWorld.Current.audio.Stream;
        set => EngineWorld.Current.audio.Stream = value;
    }

    internal static void Add(AudioSource s) => EngineWorld.Current.audio.Add(s);
    internal static void Remove(AudioSource s) => EngineWorld.Current.audio.Remove(s);
    internal static void Update() => EngineWorld.Current.audio.Update();
}
