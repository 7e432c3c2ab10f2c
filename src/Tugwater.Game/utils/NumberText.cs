using System.Globalization;

namespace Tugwater.Game;

/// <summary>Numbers as text in the current culture, cached for small whole numbers so the HUD allocates nothing per frame.</summary>
public static class NumberText
{
    const int CacheSize = 4096;
    static readonly string?[] cache = new string?[CacheSize];
    static CultureInfo? cachedFor;

    public static string Of(float value)
    {
        if (value >= 0 && value < CacheSize && value == MathF.Floor(value))
        {
            var culture = CultureInfo.CurrentCulture;
            if (!ReferenceEquals(culture, cachedFor))
            {
                Array.Clear(cache);
                cachedFor = culture;
            }
            return cache[(int)value] ??= value.ToString(culture);
        }
        return value.ToString(CultureInfo.CurrentCulture);
    }

    static readonly string?[] plus = new string?[CacheSize];

    /// <summary>"+N" for a positive count, nothing for 0 or less; cached like the plain numbers.</summary>
    public static string Plus(int value) =>
        value <= 0 ? "" : value < CacheSize ? plus[value] ??= "+" + Of(value) : "+" + Of(value);

    public static string Of(int value) =>
        value >= 0 && value < CacheSize ? Of((float)value) : value.ToString(CultureInfo.CurrentCulture);
}
