using System.Globalization;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The looks the player owns and wears. Each owned look is saved under its own key, "look." and its id, as 1 (owned)
/// or 2 (owned and worn); at most one look of each kind is worn. The keys go into the store beside the money and are
/// saved with it in one write (<see cref="DataManager.SetMoneyAndLooks"/>), so a purchase and its payment reach the
/// disk together or not at all.
/// </summary>
public sealed class Wardrobe
{
    public const string LOOK_DATA = "look.";
    public const int OWNED = 1;
    public const int WORN = 2;

    readonly ShopCatalogue catalogue;
    readonly HashSet<Look> owned = new(ReferenceEqualityComparer.Instance);
    readonly Look?[] worn = new Look?[4];

    public Wardrobe(ShopCatalogue catalogue) => this.catalogue = catalogue;

    public ShopCatalogue Catalogue => catalogue;

    public static string KeyOf(Look look) => LOOK_DATA + look.Id;

    public bool Owns(Look look) => owned.Contains(look);
    public bool Wears(Look look) => ReferenceEquals(worn[(int)look.Kind], look);
    public Look? Worn(LookKind kind) => worn[(int)kind];
    public int OwnedCount => owned.Count;

    /// <summary>Owns <paramref name="look"/> from now on (not yet worn).</summary>
    internal void Own(Look look) => owned.Add(look);

    /// <summary>Wears an owned look in place of the one of its kind worn so far.</summary>
    internal void Wear(Look look)
    {
        if (owned.Contains(look)) worn[(int)look.Kind] = look;
    }

    internal void TakeOff(Look look)
    {
        if (Wears(look)) worn[(int)look.Kind] = null;
    }

    /// <summary>Puts every owned look's key into the store (not saved: the caller saves once, with whatever goes with it).</summary>
    internal void WriteTo(KeyValueStore store)
    {
        foreach (var look in catalogue.Looks)
            if (owned.Contains(look)) store.SetInt(KeyOf(look), Wears(look) ? WORN : OWNED);
    }

    /// <summary>
    /// Reads the saved looks. A key for a look the catalogue no longer has, or one holding anything but 1 or 2, is
    /// taken out of the store, and a second worn look of a kind is kept as owned only; all of that is said in one
    /// warning, and <paramref name="repaired"/> tells the caller to save. Every other key is left as it was.
    /// </summary>
    public static Wardrobe Read(KeyValueStore store, ShopCatalogue catalogue, out bool repaired)
    {
        var wardrobe = new Wardrobe(catalogue);
        var dropped = new List<string>();
        var keys = store.Values.Keys.Concat(store.KeptValues.Keys)
            .Where(k => k.StartsWith(LOOK_DATA, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        var wornSaved = new List<Look>();
        foreach (var key in keys)
        {
            var look = catalogue.Find(key[LOOK_DATA.Length..]);
            bool whole = store.Values.TryGetValue(key, out int value);
            if (look is null) dropped.Add($"\"{key}\" (no such look in the shop)");
            else if (!whole || value is not (OWNED or WORN))
                dropped.Add($"\"{key}\" (holds {(whole ? value.ToString(CultureInfo.InvariantCulture) : store.KeptValues[key])}, not {OWNED} for owned or {WORN} for worn)");
            else
            {
                wardrobe.owned.Add(look);
                if (value == WORN) wornSaved.Add(look);
                continue;
            }
            store.DeleteKey(key);
        }
        var demoted = new List<string>();
        // Worn in the catalogue's order: of two worn looks of one kind the first stays on.
        foreach (var look in catalogue.Looks)
        {
            if (!wornSaved.Contains(look)) continue;
            if (wardrobe.worn[(int)look.Kind] is null) wardrobe.worn[(int)look.Kind] = look;
            else
            {
                demoted.Add($"\"{KeyOf(look)}\"");
                store.SetInt(KeyOf(look), OWNED);
            }
        }
        repaired = dropped.Count > 0 || demoted.Count > 0;
        if (repaired)
        {
            var parts = new List<string>();
            if (dropped.Count > 0) parts.Add($"dropped {string.Join(", ", dropped)}");
            if (demoted.Count > 0) parts.Add($"kept {string.Join(", ", demoted)} as owned only (another look of its kind is worn)");
            EngineLog.Warning($"saved looks: {string.Join("; ", parts)}; everything else is kept");
        }
        return wardrobe;
    }
}
