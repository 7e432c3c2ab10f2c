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

    private void Lineup(int rope, bool allySide)
    {
        var lc = Container;
        if (lc.EndedOf(rope)) return;
        var gathering = (allySide ? lc.AllyPointsOf(rope) : lc.EnemyPointsOf(rope))[0];
        RopeDeliveries.Of(lc)?.Sent(this, rope, allySide);
        float duration = GameRandom.Range(1.5f, 3.5f);
        Transform.TweenPosition(gathering.Transform.Position, duration).OnComplete(() => TurnToRope(rope, allySide));
    }

    private void TurnToRope(int rope, bool allySide)
    {
        RemoveDust();
        Transform.TweenRotation(new Vector3(0, RopeGeometry.PullerYaw(rope, allySide), 0), 1);
        var lc = Container;
        var pulling = (allySide ? lc.AllyPointsOf(rope) : lc.EnemyPointsOf(rope))[1].Transform.Position;
        Transform.TweenPositionX(pulling.X, 2);
        Transform.TweenPositionY(pulling.Y, 1);
        Transform.TweenPositionZ(pulling.Z, 2).OnComplete(() => TakeSlot(rope, allySide));
    }

    private void TakeSlot(int rope, bool allySide)
    {
        var lc = Container;
        RopeDeliveries.Of(lc)?.Done(this);
        if (lc.EndedOf(rope)) return;
        animator.SetTrigger(AnimationStates.Pull);
        ref bool ready = ref allySide ? ref lc.AllyReadyOf(rope) : ref lc.EnemyReadyOf(rope);
        if (!ready)
        {
            var handler = lc.HandlersOf(rope)[allySide ? 0 : 1].Transform;
            handler.TweenPositionY(handler.Position.Y + 0.5f, 1);
            ready = true;
        }
        var pullingPoint = (allySide ? lc.AllyPointsOf(rope) : lc.EnemyPointsOf(rope))[1].Transform;
        Transform.SetParent(pullingPoint, true);
        ref float strength = ref allySide ? ref lc.StrOf(rope) : ref lc.EnemyStrOf(rope);
        strength += RopeStrength.Extra(GameObject);
        if (RopeGeometry.AlongX(rope)) pullingPoint.GameObject.GetComponent<Position>()!.FillRopePosition();
        else pullingPoint.GameObject.GetComponent<Position2>()!.FillRopePosition();
    }
}

/// <summary>The wedge of slots on a pulling point; row k holds k + 1 pullers, 0.25 apart.</summary>
public static class RopeSlots
{
    public const float Spacing = 0.25f;

    /// <summary>Row number k and lateral offset of slot n (counted from 0).</summary>
    public static (int row, float lateral) Slot(int n)
    {
        int k = 0;
        while ((k + 1) * (k + 2) / 2 <= n) k++;
        int p = n - k * (k + 1) / 2;
        float lateral;
        if (k % 2 == 0)
            lateral = p == 0 ? 0 : (p % 2 == 1 ? Spacing * (p + 1) / 2 : -Spacing * p / 2);
        else
            lateral = p % 2 == 0 ? 0.125f + Spacing * p / 2 : -(0.125f + Spacing * (p - 1) / 2);
        return (k, lateral);
    }

    /// <summary>Lays the children of <paramref name="point"/> out in slots; rows along local z (or local x when swapped).</summary>
    internal static void Fill(Transform point, bool rowsAlongX, GameObject? playerSideA, GameObject? playerSideB)
    {
        if (point.ChildCount == 0) return;
        point.GetChild(0).LocalPosition = Vector3.Zero;
        for (int i = 0; i < point.ChildCount; i++)
        {
            bool playerSide = point.GameObject == playerSideA || point.GameObject == playerSideB;
            float step = playerSide ? -Spacing : Spacing;
            var (k, lateral) = Slot(i);
            float row = k * step;
            var slot = rowsAlongX ? new Vector3(row, 0, lateral) : new Vector3(lateral, 0, row);
            point.GetChild(i).TweenLocalPosition(slot, 1);
        }
    }
}

/// <summary>Slot filler of the pulling points of ropes 1 and 3: rows run along local z.</summary>
public class Position : Behaviour
{
    public void FillRopePosition()
    {
        var lc = LevelManager.instance!.levelContainer;
        RopeSlots.Fill(Transform, false, lc.allyPoints[1], lc.allyPoints3[1]);
    }
}

/// <summary>Slot filler of the pulling points of ropes 2 and 4: rows run along local x.</summary>
public class Position2 : Behaviour
{
    public void FillRopePosition()
    {
        var lc = LevelManager.instance!.levelContainer;
        RopeSlots.Fill(Transform, true, lc.allyPoints2[1], lc.allyPoints4[1]);
    }
}

/// <summary>Holds two references for the level templates; nothing reads them.</summary>
public class Platform : Behaviour
{
    public Transform? allyPos;
    public Transform? enemyPos;
}
