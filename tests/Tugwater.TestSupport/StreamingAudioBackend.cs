using Tugwater.Engine;

namespace Tugwater.TestSupport;

/// <summary>
/// A backend that listens the way a sound card does: every frame it pulls the engine's stream for as many
/// samples as the frame lasted (unscaled time: a paused game still sounds), and meters them. Sources are only
/// recorded, as <see cref="RecordingAudioBackend"/> does. Pulling allocates nothing.
/// </summary>
public sealed class StreamingAudioBackend : IAudioBackend
{
    readonly RecordingAudioBackend sources = new();
    readonly float[] buffer = new float[16384];
    double owed;

    public List<RecordingAudioBackend.Played> Log => sources.Log;

    /// <summary>Samples pulled so far.</summary>
    public long Pulled { get; private set; }
    /// <summary>The largest magnitude and the samples other than silence since <see cref="ResetMeter"/>.</summary>
    public float Peak { get; private set; }
    public long Sounding { get; private set; }
    public long Metered { get; private set; }

    public void ResetMeter()
    {
        Peak = 0f;
        Sounding = 0;
        Metered = 0;
    }

    public void Play(AudioSource source) => sources.Play(source);
    public void Stop(AudioSource source) => sources.Stop(source);
    public bool IsPlaying(AudioSource source) => sources.IsPlaying(source);

    public void Update(IReadOnlyList<AudioSource> all)
    {
        var stream = AudioSystem.Stream;
        if (stream is null) return;
        owed += Time.UnscaledDeltaTime * stream.SampleRate;
        int n = Math.Min((int)owed, buffer.Length);
        owed -= n;
        if (n <= 0) return;
        var span = buffer.AsSpan(0, n);
        stream.Read(span);
        Pulled += n;
        Metered += n;
        foreach (var v in span)
        {
            float a = MathF.Abs(v);
            if (a > Peak) Peak = a;
            if (a > 0f) Sounding++;
        }
    }

    /// <summary>A new one made the world's backend.</summary>
    public static StreamingAudioBackend Install()
    {
        var b = new StreamingAudioBackend();
        AudioSystem.Backend = b;
        return b;
    }
}
