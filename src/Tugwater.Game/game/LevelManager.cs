/*
 * Turns GameManager's level number into a playable level and settles how it ends. Start loads the
 * layout, then sets the timer and gauges to suit it; StartGame fires the start event; Success or
 * Fail sends the verdict through endGameEvent, where WinReward listens. The GameManager, UIManager
 * and CameraManager instances must be set before Start runs.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The conductor of one level: loads the layout for the level number, aims the camera, sets the timer,
/// chooses the battle gauges, owns the four game events and passes the verdict on.
/// </summary>
public class LevelManager : Behaviour
{
    [NoCopy] public GameEvent startEvent = new();
    [NoCopy] public GameEvent ropeEvent = new();
    [NoCopy] public GameEvent spwanEvent = new();
    [NoCopy] public EndGameEvent endGameEvent = new();

    public LevelContainer levelContainer = null!;
    public Tutorial tutor = null!;
    public bool gatherTutor;
    public bool tutorEnd;
    public bool endGame;
    public bool repeat;
    public bool repeat2;

    public static LevelManager? instance;

    protected override void Awake()
    {
        // The static field outlives a scene reload, so a destroyed holder is replaced while a
        // living one keeps its place.
        if (!instance.IsAlive()) instance = this;
    }

    protected override void Start()
    {
        var ui = UIManager.instance!;
        // Level 9, for example, gives 9 % 4 = 1, so layout 5 with 60 seconds.
        int layout = LevelCycle.LayoutOf(GameManager.instance!.level);
        // Must precede the gauge choice, which reads third and fourth from the container set here.
        LoadLayout(layout);
        if (LevelCycle.TimeOf(layout) is { } seconds) ui.time = seconds;

        if (GameManager.instance.level == 1) ui.battlePanel.SetActive(true);
        else if (!levelContainer.third) ui.battlePanel2.SetActive(true);
        else if (levelContainer.fourth) ui.battlePanel3.SetActive(true);
        else
        {
            ui.battlePanel3.SetActive(true);
            ui.battlePanelRB.SetActive(false);
            var t = ui.battlePanelRG.Transform;
            t.Position = t.Position + new Vector3(0, -25, 0);
        }
    }

    private void LoadLayout(int k)
    {
        var template = Resources.Load<GameObject>("levels/level-" + k.ToString(System.Globalization.CultureInfo.InvariantCulture))!;
        var copy = Instantiate(template, template.Transform.Position, template.Transform.Rotation);
        levelContainer = copy.GetComponent<LevelContainer>()!;
        CameraManager.instance!.target = levelContainer.camFollower.Transform;
    }

    public void StartGame()
    {
        startEvent.Invoke();
        if (GameManager.instance!.level == 2) tutor.TwoArea();
    }

    public void Success()
    {
        if (repeat) return;
        endGameEvent.Invoke(true);
        // Raises and saves the level; the repeat check above keeps a second call from skipping
        // one.
        GameManager.instance!.LevelUp();
        endGame = true;
        repeat = true;
    }

    public void Fail()
    {
        if (repeat2) return;
        endGameEvent.Invoke(false);
        // Marks all four ropes whatever the layout; the level number stays unraised after a loss.
        for (int r = 1; r <= 4; r++) levelContainer.Rope(r).isEnded = true;
        repeat2 = true;
    }
}
