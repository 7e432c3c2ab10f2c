namespace Tugwater.Game;

/// <summary>The object tags the behaviours tell one another apart by.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    /// <summary>A neutral crowd member; it becomes <see cref="AllyNpc"/> or <see cref="EnemyNpc"/> when a leader recruits it.</summary>
    public const string Npc = "Npc";
    public const string AllyNpc = "AllyNpc";
    public const string EnemyNpc = "EnemyNpc";

    /// <summary>Rope stations are tagged with this and their rope's number, "Rein1" to "Rein4".</summary>
    public const string StationPrefix = "Rein";
    public const string Station1 = "Rein1";
    public const string Station2 = "Rein2";
    public const string Station3 = "Rein3";
    public const string Station4 = "Rein4";

    /// <summary>The tag of rope <paramref name="rope"/>'s stations (1 to 4).</summary>
    public static string Station(int rope) => rope switch
    {
        1 => Station1,
        2 => Station2,
        3 => Station3,
        4 => Station4,
        _ => throw new ArgumentOutOfRangeException(nameof(rope)),
    };
}
