/*
 * Maps a rope number to that rope's fields, so the deciding steps can be written once for all four
 * ropes. Flags, strengths and stations come back by reference, which lets a caller assign through
 * the call, as Decide does with EndedOf(r) = true. RopeGeometry supplies the pool and station
 * index, and the pull sums at the end build on the accessors above them. No accessor checks its
 * number: anything but 1, 2 or 3 selects rope 4's fields.
 */
using Tugwater.Engine;

namespace Tugwater.Game;

// One rope's fields by number (1 to 4): the four copies of every per-rope step read them through here.
public partial class LevelContainer
{
    internal GameObject[] AllyPointsOf(int rope) => rope switch { 1 => allyPoints, 2 => allyPoints2, 3 => allyPoints3, _ => allyPoints4 };
    internal GameObject[] EnemyPointsOf(int rope) => rope switch { 1 => enemyPoints, 2 => enemyPoints2, 3 => enemyPoints3, _ => enemyPoints4 };
    internal GameObject[] HandlersOf(int rope) => rope switch { 1 => ropeHandlers, 2 => ropeHandlers2, 3 => ropeHandlers3, _ => ropeHandlers4 };

    /// <summary>
    /// Returns the field itself, not a copy; a plain bool return would make the assignment in
    /// Decide impossible.
    /// </summary>
    internal ref bool EndedOf(int rope)
    {
        switch (rope)
        {
            case 1: return ref isEnded;
            case 2: return ref isEnded2;
            case 3: return ref isEnded3;
            default: return ref isEnded4;
        }
    }

    internal ref bool AllyReadyOf(int rope)
    {
        switch (rope)
        {
            case 1: return ref allyRopeReady;
            case 2: return ref allyRope2Ready;
            case 3: return ref allyRope3Ready;
            default: return ref allyRope4Ready;
        }
    }

    internal ref bool EnemyReadyOf(int rope)
    {
        switch (rope)
        {
            case 1: return ref enemyRopeReady;
            case 2: return ref enemyRope2Ready;
            case 3: return ref enemyRope3Ready;
            default: return ref enemyRope4Ready;
        }
    }

    internal ref float StrOf(int rope)
    {
        switch (rope)
        {
            case 1: return ref str;
            case 2: return ref str2;
            case 3: return ref str3;
            default: return ref str4;
        }
    }

    internal ref float EnemyStrOf(int rope)
    {
        switch (rope)
        {
            case 1: return ref enemyStr;
            case 2: return ref enemyStr2;
            case 3: return ref enemyStr3;
            default: return ref enemyStr4;
        }
    }

    /// <summary>
    /// The parameter hides the field of the same name, hence this.rope.
    /// </summary>
    internal GameObject? RopeOf(int rope) => rope switch { 1 => this.rope, 2 => rope2, 3 => rope3, _ => rope4 };

    /// <summary>
    /// Ropes 3 and 4 need pool2 to be set; EndGameCam checks that before it decides them.
    /// </summary>
    internal GameObject PoolOf(int rope) => RopeGeometry.Pool(rope) == 1 ? pool : pool2!;

    /// <summary>A side's station of a rope: ropes 1 and 2 in the first pair of station arrays, 3 and 4 in the second.</summary>
    internal ref GameObject StationOf(int rope, bool playerSide)
    {
        // Rope 3 on the player's side, for example, is pool 2 and index 0, so reinforce2[0]; rope
        // 2 is reinforce[1].
        var stations = RopeGeometry.Pool(rope) == 1 ? (playerSide ? reinforce : enemyReinforce) : (playerSide ? reinforce2 : enemyReinforce2);
        return ref stations[RopeGeometry.StationIndex(rope)];
    }

    internal (GameObject player, GameObject enemy) StationsOf(int rope) => (StationOf(rope, true), StationOf(rope, false));

    /// <summary>A side's pull on a rope: its strength plus its head count.</summary>
    internal float AllyPull(int rope) => StrOf(rope) + AllyPointsOf(rope)[1].Transform.ChildCount;
    /// <summary>
    /// Every child counts 1 whatever its kind: strength 2 with 4 children pulls 6.
    /// </summary>
    internal float EnemyPull(int rope) => EnemyStrOf(rope) + EnemyPointsOf(rope)[1].Transform.ChildCount;
}
