/*
 * Polls the shared win reward every frame and keeps the group hidden until the reward is awarded.
 * From then on one clock, shownFor, drives both the pop and the count.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The win screen's reward: "+N" pops in, then the coin counter counts up from the money before the win.</summary>
public class RewardView : Behaviour
{
    public const float Delay = 0.35f;
    public const float PopTime = 0.3f;
    public const float CountTime = 0.8f;

    public Text plus = null!;
    public Text counter = null!;
    public RectTransform group = null!;
    float shownFor;

    protected override void Update()
    {
        var reward = WinReward.instance;
        bool show = reward.IsAlive() && reward.awarded;
        group.GameObject.SetActive(show);
        if (!show) return;
        shownFor += Time.DeltaTime;
        plus.Value = NumberText.Plus(reward!.earned);
        float pop = Math.Clamp((shownFor - Delay) / PopTime, 0f, 1f);
        group.LocalScale = new Vector3(pop <= 0 ? 0 : Tweens.Evaluate(Ease.OutBack, pop));
        // Counting starts when delay and pop are over, at 0.65 s, and ends at 1.45 s. With 100
        // before and 50 earned, the counter reads 125 at 1.05 s.
        float count = Math.Clamp((shownFor - Delay - PopTime) / CountTime, 0f, 1f);
        counter.Value = NumberText.Of(reward.moneyBefore + (int)MathF.Round(reward.earned * count));
    }
}
