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
        string a1 = Pull(lc.str, lc.allyPoints), e1 = Pull(lc.enemyStr, lc.enemyPoints);
        float rope1Gauge = lc.ropeHandlers[1].Transform.LocalPosition.X;
        gamePanel.allyText.Value = a1;
        gamePanel.enemyText.Value = e1;

        timerText.Value = FormatTime(time);
        if (timerReady) time -= Time.DeltaTime;

        if (GameManager.instance!.level > 1 && !LevelManager.instance.endGame)
        {
            string a2 = Pull(lc.str2, lc.allyPoints2), e2 = Pull(lc.enemyStr2, lc.enemyPoints2);
            float rope2Gauge = lc.ropeHandlers2[1].Transform.LocalPosition.Z;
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
                gamePanel.allyTextLast[2].Value = Pull(lc.str3, lc.allyPoints3);
                gamePanel.enemyTextLast[2].Value = Pull(lc.enemyStr3, lc.enemyPoints3);
                sliderRG.Value = lc.ropeHandlers3[1].Transform.LocalPosition.X;
            }
            if (lc.allyPoints4[1].IsAlive())
            {
                gamePanel.allyTextLast[3].Value = Pull(lc.str4, lc.allyPoints4);
                gamePanel.enemyTextLast[3].Value = Pull(lc.enemyStr4, lc.enemyPoints4);
                sliderRB.Value = lc.ropeHandlers4[1].Transform.LocalPosition.Z;
            }
        }

        slider.Value = rope1Gauge;
    }

    /// <summary>A side's pull as text: its strength plus its head count, in the current culture.</summary>
    static string Pull(float strength, GameObject[] points) =>
        NumberText.Of(strength + points[1].Transform.ChildCount);

    /// <summary>Seconds left, to the nearest whole second (halves away from zero), and no digit at all for 0.</summary>
    public static string FormatTime(float seconds)
    {
        var whole = MathF.Round(seconds, MidpointRounding.AwayFromZero);
        return whole == 0 ? "" : NumberText.Of(whole);
    }
}
