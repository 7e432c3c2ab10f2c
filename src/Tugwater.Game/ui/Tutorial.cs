/*
 * Runs the tutorial panel's hints, each begun through Show, which stops the previous hint's tweens
 * before it places the hand and the text. SwipeTutorial leads on by itself: 1.5 s of swiping, a
 * close, half a second's wait, then Gather. Pass closes the current hint and brings up Area, and
 * TwoArea closes itself after 3 s. The hand and text tweens loop without end until Show or
 * CloseTutorial kills them.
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

    public void SwipeTutorial()
    {
        Show("SWIPE SIDEWAYS TO MOVE", new Vector2(0, 0));
        // Read after Show has placed the hand, so the swipe runs from (0, 0) to (-400, 200) in a
        // second and then jumps back.
        var p = handRect.AnchoredPosition;
        handRect.TweenAnchoredPositionX(p.X - 400, 1).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
        handRect.TweenAnchoredPositionY(p.Y + 200, 1).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
        PulseText();
        StartCoroutine(OneTwo());
    }

    public void Gather()
    {
        // An x of 999999 puts the hand far off the screen, and 800 of travel does not bring it
        // back, so this step shows its text alone.
        Show("GATHER MAN", new Vector2(999999, 0));
        handRect.TweenAnchoredPositionX(handRect.AnchoredPosition.X - 800, 1).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
        PulseText();
    }

    public void Area()
    {
        Show("BRING THEM TO THE CIRCLE", new Vector2(-99999, 0));
        handRect.TweenAnchoredPositionX(handRect.AnchoredPosition.X + 800, 1).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
        PulseText();
    }

    public void TwoArea()
    {
        Show("BRING MAN FOR TWO SIDES", new Vector2(-99999, 0));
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
        // Endless tweens left from the last step would otherwise pull against the positions set
        // below.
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
        // As long as CloseTutorial gives the panel to go, so the next text does not replace this
        // one in plain sight.
        yield return new WaitForSeconds(0.5f);
        Gather();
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
