using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>Holds two references for the level templates; nothing reads them.</summary>
public class Platform : Behaviour
{
    public Transform? allyPos;
    public Transform? enemyPos;
}
