using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>Slot filler of the pulling points of ropes 1 and 3: rows run along local z.</summary>
public class Position : Behaviour
{
    public void FillRopePosition()
    {
        var lc = LevelManager.instance!.levelContainer;
        RopeSlots.Fill(Transform, false, lc.Rope(1).allyPoints[1], lc.Rope(3).allyPoints[1]);
    }
}
