using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>Slot filler of the pulling points of ropes 1 and 3: rows run along local z.</summary>
public class Position : Behaviour
{
    public void FillRopePosition()
    {
        var lc = LevelManager.instance!.levelContainer;
        RopeSlots.Fill(Transform, false, lc.allyPoints[1], lc.allyPoints3[1]);
    }
}
