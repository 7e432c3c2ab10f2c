using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>A holder of two references that the game's vocabulary names; no template sets them and nothing reads them.</summary>
public class Platform : Behaviour
{
    public Transform? allyPos;
    public Transform? enemyPos;
}
