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
    public Slider slider = null!;
    public Slider slider21 = null!;
    public Slider slider22 = null!;
    public GameObject battlePanel = null!;
    public GameObject battlePanel2 = null!;
    public GameObject battlePanel21 = null!;
    public GameObject battlePanel22 = null!;
    public Slider sliderLG = null!;
    public Slider sliderLB = null!;
    public Slider sliderRG = null!;
    public Slider sliderRB = null!;
    public GameObject battlePanelLG = null!;
    public GameObject battlePanelLB = null!;
    public GameObject battlePanelRG = null!;
    public GameObject battlePanelRB = null!;
    public GameObject battlePanel3 = null!;
    public GameObject timer = null!;
    public Text timerText = null!;
    public float time;
    public bool timerReady;

    public static UIManager? instance;

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
    }

    protected override void Start()
    {
        mainPanel.Active(true);
        gamePanel.Active(false);
        endPanel.Active(false);
        tutorialPanel.Active(false);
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
        string a1 = NumberText.Of(lc.Rope(1).AllyPull), e1 = NumberText.Of(lc.Rope(1).EnemyPull);
        float rope1Gauge = Gauge(lc, 1);
        gamePanel.allyText.Value = a1;
        gamePanel.enemyText.Value = e1;

        timerText.Value = FormatTime(time);
        if (timerReady) time -= Time.DeltaTime;

        if (GameManager.instance!.level > 1 && !LevelManager.instance.endGame)
        {
            string a2 = NumberText.Of(lc.Rope(2).AllyPull), e2 = NumberText.Of(lc.Rope(2).EnemyPull);
            float rope2Gauge = Gauge(lc, 2);
            gamePanel.allyText21.Value = a1;
            gamePanel.enemyText21.Value = e1;
            gamePanel.allyText22.Value = a2;
            gamePanel.enemyText22.Value = e2;
            slider21.Value = rope1Gauge;
            slider22.Value = rope2Gauge;
            gamePanel.allyTextLast[0].Value = a1;
            gamePanel.enemyTextLast[0].Value = e1;
            gamePanel.allyTextLast[1].Value = a2;
            gamePanel.enemyTextLast[1].Value = e2;
            sliderLG.Value = rope1Gauge;
            sliderLB.Value = rope2Gauge;
            if (lc.allyPoints3[1].IsAlive())
            {
                gamePanel.allyTextLast[2].Value = NumberText.Of(lc.Rope(3).AllyPull);
                gamePanel.enemyTextLast[2].Value = NumberText.Of(lc.Rope(3).EnemyPull);
                sliderRG.Value = Gauge(lc, 3);
            }
            if (lc.allyPoints4[1].IsAlive())
            {
                gamePanel.allyTextLast[3].Value = NumberText.Of(lc.Rope(4).AllyPull);
                gamePanel.enemyTextLast[3].Value = NumberText.Of(lc.Rope(4).EnemyPull);
                sliderRB.Value = Gauge(lc, 4);
            }
        }

        slider.Value = rope1Gauge;
    }

    /// <summary>A rope's gauge: where its enemy handler stands along the rope.</summary>
    static float Gauge(LevelContainer lc, int rope) => RopeGeometry.Along(rope, lc.Rope(rope).ropeHandlers[1].Transform.LocalPosition);

    /// <summary>Seconds left, to the nearest whole second (halves away from zero), and no digit at all for 0.</summary>
    public static string FormatTime(float seconds)
    {
        var whole = MathF.Round(seconds, MidpointRounding.AwayFromZero);
        return whole == 0 ? "" : NumberText.Of(whole);
    }
}
