using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>One entry of the sound table.</summary>
public class Sound
{
    public string name = "";
    public AudioClip? clip;
    public float volume = 1;
    public float pitch = 1;
    public bool loop;
    public bool playOnAwake;
    public AudioSource? source;
}

/// <summary>The table of named sounds for the whole run; muted and restored together by the sound setting, at the effects volume.</summary>
public class SoundManager : Behaviour
{
    public Sound[] sounds = [];

    public static SoundManager? instance;

    protected override void Awake()
    {
        if (Persistent.Claim(ref instance, this)) Construct();
    }

    public void Construct()
    {
        foreach (var s in sounds)
        {
            var src = GameObject.AddComponent<AudioSource>();
            s.source = src;
            src.Clip = s.clip;
            src.Volume = s.volume;
            src.Pitch = s.pitch;
            src.Loop = s.loop;
            src.PlayOnAwake = s.playOnAwake;
        }
        // Needs DataManager.instance set by now; its flag means sound on, hence the negation.
        AllSound(!DataManager.instance!.sound);
    }

    /// <summary>
    /// Names match case-sensitively; the first of duplicates wins, and an unknown name plays
    /// nothing.
    /// </summary>
    public void Play(string name)
    {
        foreach (var s in sounds)
        {
            if (string.Equals(s.name, name, StringComparison.Ordinal))
            {
                s.source?.Play();
                return;
            }
        }
    }

    /// <summary>
    /// Mutes every source, or gives each its own volume scaled by the effects volume. The music follows the same
    /// sound switch through <see cref="MusicDirector"/>.
    /// </summary>
    public void AllSound(bool mute)
    {
        float effects = DataManager.instance.IsAlive() ? DataManager.instance.effectsVolume / 100f : 1f;
        foreach (var s in sounds)
            if (s.source is not null) s.source.Volume = mute ? 0 : s.volume * effects;
    }
}
