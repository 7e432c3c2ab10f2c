using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Chooses the music from what the game shows: the title loop on the start screen, the play loop once the player
/// starts, its rise in the last ten seconds, the tug-of-war loop while the ropes are decided, then the win or the
/// loss tune (after which the title loop comes back by itself). It plays at the saved music volume, not at all with
/// the sound switch off, lower while the game is paused, and stands still while the window has no focus.
/// Lives for the whole run beside the sound table; it only reads the game, never changes it.
/// </summary>
public class MusicDirector : Behaviour
{
    /// <summary>The rise starts when this many seconds are left on the timer.</summary>
    public const float FinalSeconds = 10f;
    /// <summary>The music's level while the game is paused, against its level in play.</summary>
    public const float PausedLevel = 0.3f;

    public static MusicDirector? instance;

    /// <summary>The stream the backend pulls the music from.</summary>
    public MusicMixer Mixer { get; private set; } = null!;

    MusicCue asked = MusicCue.None;
    LevelManager? heard;
    bool started;
    int verdict; // 0 none yet, 1 won, 2 lost

    protected override void Awake()
    {
        if (!Persistent.Claim(ref instance, this)) return;
        Mixer = new MusicMixer();
        AudioSystem.Stream = Mixer;
    }

    protected override void OnDestroy()
    {
        if (Mixer is not null && ReferenceEquals(AudioSystem.Stream, Mixer)) AudioSystem.Stream = null;
    }

    protected override void LateUpdate()
    {
        var cue = Decide();
        if (cue != asked)
        {
            asked = cue;
            Mixer.Play(cue);
        }
        var data = DataManager.instance;
        float volume = !data.IsAlive() ? 1f : data.sound ? data.musicVolume / 100f : 0f;
        if (PauseMenu.instance.IsAlive() && PauseMenu.instance.IsPaused) volume *= PausedLevel;
        Mixer.Level = volume;
        Mixer.Hold = !Application.IsFocused;
    }

    /// <summary>The piece for this moment of the level.</summary>
    internal MusicCue Decide()
    {
        var levels = LevelManager.instance;
        if (!levels.IsAlive()) return MusicCue.Title;
        if (!ReferenceEquals(levels, heard))
        {
            // A new scene: a new level manager to listen to, and the level not started.
            heard = levels;
            started = false;
            verdict = 0;
            levels.startEvent.AddListener(OnStart);
            levels.endGameEvent.AddListener(OnEnd);
        }
        if (verdict != 0) return verdict == 1 ? MusicCue.Win : MusicCue.Lose;
        if (!started) return MusicCue.Title;
        var level = levels.levelContainer;
        if (level.IsAlive() && level.timesUp) return MusicCue.Tug;
        var ui = UIManager.instance;
        if (ui.IsAlive() && ui.timerReady && ui.time <= FinalSeconds) return MusicCue.Final;
        return MusicCue.Play;
    }

    void OnStart() => started = true;

    void OnEnd(bool won)
    {
        if (verdict == 0) verdict = won ? 1 : 2;
    }
}
