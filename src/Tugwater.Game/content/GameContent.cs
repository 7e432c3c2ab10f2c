using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>Registers everything the game loads by path, and the first scene.</summary>
public static class GameContent
{
    /// <summary>The level files beside the executable.</summary>
    public static string DefaultLevelsFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static void RegisterTemplates()
    {
        Characters.Register();
        Effects.Register();
        Gates.Register();
        Bodies.Register();
        SceneryProps.Register();
    }

    /// <summary>Reads and checks every level file now; throws <see cref="LevelFileException"/> naming the file and the field.</summary>
    public static IReadOnlyList<LevelLayout> LoadLevels(string folder)
    {
        var layouts = new List<LevelLayout>();
        for (int n = 1; n <= LevelCycle.LayoutCount; n++)
        {
            var path = Path.Combine(folder, $"level-{n}.json");
            if (!File.Exists(path)) throw new LevelFileException($"{path}: the level file is missing");
            layouts.Add(LevelFile.Load(path));
        }
        return layouts;
    }

    /// <summary>Makes the checked catalogue the shop's (and the saved looks' measure) in this world.</summary>
    public static void RegisterShop(ShopCatalogue catalogue) => Resources.Register(ShopCatalogue.ResourcePath, catalogue);

    public static void RegisterLevel(int number, LevelLayout layout)
    {
        string name = "level-" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Resources.RegisterLazy("levels/" + name, () => LevelBuilder.Build(layout, name));
    }

    /// <summary>Templates, the five levels from <paramref name="levelsFolder"/>, the shop's catalogue and the first scene.</summary>
    public static void Register(GameOptions options, string? levelsFolder = null, string? shopFile = null)
    {
        RegisterTemplates();
        var layouts = LoadLevels(levelsFolder ?? DefaultLevelsFolder);
        for (int i = 0; i < layouts.Count; i++) RegisterLevel(i + 1, layouts[i]);
        RegisterShop(ShopFile.Load(shopFile ?? ShopFile.DefaultPath));
        GameScene.Register(options);
        EditorScenes.Register(layouts, levelsFolder);
    }
}
