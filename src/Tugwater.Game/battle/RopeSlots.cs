using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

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
