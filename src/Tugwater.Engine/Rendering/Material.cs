namespace Tugwater.Engine;

/// <summary>A render material: a name, a main colour and named colour properties (emission and the like).</summary>
public sealed class Material
{
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    /// <summary>A copy of <paramref name="source"/>, with the same name and properties.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        Shading = source.Shading;
        foreach (var (k, v) in source.colors) colors[k] = v;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Shading Shading { get; set; } = Shading.Lit;

    public bool HasProperty(string name) => colors.ContainsKey(name);
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Black;
    public void SetColor(string name, Color color) => colors[name] = color;
    public IReadOnlyDictionary<string, Color> Colors => colors;

    public override string ToString() => $"material '{Name}'";
}

/// <summary>How a material meets the light: lit, flat colour, or lit with slow ripples crossing it (water).</summary>
public enum Shading { Lit, Unlit, Rippled }
