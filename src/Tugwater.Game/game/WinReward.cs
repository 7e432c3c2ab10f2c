using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Money for a win: ten coins for each rope won and one for each of the player's pullers still standing on
/// its side when the verdict comes, added through <see cref="GameManager.AddMoney"/> (so it is saved at once).
/// A loss earns nothing. The win screen shows what was earned.
/// </summary>
public class WinReward : Behaviour
{
    public const int PerRope = 10;
    public const int PerPuller = 1;

    /// <summary>The coins of this level's win (0 until it is won) and the money before it.</summary>
    public int earned;
    public int moneyBefore;
    public bool awarded;

    public static WinReward? instance;

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
    }

    protected override void Start() => LevelManager.instance!.endGameEvent.AddListener(OnVerdict);

    void OnVerdict(bool won)
    {
        if (!won || awarded) return;
        awarded = true;
        var gm = GameManager.instance!;
        moneyBefore = gm.money;
        // The game manager does not guard against overflow; the reward stops at the largest sum the money holds.
        earned = (int)Math.Min(Reward(LevelManager.instance!.levelContainer), (long)int.MaxValue - Math.Max(gm.money, 0));
        if (earned > 0) gm.AddMoney(earned);
    }

    /// <summary>Ten for each rope won so far (judged, and not lost) and one for each player's puller standing.</summary>
    public static int Reward(LevelContainer lc)
    {
        int judged = 0, standing = 0;
        for (int r = 1; r <= 4; r++)
        {
            // A rope the level has keeps its pulling points; its rope object goes when it is judged.
            var pullers = lc.Rope(r).allyPoints[1];
            if (!pullers.IsAlive()) continue;
            if (!lc.Rope(r).rope.IsAlive()) judged++;
            standing += pullers.Transform.ChildCount;
        }
        int won = Math.Max(judged + lc.score, 0); // score is minus the ropes lost
        return won * PerRope + standing * PerPuller;
    }
}
