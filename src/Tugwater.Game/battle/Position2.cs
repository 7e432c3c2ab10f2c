using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>Slot filler of the pulling points of ropes 2 and 4: rows run along local x.</summary>
public class Position2 : Behaviour
{
    public void FillRopePosition()
    {
        var lc = LevelManager.instance!.levelContainer;
        RopeSlots.Fill(Transform, true, lc.allyPoints2[1], lc.allyPoints4[1]);
    }
}
