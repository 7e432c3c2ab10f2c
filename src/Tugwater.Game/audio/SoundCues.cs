using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The moments a player hears: raised where they happen, turned into sounds by <see cref="SoundCues"/>.</summary>
public static class Moments
{
    public const string Recruit = "recruit";
    public const string Gate = "gate";
    public const string Station = "station";
    public const string Splash = "splash";

    public static readonly GameEvent<string> Happened = new();

    public static void Raise(string moment) => Happened.Invoke(moment);
}

/// <summary>The scene's binding of moments, buttons and the verdict to the sound table's names.</summary>
public class SoundCues : Behaviour
{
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
