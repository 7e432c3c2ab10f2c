using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>Slot filler of the pulling points of ropes 2 and 4: rows run along local x.</summary>
public class Position2 : Behaviour
{
    public void FillRopePosition()
    {
        var lc = LevelManager.instance!.levelContainer;
        RopeSlots.Fill(Transform, true, lc.Rope(2).allyPoints[1], lc.Rope(4).allyPoints[1]);
    }
}
