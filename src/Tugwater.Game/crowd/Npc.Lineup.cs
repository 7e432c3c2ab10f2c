/*
 * Walks a member to a rope as a chain of tweens, each stage started by the end of the one before:
 * Lineup, TurnToRope, TakeSlot. The rope may end during the walk, so isEnded is read at the start
 * and again on arrival. RopeDeliveries is told when the walk begins and when it is over.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

// The walk of a member sent to a rope: to the gathering point, a turn, to the pulling point, then a slot in the wedge.
public partial class Npc
{
    public void GetPosition() => Lineup(1, true);
    public void GetEnemyPosition() => Lineup(1, false);
    public void GetPosition2() => Lineup(2, true);
    public void GetEnemyPosition2() => Lineup(2, false);
    public void GetPosition3() => Lineup(3, true);
    public void GetEnemyPosition3() => Lineup(3, false);
    public void GetPosition4() => Lineup(4, true);
    public void GetEnemyPosition4() => Lineup(4, false);

    static LevelContainer Container => LevelManager.instance!.levelContainer;

    /// <summary>Sends the member to its side of rope <paramref name="rope"/>, unless the rope has ended.</summary>
    internal void Lineup(int rope, bool allySide)
    {
        var lc = Container;
        if (lc.Rope(rope).isEnded) return;
        var gathering = lc.Rope(rope).Points(allySide)[0];
        // Paired with Done in TakeSlot, or in RopeEvent when the walk is cut short.
        RopeDeliveries.Of(lc)?.Sent(this, rope, allySide);
        // A random time spreads out members sent together.
        float duration = GameRandom.Range(1.5f, 3.5f);
        Transform.TweenPosition(gathering.Transform.Position, duration).OnComplete(() => TurnToRope(rope, allySide));
    }

    private void TurnToRope(int rope, bool allySide)
    {
        RemoveDust();
        Transform.TweenRotation(new Vector3(0, RopeGeometry.PullerYaw(rope, allySide), 0), 1);
        var lc = Container;
        var pulling = lc.Rope(rope).Points(allySide)[1].Transform.Position;
        Transform.TweenPositionX(pulling.X, 2);
        Transform.TweenPositionY(pulling.Y, 1);
        // Z carries the next stage because it is among the longest moves; the height settles after
        // one second.
        Transform.TweenPositionZ(pulling.Z, 2).OnComplete(() => TakeSlot(rope, allySide));
    }

    private void TakeSlot(int rope, bool allySide)
    {
        var lc = Container;
        // Reported before the check below, so the delivery is closed even when the rope has ended.
        RopeDeliveries.Of(lc)?.Done(this);
        // Taken by reference, so the changes below reach the container's own record.
        ref var record = ref lc.Rope(rope);
        if (record.isEnded) return;
        animator.SetTrigger(AnimationStates.Pull);
        ref bool ready = ref record.Ready(allySide);
        // Only the first arrival on a side raises its handler, by 0.5.
        if (!ready)
        {
            var handler = record.ropeHandlers[allySide ? 0 : 1].Transform;
            handler.TweenPositionY(handler.Position.Y + 0.5f, 1);
            ready = true;
        }
        var pullingPoint = record.Points(allySide)[1].Transform;
        Transform.SetParent(pullingPoint, true);
        record.Strength(allySide) += RopeStrength.Extra(GameObject);
        // The pulling point must carry the component that matches its rope's direction.
        if (RopeGeometry.AlongX(rope)) pullingPoint.GameObject.GetComponent<Position>()!.FillRopePosition();
        else pullingPoint.GameObject.GetComponent<Position2>()!.FillRopePosition();
    }
}
