/*
 * Maps rope numbers onto the ropes array, where rope N sits at index N - 1, and rope numbers onto
 * the two pools. The numbered properties return references into that array and hold no state of
 * their own, so code using a numbered name and code looping through Rope(r) see the same values.
 * The station columns view the array two ropes at a time, one pair per pool, through the two field
 * selectors at the end.
 */
using Tugwater.Engine;

namespace Tugwater.Game;

// A rope by number, and the game's numbered names for its fields: each is an alias onto the rope's record, so
// `lc.str2 += 1` and `lc.Rope(2).str += 1` are the same write.
public partial class LevelContainer
{
    /// <summary>Rope <paramref name="number"/> (1 to 4).</summary>
    public ref RopeRecord Rope(int number) => ref ropes[number - 1];

    /// <summary>The pool the rope lies across: <see cref="pool"/> for ropes 1 and 2, <see cref="pool2"/> for 3 and 4.</summary>
    internal GameObject PoolOf(int rope) => RopeGeometry.Pool(rope) == 1 ? pool : pool2!;

    /// <summary>True while any rope is still open.</summary>
    internal bool AnyRopeOpen()
    {
        // Awake closes the ropes above the highest one present, so in a two-rope level ropes 3 and
        // 4 do not count as open.
        for (int i = 0; i < ropes.Length; i++)
            if (!ropes[i].isEnded) return true;
        return false;
    }

    /// <summary>
    /// In each point array, entry [0] is destroyed when the rope is decided, while entry [1]
    /// parents the pullers whose heads Judge counts.
    /// </summary>
    public ref GameObject[] allyPoints => ref ropes[0].allyPoints;
    public ref GameObject[] enemyPoints => ref ropes[0].enemyPoints;
    public ref GameObject[] allyPoints2 => ref ropes[1].allyPoints;
    public ref GameObject[] enemyPoints2 => ref ropes[1].enemyPoints;
    public ref GameObject[] allyPoints3 => ref ropes[2].allyPoints;
    public ref GameObject[] enemyPoints3 => ref ropes[2].enemyPoints;
    public ref GameObject[] allyPoints4 => ref ropes[3].allyPoints;
    public ref GameObject[] enemyPoints4 => ref ropes[3].enemyPoints;

    /// <summary>
    /// Awake sizes the level by the highest of these that is alive, and Judge destroys the object
    /// once the plunge is over.
    /// </summary>
    public ref GameObject? rope => ref ropes[0].rope;
    public ref GameObject? rope2 => ref ropes[1].rope;
    public ref GameObject? rope3 => ref ropes[2].rope;
    public ref GameObject? rope4 => ref ropes[3].rope;

    /// <summary>
    /// Plunge needs two entries here: it moves [0] and [1] and hangs the judgement on the second.
    /// </summary>
    public ref GameObject[] ropeHandlers => ref ropes[0].ropeHandlers;
    public ref GameObject[] ropeHandlers2 => ref ropes[1].ropeHandlers;
    public ref GameObject[] ropeHandlers3 => ref ropes[2].ropeHandlers;
    public ref GameObject[] ropeHandlers4 => ref ropes[3].ropeHandlers;

    /// <summary>
    /// The number sits inside the name here: allyRope2Ready is the allyRopeReady of ropes[1].
    /// </summary>
    public ref bool allyRopeReady => ref ropes[0].allyRopeReady;
    public ref bool enemyRopeReady => ref ropes[0].enemyRopeReady;
    public ref bool allyRope2Ready => ref ropes[1].allyRopeReady;
    public ref bool enemyRope2Ready => ref ropes[1].enemyRopeReady;
    public ref bool allyRope3Ready => ref ropes[2].allyRopeReady;
    public ref bool enemyRope3Ready => ref ropes[2].enemyRopeReady;
    public ref bool allyRope4Ready => ref ropes[3].allyRopeReady;
    public ref bool enemyRope4Ready => ref ropes[3].enemyRopeReady;

    /// <summary>
    /// Set by Decide, by Awake for ropes the level lacks, and for ropes 1 and 2 also by
    /// EndGame(bool).
    /// </summary>
    public ref bool isEnded => ref ropes[0].isEnded;
    public ref bool isEnded2 => ref ropes[1].isEnded;
    public ref bool isEnded3 => ref ropes[2].isEnded;
    public ref bool isEnded4 => ref ropes[3].isEnded;

    /// <summary>
    /// A name without a number is rope 1's, so balance is ropes[0].balance and balance3 is
    /// ropes[2].balance.
    /// </summary>
    public ref float balance => ref ropes[0].balance;
    public ref float str => ref ropes[0].str;
    public ref float enemyStr => ref ropes[0].enemyStr;
    public ref float balance2 => ref ropes[1].balance;
    public ref float str2 => ref ropes[1].str;
    public ref float enemyStr2 => ref ropes[1].enemyStr;
    public ref float balance3 => ref ropes[2].balance;
    public ref float str3 => ref ropes[2].str;
    public ref float enemyStr3 => ref ropes[2].enemyStr;
    public ref float balance4 => ref ropes[3].balance;
    public ref float str4 => ref ropes[3].str;
    public ref float enemyStr4 => ref ropes[3].enemyStr;

    // The stations by pool: entry [0] is rope 1's (or 3's), entry [1] rope 2's (or 4's).
    public RopeColumn<RopeRecord, GameObject> reinforce => new(ropes, 0, 2, PlayerStation);
    public RopeColumn<RopeRecord, GameObject> enemyReinforce => new(ropes, 0, 2, EnemyStation);
    /// <summary>
    /// Starts at index 2, so reinforce2[1] is the station of ropes[3], which is rope 4.
    /// </summary>
    public RopeColumn<RopeRecord, GameObject> reinforce2 => new(ropes, 2, 2, PlayerStation);
    public RopeColumn<RopeRecord, GameObject> enemyReinforce2 => new(ropes, 2, 2, EnemyStation);

    /// <summary>
    /// Returns the field by reference, so a column reaches the record's own station and not a copy.
    /// Being static, the selector is built once, although each read of a column property makes a
    /// new column.
    /// </summary>
    static readonly RopeColumn<RopeRecord, GameObject>.Field PlayerStation = (ref RopeRecord r) => ref r.station;
    static readonly RopeColumn<RopeRecord, GameObject>.Field EnemyStation = (ref RopeRecord r) => ref r.enemyStation;
}
