using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The game's colours and shared materials. The two teams differ in more than hue: the player's side is a deep
/// blue and the enemy's a bright orange, far apart in lightness, and each stays clear of the grass and the sand
/// in lightness too, also as a red-green colour-blind eye sees them; the enemy also wears a headband and its
/// half of a gauge is striped, so colour is never the only cue. The neutral crowd is white on grass and slate
/// on sand, where white would vanish, and the stations are painted in their team's full colour.
/// </summary>
public static class Palette
{
    public static readonly Color Ally = Color.Hex("#1A3DB5");
    public static readonly Color AllyDark = Color.Hex("#0E2470");
    /// <summary>The player's numbers on the HUD's dark cards.</summary>
    public static readonly Color AllyLight = Color.Hex("#7FA8FF");
    public static readonly Color Enemy = Color.Hex("#FF9418");
    public static readonly Color EnemyDark = Color.Hex("#B85400");
    public static readonly Color Neutral = Color.Hex("#EDEFF2");
    /// <summary>The neutral crowd on sand, which is nearly as light as <see cref="Neutral"/>.</summary>
    public static readonly Color NeutralOnSand = Color.Hex("#6E7884");
    public static readonly Color Grass = Color.Hex("#3F8229");
    public static readonly Color GrassDark = Color.Hex("#326B20");
    public static readonly Color Sand = Color.Hex("#FCEFD2");
    public static readonly Color Water = Color.Hex("#3FB8E8");
    public static readonly Color Stone = Color.Hex("#CFC7B8");
    public static readonly Color Rope = Color.Hex("#C99A5B");
    public static readonly Color Gold = Color.Hex("#FFC93C");
    public static readonly Color Gate = Color.Hex("#8EE3FF");
    public static readonly Color Leaf = Color.Hex("#2FA84F");
    public static readonly Color Trunk = Color.Hex("#A06A3B");
    public static readonly Color Sky = Color.Hex("#9ED8F5");
    public static readonly Color HudDark = new(0.08f, 0.12f, 0.2f, 0.55f);
    /// <summary>The disc under a gauge's rope number.</summary>
    public static readonly Color HudNumber = Color.Hex("#14203A");

    public static readonly Material NeutralMat = new("Neutral", Neutral);
    public static readonly Material NeutralSandMat = new("NeutralSand", NeutralOnSand);
    public static readonly Material AllyMat = new("Ally", Ally);
    public static readonly Material EnemyMat = Headband(new Material("Enemy", Enemy), EnemyDark);
    public static readonly Material GroundMat = new("Ground", Grass);
    public static readonly Material GroundDarkMat = new("GroundDark", GrassDark);
    public static readonly Material SandMat = new("Sand", Sand);
    public static readonly Material SandDarkMat = new("SandDark", Color.Hex("#E6D2A6"));
    public static readonly Material WaterMat = new("Water", Water) { Shading = Shading.Rippled };
    public static readonly Material SeaMat = new("Sea", Color.Hex("#2E9BD6")) { Shading = Shading.Rippled };
    public static readonly Material FoamMat = new("Foam", Color.Hex("#DDF5FF"));
    public static readonly Material StoneMat = new("Stone", Stone);
    public static readonly Material RopeMat = new("Rope", Rope);
    public static readonly Material AllyPadMat = new("AllyPad", Ally) { Shading = Shading.Unlit };
    public static readonly Material EnemyPadMat = new("EnemyPad", Enemy) { Shading = Shading.Unlit };
    public static readonly Material GateMat = new("Gate", Gate.WithAlpha(0.45f)) { Shading = Shading.Unlit };
    public static readonly Material GateFrameMat = new("GateFrame", Color.Hex("#2BB3E6"));
    public static readonly Material LeafMat = new("Leaf", Leaf);
    public static readonly Material TrunkMat = new("Trunk", Trunk);

    /// <summary>
    /// The colours the shop's looks come in, by the name the catalogue uses. A figure's look parts are painted from
    /// this list by index (four bits of its style, so at most 16); none is the enemy's orange or the player's blue.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, Color Color)> Looks =
    [
        ("red", Color.Hex("#E53935")),
        ("gold", Gold),
        ("yellow", Color.Hex("#FFE74C")),
        ("green", Color.Hex("#2FBF4A")),
        ("mint", Color.Hex("#7FE3C0")),
        ("sky", Color.Hex("#7FD1FF")),
        ("purple", Color.Hex("#8E4FD6")),
        ("pink", Color.Hex("#FF7EB6")),
        ("white", Color.Hex("#F7F7F7")),
        ("black", Color.Hex("#24262B")),
        ("brown", Color.Hex("#8B5A2B")),
        ("silver", Color.Hex("#C9D1D9")),
    ];

    /// <summary>The index of a look colour by its name, or -1.</summary>
    public static int LookColour(string name)
    {
        for (int i = 0; i < Looks.Count; i++)
            if (Looks[i].Name == name) return i;
        return -1;
    }

    /// <summary>The floor's colour of a level's ground ("grass" or "sand").</summary>
    public static Color GroundOf(string ground) => ground == "sand" ? Sand : Grass;

    /// <summary>The neutral crowd's material on a level's ground.</summary>
    public static Material NeutralOn(string ground) => ground == "sand" ? NeutralSandMat : NeutralMat;

    static Material Headband(Material m, Color c)
    {
        m.SetColor(FigureStyle.HeadbandProperty, c);
        return m;
    }
}
