using System.Diagnostics.CodeAnalysis;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// One rope of the level: its stand points, handlers, stations and rope object, the two sides' strengths and its
/// flags. The level holds one per rope in <see cref="LevelContainer.ropes"/>, rope N at index N - 1, and the
/// numbered names (<c>allyPoints2</c>, <c>str3</c>, <c>isEnded4</c> ...) read and write these.
/// </summary>
/// <remarks>
/// A struct in an array on purpose: copying a level template copies the array and points each record's objects
/// at the copy's own, where a class instance would be shared by the template and every copy.
/// </remarks>
public struct RopeRecord
{
    /// <summary>The player side's stand points: [0] the gathering point, [1] the pulling point, whose children pull.</summary>
    public GameObject[] allyPoints;
    /// <summary>The enemy side's stand points, laid out as <see cref="allyPoints"/>.</summary>
    public GameObject[] enemyPoints;
    /// <summary>The two ends of the rope: [0] the ally handler, [1] the enemy handler, whose place the gauges show.</summary>
    public GameObject[] ropeHandlers;
    /// <summary>The rope's object: the rope is in the level when it is set.</summary>
    public GameObject? rope;
    /// <summary>The player's station of this rope; empty for a rope the level lacks.</summary>
    public GameObject station;
    /// <summary>The enemy's station of this rope; empty for a rope the level lacks.</summary>
    public GameObject enemyStation;
    /// <summary>The player side's pull on top of one per member: a fat member adds 2, a giant 4.</summary>
    public float str;
    /// <summary>The enemy side's, as <see cref="str"/>.</summary>
    public float enemyStr;
    /// <summary>Kept with the strengths for the level templates; nothing reads it.</summary>
    public float balance;
    /// <summary>The player side's first member has arrived and its handler has been raised.</summary>
    public bool allyRopeReady;
    /// <summary>The enemy side's, as <see cref="allyRopeReady"/>.</summary>
    public bool enemyRopeReady;
    /// <summary>The rope is decided, or the level lacks it: no member joins it any more.</summary>
    public bool isEnded;
    /// <summary>The two sides' pulls as the decision compared them, for the end screens; set when the rope is decided.</summary>
    public float allyFinal, enemyFinal;
    /// <summary>How the head count judged the rope: 1 won, -1 lost, 0 not judged (yet).</summary>
    public int outcome;

    public RopeRecord()
    {
        allyPoints = new GameObject[2];
        enemyPoints = new GameObject[2];
        ropeHandlers = new GameObject[2];
        station = null!;
        enemyStation = null!;
    }

    /// <summary>The records of a level's four ropes, each with its empty two-entry arrays.</summary>
    public static RopeRecord[] Four() => [new(), new(), new(), new()];

    /// <summary>The player side's pull: its strength plus its head count.</summary>
    public readonly float AllyPull => str + allyPoints[1].Transform.ChildCount;
    /// <summary>The enemy side's pull: its strength plus its head count.</summary>
    public readonly float EnemyPull => enemyStr + enemyPoints[1].Transform.ChildCount;

    public readonly GameObject[] Points(bool allySide) => allySide ? allyPoints : enemyPoints;

    [UnscopedRef] public ref GameObject Station(bool playerSide) => ref playerSide ? ref station : ref enemyStation;
    [UnscopedRef] public ref float Strength(bool allySide) => ref allySide ? ref str : ref enemyStr;
    [UnscopedRef] public ref bool Ready(bool allySide) => ref allySide ? ref allyRopeReady : ref enemyRopeReady;
}

/// <summary>
/// One field of consecutive records, read and written as the array the game's names call it: <c>reinforce</c> is
/// the player stations of ropes 1 and 2, <c>allyTextLast</c> the player pulls of the four-rope panel.
/// </summary>
public readonly struct RopeColumn<TRecord, T> : IReadOnlyList<T>
{
    public delegate ref T Field(ref TRecord record);

    readonly TRecord[] records;
    readonly int first;
    readonly Field field;

    public RopeColumn(TRecord[] records, int first, int length, Field field)
    {
        this.records = records;
        this.first = first;
        this.field = field;
        Length = length;
    }

    public int Length { get; }
    public int Count => Length;

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length) throw new IndexOutOfRangeException();
            return ref field(ref records[first + index]);
        }
    }

    T IReadOnlyList<T>.this[int index] => this[index];

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < Length; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
