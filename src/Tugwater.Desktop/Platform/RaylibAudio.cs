using Raylib_cs;
using Tugwater.Engine;

namespace Tugwater.Desktop.Platform;

/// <summary>
/// Sound on raylib's audio device. Each clip becomes a raylib sound once; each playing source gets its own
/// alias of it, so one clip can sound several times at once. Volume and pitch follow the source every
/// frame while it plays; looping sources start again when they reach the end. The engine's stream (the music)
/// plays through a raylib audio stream of two buffers of <see cref="StreamFrames"/>: each frame refills the
/// ones the device has played, so a frame may take up to one buffer's time (93 ms) before the music runs dry.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const int StreamFrames = 4096;

    readonly float[] streamBuffer = new float[StreamFrames];
    AudioStream stream;
    int streamRate;

    sealed class Voice
    {
        public AudioClip Clip = null!;
        public Sound Alias;
        /// <summary>
        /// Set by Play and cleared by Stop, or by Update once a source that doesn't loop has run
        /// out.
        /// </summary>
        public bool Playing;
        /// <summary>
        /// -1 lies outside both ranges that Apply clamps to, so a new voice's first Apply sends
        /// both values to raylib.
        /// </summary>
        public float Volume = -1, Pitch = -1;
    }

    /// <summary>
    /// Sounds stay loaded until Dispose, because aliases play from their sample data.
    /// </summary>
    readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> finished = new();

    /// <summary>Opens the audio device; null (after saying so once on standard error) when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        if (!MightHaveDevice())
        {
            EngineLog.Warning("no audio device: the game runs on without sound");
            return null;
        }
        Raylib.InitAudioDevice();
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        EngineLog.Warning("no audio device: the game runs on without sound");
        return null;
    }

    /// <summary>
    /// On Linux, a machine with no sound card and no sound server (a server, a virtual screen) is known
    /// before asking: trying anyway fills standard error with the sound library's complaints.
    /// </summary>
    static bool MightHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        // A sound server can be reached without a local card, so signs of one are checked before
        // the card list.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            var cards = File.ReadAllText("/proc/asound/cards");
            return !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase) && cards.Trim().Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The card list couldn't be read, so the presence of the device folder decides.
            return Directory.Exists("/dev/snd");
        }
    }

    Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        var samples = clip.Samples;
        // The buffer comes from raylib's allocator because UnloadWave frees it with the matching
        // call. With one channel, the sample count is also the frame count.
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)Math.Max(clip.SampleRate, 1),
            SampleSize = 32,
            Channels = 1,
            Data = Raylib.MemAlloc((uint)Math.Max(samples.Length, 1) * sizeof(float)),
        };
        var dst = new Span<float>(wave.Data, samples.Length);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            // NaN would pass through Clamp unchanged, so anything not finite becomes silence: 1.7
            // gives 1, while NaN and infinity give 0.
            dst[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        s = Raylib.LoadSoundFromWave(wave);
        // LoadSoundFromWave has made its own copy of the samples, so the wave can go.
        Raylib.UnloadWave(wave);
        sounds[clip] = s;
        return s;
    }

    /// <summary>
    /// Starts the source from the beginning, even if it is already sounding. An absent or empty
    /// clip leaves any earlier voice as it was.
    /// </summary>
    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null || clip.Samples.Length == 0) return;
        // An alias is tied to the sound it was made from, so a source whose clip has changed needs
        // a new voice.
        if (voices.TryGetValue(source, out var voice) && !ReferenceEquals(voice.Clip, clip))
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
            voices.Remove(source);
            voice = null;
        }
        if (voice is null)
        {
            voice = new Voice { Clip = clip, Alias = Raylib.LoadSoundAlias(SoundOf(clip)) };
            voices[source] = voice;
        }
        // Volume and pitch are set before the start, so the sound doesn't begin with old values.
        Apply(source, voice);
        Raylib.StopSound(voice.Alias);
        Raylib.PlaySound(voice.Alias);
        voice.Playing = true;
    }

    public void Stop(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var voice)) return;
        Raylib.StopSound(voice.Alias);
        // The voice and its alias are kept for the next Play.
        voice.Playing = false;
    }

    /// <summary>
    /// A looping source counts as playing even between its end and the restart in Update.
    /// </summary>
    public bool IsPlaying(AudioSource source) =>
        voices.TryGetValue(source, out var voice) && voice.Playing && (source.Loop || Raylib.IsSoundPlaying(voice.Alias));

    public void Update(IReadOnlyList<AudioSource> sources)
    {
        foreach (var (source, voice) in voices)
        {
            if (!source.IsAlive())
            {
                Raylib.StopSound(voice.Alias);
                Raylib.UnloadSoundAlias(voice.Alias);
                finished.Add(source);
                continue;
            }
            if (!voice.Playing) continue;
            Apply(source, voice);
            if (!Raylib.IsSoundPlaying(voice.Alias))
            {
                if (source.Loop) Raylib.PlaySound(voice.Alias);
                else voice.Playing = false;
            }
        }
        foreach (var s in finished) voices.Remove(s);
        finished.Clear();
        FeedStream(AudioSystem.Stream);
    }

    /// <summary>Hands the stream's next samples to every buffer the device has finished with.</summary>
    void FeedStream(IAudioStream? source)
    {
        if (source is null)
        {
            if (streamRate != 0 && Raylib.IsAudioStreamPlaying(stream)) Raylib.StopAudioStream(stream);
            return;
        }
        if (source.SampleRate != streamRate)
        {
            CloseStream();
            stream = Raylib.LoadAudioStream((uint)source.SampleRate, 32, 1);
            streamRate = source.SampleRate;
        }
        for (int filled = 0; filled < 2 && Raylib.IsAudioStreamProcessed(stream); filled++)
        {
            source.Read(streamBuffer);
            for (int i = 0; i < streamBuffer.Length; i++)
            {
                float v = streamBuffer[i];
                streamBuffer[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            }
            fixed (float* data = streamBuffer) Raylib.UpdateAudioStream(stream, data, StreamFrames);
        }
        if (!Raylib.IsAudioStreamPlaying(stream)) Raylib.PlayAudioStream(stream);
    }

    void CloseStream()
    {
        if (streamRate == 0) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        streamRate = 0;
    }

    static void Apply(AudioSource source, Voice voice)
    {
        // A volume of 1.5 becomes 1 and NaN becomes 0; a pitch of 0 becomes 0.05 and NaN becomes
        // 1. Only values that differ from the last ones sent reach raylib.
        float volume = Math.Clamp(float.IsFinite(source.Volume) ? source.Volume : 0f, 0f, 1f);
        float pitch = Math.Clamp(float.IsFinite(source.Pitch) ? source.Pitch : 1f, 0.05f, 8f);
        if (volume != voice.Volume) { Raylib.SetSoundVolume(voice.Alias, volume); voice.Volume = volume; }
        if (pitch != voice.Pitch) { Raylib.SetSoundPitch(voice.Alias, pitch); voice.Pitch = pitch; }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        CloseStream();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>No device: nothing sounds, and a clip counts as playing for its length, as it would have.</summary>
public sealed class SilentAudio : IAudioBackend
{
    readonly Dictionary<AudioSource, double> endsAt = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> over = new();

    public void Play(AudioSource s)
    {
        if (s.Clip is null) return;
        // The end is fixed here from the pitch at this moment: a Length of 3 at pitch 1.5 ends 2
        // seconds from now. The floor of 0.05 prevents division by zero.
        endsAt[s] = s.Loop ? double.PositiveInfinity : Time.ElapsedAsDouble + s.Clip.Length / MathF.Max(s.Pitch, 0.05f);
    }

    public void Stop(AudioSource s) => endsAt.Remove(s);
    public bool IsPlaying(AudioSource s) => endsAt.TryGetValue(s, out var end) && end > Time.ElapsedAsDouble;

    public void Update(IReadOnlyList<AudioSource> sources)
    {
        if (endsAt.Count == 0) return;
        // IsPlaying already compares times itself; this drops entries that are over, and those of
        // dead looping sources, whose infinite end never comes.
        foreach (var (s, end) in endsAt)
            if (end <= Time.ElapsedAsDouble || !s.IsAlive()) over.Add(s);
        foreach (var s in over) endsAt.Remove(s);
        over.Clear();
    }
}
