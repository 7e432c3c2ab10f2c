/*
 * Settles a rope in two stages that use different measures. Decide compares the pulls, throws the
 * weaker side's pullers at the pool and clears the stations away; Plunge sends the handlers into
 * the water and, once their tweens end, calls Judge, which counts the pullers still parented to
 * each side and lowers the shared score for a loss. EndGameCam starts this through Pool1 to Pool4
 * and reads the score only after the judgements are in.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

// Deciding a rope: the weaker side goes into the pool, the handlers plunge, and 1.3 s later the rope is judged by head count.
public partial class LevelContainer
{
    public void Pool1() => Decide(1);
    public void Pool2() => Decide(2);
    public void Pool3() => Decide(3);
    public void Pool4() => Decide(4);

    /// <summary>
    /// Starts a plunge without comparing pulls, though it still ends in Judge. The form without an
    /// argument is rope 1's, not the level's verdict in EndGame(bool).
    /// </summary>
    public void EndGame() => Plunge(1);
    public void EndGame2() => Plunge(2);
    public void EndGame3() => Plunge(3);
    public void EndGame4() => Plunge(4);

    public void Rope1() => ClearUp(1);
    public void Rope2() => ClearUp(2);
    public void Rope3() => ClearUp(3);
    public void Rope4() => ClearUp(4);

    /// <summary>The level's verdict: the player's leader celebrates or mourns, and ropes 1 and 2 close.</summary>
    public void EndGame(bool succes)
    {
        animator = player.GetComponent<Animator>();
        animator!.SetTrigger(succes ? AnimationStates.Dance : AnimationStates.Sad);
        isEnded = true;
        isEnded2 = true;
    }

    private void Decide(int r)
    {
        Haptics.MediumTap();
        ref var rope = ref Rope(r);
        bool playerThrown = rope.EnemyPull > rope.AllyPull; // equal pulls go to the player
        (rope.allyFinal, rope.enemyFinal) = (rope.AllyPull, rope.EnemyPull);
        // Closed before the plunge because Judge asks whether the other ropes have ended: ropes 1
        // and 2, decided in the same frame, each find the other closed.
        rope.isEnded = true;
        Plunge(r);
        ClearUp(r);
        var losers = rope.Points(playerThrown)[1].Transform;
        if (losers.ChildCount >= 1)
        {
            var bodies = Resources.Load<GameObject>(BodiesPath(r, playerThrown))!;
            var copy = Instantiate(bodies, bodies.Transform.Position, bodies.Transform.Rotation);
            copy.Transform.TweenPositionY(0, 1);
        }
        Throw(losers, PoolOf(r));
        if (playerThrown) LevelManager.instance!.ropeEvent.Invoke();
    }

    /// <summary>
    /// Ropes 3 and 4 take the ending 2; ropes 1 and 2 take 1 in a level of three or more ropes,
    /// else none. Rope 3 with the player's side thrown gives AllyBodies2.
    /// </summary>
    private string BodiesPath(int r, bool allySide)
    {
        string side = allySide ? "AllyBodies" : "EnemyBodies";
        if (RopeGeometry.Pool(r) == 2) return side + "2";
        return third ? side + "1" : side;
    }

    /// <summary>
    /// The pullers stay children while they fly. Pool destroys the tagged ones that touch its
    /// water, and those gone by then drop out of Judge's count.
    /// </summary>
    private static void Throw(Transform pullers, GameObject pool)
    {
        int n = pullers.ChildCount;
        var target = pool.Transform.Position;
        for (int i = 0; i < n; i++)
        {
            var child = pullers.GetChild(i);
            float x = GameRandom.Range(-2f, 2f);
            float z = GameRandom.Range(-2f, 2f);
            int d = GameRandom.Range(1, 3);
            child.TweenPosition(target + new Vector3(x, -1, z), d);
        }
    }

    /// <summary>
    /// Entry [1] of both point arrays must stay: Decide throws its children after this call, and
    /// Judge counts them later.
    /// </summary>
    private void ClearUp(int r)
    {
        ref var rope = ref Rope(r);
        Destroy(rope.enemyPoints[0]);
        Destroy(rope.allyPoints[0]);
        Destroy(rope.station);
        Destroy(rope.enemyStation);
        UIManager.instance!.gamePanel.ropes[r - 1].RopeDecided();
    }

    private void Plunge(int r)
    {
        // Plain locals, since a lambda cannot capture a ref local; Judge looks the rope up again
        // by number.
        var handlers = Rope(r).ropeHandlers;
        var pool = PoolOf(r).Transform;
        var poolPos = pool.Position;
        handlers[0].Transform.TweenPosition(poolPos, 0.3f);
        // Both handlers move for equal times, so the second one's callback serves for the pair.
        handlers[1].Transform.TweenPosition(poolPos, 0.3f).OnComplete(() =>
        {
            float sink = pool.Position.Y - 2;
            handlers[0].Transform.TweenPositionY(sink, 1);
            handlers[1].Transform.TweenPositionY(sink, 1).OnComplete(() => Judge(r));
        });
    }

    /// <summary>The second judgement, by head count alone: winners dance, a lost rope lowers the score.</summary>
    private void Judge(int r)
    {
        ref var rope = ref Rope(r);
        Destroy(rope.rope);
        var allyPullers = rope.allyPoints[1].Transform;
        var enemyPullers = rope.enemyPoints[1].Transform;
        // A tie in heads counts as lost, 0 against 0 included, whereas equal pulls in Decide spare
        // the player.
        rope.outcome = allyPullers.ChildCount > enemyPullers.ChildCount ? 1 : -1;
        if (allyPullers.ChildCount > enemyPullers.ChildCount)
        {
            if (OtherRopesEnded(r))
            {
                enemy.canPlay = false;
                player.canPlay = false;
            }
            // On level 1, winning rope 1 stops both leaders even while other ropes are open.
            if (r == 1 && GameManager.instance!.level == 1)
            {
                enemy.canPlay = false;
                player.canPlay = false;
            }
            Celebrate(allyPullers);
        }
        else
        {
            score -= 1;
            enemy.canPlay = false;
            player.canPlay = false;
            animator = player.GetComponent<Animator>();
            animator!.SetTrigger(AnimationStates.Sad);
            Celebrate(enemyPullers);
        }
    }

    /// <summary>
    /// Ropes the level lacks were closed in Awake, so they do not hold this back.
    /// </summary>
    private bool OtherRopesEnded(int r)
    {
        for (int other = 1; other <= 4; other++)
            if (other != r && !Rope(other).isEnded) return false;
        return true;
    }

    private void Celebrate(Transform pullers)
    {
        int n = pullers.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = pullers.GetChild(i);
            // Overwrites the shared animator field, which is why EndGame(bool) fetches the
            // player's again.
            animator = child.GetComponent<Animator>();
            animator?.SetTrigger(AnimationStates.Dance);
            child.Rotate(0, GameRandom.Range(0f, 360f), 0);
        }
    }
}
