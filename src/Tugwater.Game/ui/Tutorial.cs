/*
 * Shows one hint at a time on the shared tutorial panel, each through Show, which resets the text
 * and hand before the caller adds its own endless tweens. SwipeTutorial leads by itself into
 * Gather, which then stays up until Pass swaps it for Area or CloseTutorial hides it. Area also
 * waits for an outside close, while TwoArea closes itself. Coroutines do the timing, and the panel
 * itself is reached through UIManager.
 */
using System.Collections;
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The first two levels' hints: a pulsing instruction and, on the first screen, a hand miming a swipe.</summary>
public class Tutorial : Behaviour
{
    public RectTransform textRect = null!;
    public RectTransform handRect = null!;
    public Text instructionText = null!;

    // The instructions, in words a desktop player can follow: every way to steer, who to touch, which circle.
    public const string MoveText = "DRAG OR USE THE\nARROW KEYS TO MOVE";
    public const string GatherText = "TOUCH PEOPLE TO\nRECRUIT THEM";
    public const string AreaText = "WALK INTO YOUR\nBLUE CIRCLE";
    public const string TwoAreaText = "BRING FOLLOWERS TO\nBOTH BLUE CIRCLES";

    public void SwipeTutorial()
    {
        Show(MoveText, new Vector2(0, 0));
        // Read after Show has put the hand at (0, 0), so each loop runs from there to (-400, 200)
        // in one second.
        var p = handRect.AnchoredPosition;
        handRect.TweenAnchoredPositionX(p.X - 400, 1).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
        handRect.TweenAnchoredPositionY(p.Y + 200, 1).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
        PulseText();
        StartCoroutine(OneTwo());
    }

    public void Gather()
    {
        // The huge x keeps the hand far out of view, so this hint is text alone; the 800 unit
        // sweep never brings it near.
        Show(GatherText, new Vector2(999999, 0));
        handRect.TweenAnchoredPositionX(handRect.AnchoredPosition.X - 800, 1).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
        PulseText();
    }

    public void Area()
    {
        Show(AreaText, new Vector2(-99999, 0));
        handRect.TweenAnchoredPositionX(handRect.AnchoredPosition.X + 800, 1).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
        PulseText();
    }

    public void TwoArea()
    {
        Show(TwoAreaText, new Vector2(-99999, 0));
        handRect.TweenAnchoredPositionX(handRect.AnchoredPosition.X + 800, 1).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
        PulseText();
        StartCoroutine(Close());
    }

    public void Pass() => StartCoroutine(TwoThree());

    public void CloseTutorial()
    {
        Tweens.Kill(handRect);
        Tweens.Kill(textRect);
        UIManager.instance!.tutorialPanel.ActiveSmooth(false, 0.5f);
    }

    // The first five steps every show shares; the step's own hand tweens and the text pulse follow.
    private void Show(string text, Vector2 handStart)
    {
        // The looping tweens never end by themselves, so they must go before the positions are
        // set, or an old one would keep moving the hand.
        Tweens.Kill(handRect);
        Tweens.Kill(textRect);
        instructionText.Value = text;
        textRect.AnchoredPosition = new Vector2(0, 750);
        handRect.AnchoredPosition = handStart;
        UIManager.instance!.tutorialPanel.ActiveSmooth(true, 0.5f);
    }

    private void PulseText() =>
        textRect.TweenScale(0.9f, 2).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);

    private IEnumerator OneTwo()
    {
        yield return new WaitForSeconds(1.5f);
        CloseTutorial();
        // Matches the 0.5 passed to ActiveSmooth, so the old hint has its fade time before Gather
        // changes the text.
        yield return new WaitForSeconds(0.5f);
        Gather();
        // Set only once the gather hint is up, about 2 seconds after SwipeTutorial began.
        LevelManager.instance!.gatherTutor = true;
    }

    private IEnumerator TwoThree()
    {
        CloseTutorial();
        yield return new WaitForSeconds(0.5f);
        Area();
    }

    private IEnumerator Close()
    {
        yield return new WaitForSeconds(3);
        CloseTutorial();
    }
}
