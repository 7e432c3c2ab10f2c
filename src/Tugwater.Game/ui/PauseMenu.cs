using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Escape or the pad's Start pauses a level in play over a frozen game, and again resumes it; losing the
/// window's focus pauses it too. Game time stands still while paused (the timer, tweens, timed sequences,
/// physics, the enemy); nothing is saved that the player did not do. The built-in player never pauses.
/// QUIT asks once before it quits (Escape, or NO, goes back to the menu); Ctrl+Q stays the quick way out.
/// </summary>
public class PauseMenu : Behaviour
{
    public GameObject panel = null!;
    /// <summary>The menu's three buttons, and the question QUIT asks in their place.</summary>
    public GameObject choices = null!;
    public GameObject confirm = null!;
    /// <summary>Off for the built-in player and headless runs.</summary>
    public bool allowed = true;

    public static PauseMenu? instance;

    bool inPlay;
    bool paused;
    bool wasFocused = true;
    float timeScaleBefore = 1f;

    public bool IsPaused => paused;

    /// <summary>QUIT has asked and waits for YES or NO.</summary>
    public bool IsAsking => confirm.ActiveSelf;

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
            if (paused && IsAsking) Ask(false);
            else if (paused) Resume();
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
        Ask(false);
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

    public void OnPressQuit() => Ask(true);

    public void OnPressQuitYes() => Application.Quit();

    public void OnPressQuitNo() => Ask(false);

    void Ask(bool asking)
    {
        confirm.SetActive(asking);
        choices.SetActive(!asking);
    }
}
