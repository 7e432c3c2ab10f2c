namespace Tugwater.Game;

/// <summary>Where a look is worn: on the leader's head, on its back, behind it, or on every follower's head.</summary>
public enum LookKind { Hat, Banner, Trail, Crew }

/// <summary>The particles a trail look leaves behind the leader.</summary>
public sealed record TrailLook(int Colour, int Fade, float Size, float Rate, float Rise);

/// <summary>
/// One look of the shop: its id (the name it is saved under), its name on the screen, its kind, its price in coins
/// and what it draws. Colours are indices into <see cref="Palette.Looks"/>. A look is drawn only: no rule reads it.
/// </summary>
public sealed record Look(string Id, string Name, LookKind Kind, int Price)
{
    /// <summary>The shape's name as the catalogue writes it; empty for a trail.</summary>
    public string Shape { get; init; } = "";
    public int Colour { get; init; }
    /// <summary>A crew look's accessory, worn by every follower.</summary>
    public Accessory Accessory { get; init; }
    /// <summary>A hat's headgear, worn by the leader beside its crown.</summary>
    public Headgear Headgear { get; init; }
    /// <summary>A banner the leader carries.</summary>
    public Banner Banner { get; init; }
    /// <summary>A trail's particles.</summary>
    public TrailLook? Trail { get; init; }

    /// <summary>The kind as the shop's tiles say it.</summary>
    public string KindWord => Kind switch
    {
        LookKind.Hat => "HAT",
        LookKind.Banner => "FLAG",
        LookKind.Trail => "TRAIL",
        _ => "CREW",
    };
}

/// <summary>The shop's looks as content/shop.json lists them, checked (see <see cref="ShopFile"/>).</summary>
public sealed class ShopCatalogue(string source, IReadOnlyList<Look> looks)
{
    /// <summary>The resource path the checked catalogue is registered under.</summary>
    public const string ResourcePath = "shop";

    public string Source { get; } = source;
    public IReadOnlyList<Look> Looks { get; } = looks;

    public Look? Find(string id)
    {
        foreach (var look in Looks)
            if (look.Id == id) return look;
        return null;
    }

    public int IndexOf(Look look)
    {
        for (int i = 0; i < Looks.Count; i++)
            if (ReferenceEquals(Looks[i], look)) return i;
        return -1;
    }

    /// <summary>The catalogue registered in this world, or none (a test or a tool that never registered one).</summary>
    public static ShopCatalogue? Current => Tugwater.Engine.Resources.Load<ShopCatalogue>(ResourcePath);
}
