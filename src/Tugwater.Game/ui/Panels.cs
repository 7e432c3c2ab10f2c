using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>A screen shown and hidden as a whole through its canvas group, at once or with a fade.</summary>
[RequireComponent(typeof(CanvasGroup))]
public abstract class Panel : Behaviour
{
    protected Panel() { }

    public CanvasGroup group => GetComponent<CanvasGroup>()!;

    public void Active(bool isActive)
    {
        Tweens.Kill(group);
        group.Alpha = isActive ? 1 : 0;
        GameObject.SetActive(isActive);
    }

    public void ActiveSmooth(bool isActive, float duration = 0.5f)
    {
        // A newer show or hide replaces the older fade, so a hide that falls due later cannot switch a shown panel off.
        var g = group;
        Tweens.Kill(g);
        if (isActive)
        {
            GameObject.SetActive(true);
            g.TweenAlpha(1, duration);
        }
        else
        {
            g.TweenAlpha(0, duration).OnComplete(() => GameObject.SetActive(false));
        }
    }
}

/// <summary>The start screen: level and money, and the start button.</summary>
public class MainPanel : Panel
{
    public Text levelText = null!;
    public Text moneyText = null!;

    protected override void Start()
    {
        levelText.Value = "LEVEL " + NumberText.Of(GameManager.instance!.level);
        moneyText.Value = NumberText.Of(GameManager.instance.money);
    }

    public void OnPressStart() => LevelManager.instance!.StartGame();
}

/// <summary>The in-game HUD: holds each rope's cards, whose texts and gauges the HUD manager fills every frame.</summary>
public class GamePanel : Panel
{
    /// <summary>The ropes' cards, rope N at index N - 1; the numbered names below are aliases onto them.</summary>
    public RopeCards[] ropes = new RopeCards[4];

    public ref Text allyText => ref ropes[0].one.allyText;
    public ref Text enemyText => ref ropes[0].one.enemyText;
    public ref Text allyText21 => ref ropes[0].two.allyText;
    public ref Text enemyText21 => ref ropes[0].two.enemyText;
    public ref Text allyText22 => ref ropes[1].two.allyText;
    public ref Text enemyText22 => ref ropes[1].two.enemyText;
    public ref Slider slider => ref ropes[0].one.gauge;
    public ref Slider slider21 => ref ropes[0].two.gauge;
    public ref Slider slider22 => ref ropes[1].two.gauge;
    public RopeColumn<RopeCards, Text> allyTextLast => new(ropes, 0, 4, AllyText);
    public RopeColumn<RopeCards, Text> enemyTextLast => new(ropes, 0, 4, EnemyText);

    static readonly RopeColumn<RopeCards, Text>.Field AllyText = (ref RopeCards r) => ref r.four.allyText;
    static readonly RopeColumn<RopeCards, Text>.Field EnemyText = (ref RopeCards r) => ref r.four.enemyText;
}

/// <summary>One of the end screen's two containers.</summary>
public struct EndPanelContainer
{
    public RectTransform self;
    public RectTransform title;
    public RectTransform continueButton;
}

/// <summary>The end screen: the win or the loss container with its entrance, and the button that reloads.</summary>
public class EndPanel : Panel
{
    public EndPanelContainer success;
    public EndPanelContainer fail;
    private EndPanelContainer activePanel;

    public void Success()
    {
        activePanel = success;
        Appear(0.5f);
    }

    public void Fail()
    {
        activePanel = fail;
        Appear(0.5f);
    }

    private void Appear(float duration = 0.75f)
    {
        float targetY = activePanel.title.AnchoredPosition.Y;
        activePanel.title.AnchoredPosition += new Vector2(0, 1000);
        activePanel.continueButton.LocalScale = Vector3.Zero;
        activePanel.self.GameObject.SetActive(true);
        activePanel.title.TweenAnchoredPositionY(targetY, duration);
        activePanel.continueButton.TweenScale(1, duration).SetEase(Ease.OutBack);
    }

    public void OnPressRestart() => GameManager.instance!.RestartScene();
}

/// <summary>The frame of the tutorial hints.</summary>
public class TutorialPanel : Panel
{
    public Text instruction = null!;
    public Image hand = null!;
}

/// <summary>Makes a text pulse, in size or in alpha, for as long as it exists.</summary>
public class BlinkText : Behaviour
{
    public bool fadeOut;

    protected override void Start()
    {
        if (fadeOut)
        {
            GetComponent<Text>()!.TweenAlpha(0.3f, 1).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
        }
        else
        {
            var rect = (RectTransform)Transform;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.TweenScale(1.2f, 1).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
        }
    }
}
