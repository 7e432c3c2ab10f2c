using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Escape or the pad's Start pauses a level in play over a frozen game, and again resumes it; losing the
/// window's focus pauses it too. Game time stands still while paused (the timer, tweens, timed sequences,
/// physics, the enemy); nothing is saved that the player did not do. The built-in player never pauses.
/// </summary>
public class PauseMenu : Behaviour
{
    public GameObject panel = null!;
    /// <summary>Off for the built-in player and headless runs.</summary>
    public bool allowed = true;

    public static PauseMenu? instance;

    bool inPlay;
    bool paused;
    bool wasFocused = true;
    float timeScaleBefore = 1f;

    public bool IsPaused => paused;

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
        panel.SetActive(false);
    }

    protected override void Start()
    {
        var levels = LevelManager.instance!;
        levels.startEvent.AddListener(() => inPlay = true);
        levels.endGameEvent.AddListener(_ =>
        {
            inPlay = false;
            if (paused) Resume();
        });
    }

    protected override void Update()
    {
        bool focused = Application.IsFocused;
        bool lostFocus = wasFocused && !focused;
        wasFocused = focused;
        if (!allowed || !inPlay) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.PadStart))
        {
            if (paused) Resume();
            else Pause();
        }
        else if (lostFocus && !paused) Pause();
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        panel.SetActive(true);
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        Time.TimeScale = timeScaleBefore;
        panel.SetActive(false);
    }

    public void OnPressResume() => Resume();

    public void OnPressRestart()
    {
        Resume();
        GameManager.instance!.RestartScene();
    }

    public void OnPressQuit() => Application.Quit();
}
