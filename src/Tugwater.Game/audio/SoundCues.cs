/*
 * Turns game moments, the level's result and button presses into named sounds played by
 * SoundManager. Start subscribes to the first two, while buttons click only after BindButtons has
 * walked their hierarchy.
 */
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The scene's binding of moments, buttons and the verdict to the sound table's names.</summary>
public class SoundCues : Behaviour
{
    /// <summary>
    /// Names must match the table's entries exactly, case included: "pop" would find nothing and
    /// stay silent.
    /// </summary>
    public string recruit = "Pop";
    public string gate = "Chime";
    public string station = "Whoosh";
    public string splash = "Splash";
    public string win = "Win";
    public string lose = "Lose";
    public string click = "Click";

    protected override void Start()
    {
        Moments.Happened.AddListener(OnMoment);
        // LevelManager.instance must be set before this runs. The lambda reads the win and lose
        // names when the game ends.
        LevelManager.instance!.endGameEvent.AddListener(won => Play(won ? win : lose));
    }

    /// <summary>Makes every button under <paramref name="root"/> click when pressed.</summary>
    public void BindButtons(Transform root)
    {
        if (root.GameObject.GetComponent<Button>() is { } b) b.OnClick.AddListener(() => Play(click));
        for (int i = 0; i < root.ChildCount; i++) BindButtons(root.GetChild(i));
    }

    void OnMoment(string moment)
    {
        // A moment without a case here makes no sound.
        switch (moment)
        {
            case Moments.Recruit: Play(recruit); break;
            case Moments.Gate: Play(gate); break;
            case Moments.Station: Play(station); break;
            case Moments.Splash: Play(splash); break;
        }
    }

    static void Play(string name)
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.Play(name);
    }
}
