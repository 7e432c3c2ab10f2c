/*
 * Turns colours into hex codes and back, and tints materials in place or as copies. The renderer's
 * SetColor and SetIntensity end in the material's SetColor, which sets either the main colour or a
 * named shader variable. Copy on a renderer puts a new material in place of its present one, so a
 * later tint does not touch the material it had before. GetColor relies on HtmlColor, which reads
 * hex digits itself and looks names up in a table.
 */
using System.Globalization;
using Tugwater.Engine;

namespace TavroUtils.MaterialManagament;

/// <summary>Colour codes and material copies.</summary>
public static class MaterialUtils
{
    /// <summary>The colour as eight upper-case hex digits, RRGGBBAA, without a leading '#'.</summary>
    public static string GetCode(this Color color) =>
        string.Create(CultureInfo.InvariantCulture, $"{Channel(color.R):X2}{Channel(color.G):X2}{Channel(color.B):X2}{Channel(color.A):X2}");

    /// <summary>
    /// 0.5 scales to 127.5, which rounds to the even 128, or 80 in hex. The clamp holds a bright
    /// channel such as 2 at FF; its 510 would need three digits and shift the rest of the code.
    /// </summary>
    static int Channel(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses '#' + <paramref name="code"/> as an HTML colour; a code that does not parse gives all channels 0.</summary>
    public static Color GetColor(string code)
    {
        // The result can be ignored because TryParse sets all channels to 0 before it tries
        // anything. Colour names work as well: "red" goes in as "#red", and the '#' is dropped
        // before the lookup.
        HtmlColor.TryParse("#" + code, out var color);
        return color;
    }

    public static void SetColor(this Material mat, Color color, string? shaderVariableName = null, float colorPower = 1)
    {
        // colorPower reaches only a named shader variable; the main colour is set as given.
        if (shaderVariableName is null) mat.Color = color;
        else mat.SetColor(shaderVariableName, color * colorPower);
    }

    public static void SetColor(this Renderer rend, Color color, string? shaderVariableName = null, float colorPower = 1) =>
        rend.Material!.SetColor(color, shaderVariableName, colorPower);

    public static void SetIntensity(this Renderer rend, Color color, float colorPower) =>
        rend.SetColor(color, "_EmissionColor", colorPower);

    public static Material Copy(this Material mat) => new(mat) { Name = mat.Name + "-generated-" };

    public static void Copy(this Renderer rend) => rend.Material = rend.Material!.Copy();

    public static Material Copy(this Material mat, Color color, string? shaderVariableName = null, float colorPower = 1)
    {
        var copy = mat.Copy();
        copy.SetColor(color, shaderVariableName, colorPower);
        return copy;
    }

    public static void Copy(this Renderer rend, Color color, string? shaderVariableName = null, float colorPower = 1) =>
        rend.Material = rend.Material!.Copy(color, shaderVariableName, colorPower);
}

/// <summary>The HTML colour forms: #RGB, #RRGGBB, #RGBA, #RRGGBBAA and the usual colour names.</summary>
public static class HtmlColor
{
    /// <summary>
    /// The values are hex codes themselves, which TryParse reads in a second pass. Keys match in
    /// upper or lower case.
    /// </summary>
    static readonly Dictionary<string, string> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = "#FF0000", ["cyan"] = "#00FFFF", ["blue"] = "#0000FF", ["darkblue"] = "#0000A0",
        ["lightblue"] = "#ADD8E6", ["purple"] = "#800080", ["yellow"] = "#FFFF00", ["lime"] = "#00FF00",
        ["fuchsia"] = "#FF00FF", ["white"] = "#FFFFFF", ["silver"] = "#C0C0C0", ["grey"] = "#808080",
        ["gray"] = "#808080", ["black"] = "#000000", ["orange"] = "#FFA500", ["brown"] = "#A52A2A",
        ["maroon"] = "#800000", ["green"] = "#008000", ["olive"] = "#808000", ["navy"] = "#000080",
        ["teal"] = "#008080", ["aqua"] = "#00FFFF", ["magenta"] = "#FF00FF",
    };

    /// <summary>Parses an HTML colour; on failure the colour has all channels 0 and the result is false.</summary>
    public static bool TryParse(string text, out Color color)
    {
        color = new Color(0, 0, 0, 0);
        if (string.IsNullOrEmpty(text)) return false;
        var body = text[0] == '#' ? text[1..] : text;
        // Eight hex digits just fill a uint, so no accepted length overflows. Names of a fitting
        // length, such as "red" or "blue", fail as hex and go on to the table.
        if (body.Length is 3 or 4 or 6 or 8 &&
            uint.TryParse(body, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            switch (body.Length)
            {
                case 3:
                case 4:
                    // Adds a full alpha digit, so F80 is read on as F80F.
                    if (body.Length == 3) v = v << 4 | 0xF;
                    uint r = v >> 12 & 0xF, g = v >> 8 & 0xF, b = v >> 4 & 0xF, a = v & 0xF;
                    // Times 17 doubles a hex digit: 8 becomes 88 and F becomes FF, so the full
                    // range is reached.
                    color = Color.FromBytes((byte)(r * 17), (byte)(g * 17), (byte)(b * 17), (byte)(a * 17));
                    return true;
                default:
                    // Adds a full alpha byte, so FF8000 becomes FF8000FF. The casts to byte then
                    // keep the low eight bits of each shift.
                    if (body.Length == 6) v = v << 8 | 0xFF;
                    color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                    return true;
            }
        }
        // Goes one call deeper at most, since every table value is '#' and six hex digits. An
        // unknown name leaves the zeros set at the top.
        return names.TryGetValue(body, out var named) && TryParse(named, out color);
    }
}
