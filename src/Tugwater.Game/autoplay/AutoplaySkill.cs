namespace Tugwater.Game;

/// <summary>Which built-in player plays: the expert of old, or a newcomer who sees only the screen.</summary>
public enum AutoplaySkill
{
    /// <summary>Knows the level's data and plans from it; wins nearly everything.</summary>
    Expert,
    /// <summary>Plays from what the camera shows and the HUD says, slowly and a little wide of the mark.</summary>
    Novice,
}

public static class AutoplaySkills
{
    /// <summary>The names the command line and a recording use, in the enum's order.</summary>
    public static readonly string[] Names = ["expert", "novice"];

    public static string Name(this AutoplaySkill skill) => Names[(int)skill];

    /// <summary>A skill by its exact name; false for anything else.</summary>
    public static bool TryParse(string? name, out AutoplaySkill skill)
    {
        int i = Array.IndexOf(Names, name);
        skill = i < 0 ? AutoplaySkill.Expert : (AutoplaySkill)i;
        return i >= 0;
    }
}
