using System.Globalization;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The HUD: screens, count texts, gauges, battle panels and the level timer.</summary>
public class UIManager : Behaviour
{
    public MainPanel mainPanel = null!;
    public GamePanel gamePanel = null!;
    public EndPanel endPanel = null!;
    public TutorialPanel tutorialPanel = null!;
    public GameObject battlePanel = null!;
    public GameObject battlePanel2 = null!;
    public GameObject battlePanel3 = null!;
    // Each rope's gauges and cards live in the game panel's records; these are the HUD's names for them.
    public ref Slider slider => ref gamePanel.ropes[0].one.gauge;
    public ref Slider slider21 => ref gamePanel.ropes[0].two.gauge;
    public ref Slider slider22 => ref gamePanel.ropes[1].two.gauge;
    public ref GameObject battlePanel21 => ref gamePanel.ropes[1].two.card;
    public ref GameObject battlePanel22 => ref gamePanel.ropes[0].two.card;
    public ref Slider sliderLG => ref gamePanel.ropes[0].four.gauge;
    public ref Slider sliderLB => ref gamePanel.ropes[1].four.gauge;
    public ref Slider sliderRG => ref gamePanel.ropes[2].four.gauge;
    public ref Slider sliderRB => ref gamePanel.ropes[3].four.gauge;
    public ref GameObject battlePanelLG => ref gamePanel.ropes[0].four.card;
    public ref GameObject battlePanelLB => ref gamePanel.ropes[1].four.card;
    public ref GameObject battlePanelRG => ref gamePanel.ropes[2].four.card;
    public ref GameObject battlePanelRB => ref gamePanel.ropes[3].four.card;
    public GameObject timer = null!;
    public Text timerText = null!;
    public float time;
    public bool timerReady;

    public static UIManager? instance;

    protected override void Awake()
    {
        // A second manager does not take over while the first is alive; once that one is gone, the
        // next to awake replaces it.
        if (!instance.IsAlive()) instance = this;
    }

    protected override void Start()
    {
        mainPanel.Active(true);
        gamePanel.Active(false);
        endPanel.Active(false);
        tutorialPanel.Active(false);
        // LevelManager.instance has to be set by now, as the buttons' events reach this class only
        // through these two listeners.
        LevelManager.instance!.startEvent.AddListener(StartGame);
        LevelManager.instance.endGameEvent.AddListener(EndGame);
    }

    public void StartGame()
    {
        gamePanel.ActiveSmooth(true, 0.5f);
        mainPanel.ActiveSmooth(false, 0.5f);
    }

    public void EndGame(bool success)
    {
        endPanel.ActiveSmooth(true, 0.5f);
        gamePanel.ActiveSmooth(false, 0.5f);
        if (success) endPanel.Success();
        else endPanel.Fail();
    }

    protected override void Update()
    {
        var lc = LevelManager.instance!.levelContainer;
        var cards = gamePanel.ropes;
        ref var rope1 = ref lc.Rope(1);
        string a1 = NumberText.Of(rope1.AllyPull), e1 = NumberText.Of(rope1.EnemyPull);
        float rope1Gauge = Gauge(lc, 1);
        // Rope 1's card of the one-rope panel is written at every level.
        cards[0].one.Show(a1, e1, rope1Gauge);

        timerText.Value = FormatTime(time);
        if (timerReady) time -= Time.DeltaTime;

        if (GameManager.instance!.level > 1 && !LevelManager.instance.endGame)
        {
            for (int r = 1; r <= 4; r++)
            {
                ref var rope = ref lc.Rope(r);
                // Ropes 1 and 2 are there at every level past the first; ropes 3 and 4 only where their pulling points are.
                if (r >= 3 && !rope.allyPoints[1].IsAlive()) continue;
                string a = r == 1 ? a1 : NumberText.Of(rope.AllyPull), e = r == 1 ? e1 : NumberText.Of(rope.EnemyPull);
                float gauge = r == 1 ? rope1Gauge : Gauge(lc, r);
                if (r <= 2) cards[r - 1].two.Show(a, e, gauge);
                cards[r - 1].four.Show(a, e, gauge);
            }
        }
    }

    /// <summary>A rope's gauge: where its enemy handler stands along the rope.</summary>
    static float Gauge(LevelContainer lc, int rope) => RopeGeometry.Along(rope, lc.Rope(rope).ropeHandlers[1].Transform.LocalPosition);

    /// <summary>Seconds left, to the nearest whole second (halves away from zero), and no digit at all for 0.</summary>
    public static string FormatTime(float seconds)
    {
        // 2.5 gives 3, where the default rounding to even would give 2. 0.4 gives 0 and so an
        // empty text, and -0.4 does too, since negative zero equals 0.
        var whole = MathF.Round(seconds, MidpointRounding.AwayFromZero);
        return whole == 0 ? "" : NumberText.Of(whole);
    }
}
