using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>Small builders for the HUD's elements, laid out on the 1080 x 1920 reference canvas.</summary>
internal static class Ui
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent, rect: true);
        return ((RectTransform)go.Transform).Place(anchor, position, size);
    }

    public static RectTransform Stretch(string name, Transform parent)
    {
        var go = new GameObject(name, parent, rect: true);
        return ((RectTransform)go.Transform).Stretch();
    }

    public static Text Label(string name, Transform parent, string text, float size, Color color,
                             Vector2 anchor, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter, float outline = 4)
    {
        var r = Rect(name, parent, anchor, position, box);
        var t = r.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.OutlineWidth = outline;
        t.RaycastTarget = false;
        return t;
    }

    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 28, bool catchesPresses = false)
    {
        var r = Rect(name, parent, anchor, position, size);
        var img = r.GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = catchesPresses;
        return img;
    }

    /// <summary>A dark veil over the whole of <paramref name="screen"/> that takes every press, so the play area under it holds still.</summary>
    public static void Dim(RectTransform screen, float alpha)
    {
        var dim = screen.GameObject.AddComponent<Image>();
        dim.Color = new Color(0.05f, 0.08f, 0.15f, alpha);
        dim.RaycastTarget = true;
    }

    public static Image Icon(string name, Transform parent, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? tint = null)
    {
        var r = Rect(name, parent, anchor, position, size);
        var img = r.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = tint ?? Color.White;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A rounded button with a label (white unless <paramref name="labelColor"/> says otherwise); <paramref name="onClick"/> runs on a click.</summary>
    public static Button Button(string name, Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size,
                                Color color, Action onClick, float fontSize = 84, Color? labelColor = null)
    {
        var bg = Panel(name, parent, anchor, position, size, color, size.Y / 2, catchesPresses: true);
        var b = bg.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        if (label.Length > 0) Label("Label", bg.Transform, label, fontSize, labelColor ?? Color.White, Center, Vector2.Zero, size);
        return b;
    }

    /// <summary>
    /// A gauge: a track in the enemy's colour filled from the left in the player's, with a round handle that
    /// carries the rope's number, white on a dark disc, at <paramref name="numberSize"/>.
    /// </summary>
    public static Slider Gauge(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, int number, float numberSize)
    {
        var track = Panel(name, parent, anchor, position, size, Palette.Enemy, size.Y / 2);
        // The enemy's half is striped as well as orange, so the halves differ without colour; the fill covers the stripes.
        int tiles = Math.Max(1, (int)MathF.Round(size.X / size.Y));
        float tile = size.X / tiles;
        for (int i = 0; i < tiles; i++)
            Icon("Stripes", track.Transform, Sprites.Stripes, new Vector2(0, 0.5f), new Vector2(tile * (i + 0.5f), 0), new Vector2(tile, size.Y), Palette.EnemyDark.WithAlpha(0.55f));
        var fillArea = Stretch("Fill Area", track.Transform);
        var fill = Panel("Fill", fillArea, Center, Vector2.Zero, Vector2.Zero, Palette.Ally, size.Y / 2);
        var handleArea = Stretch("Handle Area", track.Transform);
        // The slider stretches the handle over the track's height: its size is what it adds to that.
        float d = numberSize * 1.25f;
        var handle = Icon("Handle", handleArea, Sprites.Circle, Center, Vector2.Zero, new Vector2(d, d - size.Y), Palette.HudNumber);
        Icon("Ring", handle.Transform, Sprites.Ring, Center, Vector2.Zero, new Vector2(d * 1.16f, d * 1.16f));
        Label("Number", handle.Transform, number.ToString(System.Globalization.CultureInfo.InvariantCulture), numberSize, Color.White,
              Center, new Vector2(0, -1), new Vector2(d, d), outline: 0);
        var slider = track.GameObject.AddComponent<Slider>();
        // The gauge shows the enemy end of a rope: it slides towards the enemy when the enemy pulls harder,
        // so more blue means the rope is coming the player's way.
        slider.MinValue = RopeTension.HalfLength + RopeTension.MaxShift;
        slider.MaxValue = RopeTension.HalfLength - RopeTension.MaxShift;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.Value = RopeTension.HalfLength;
        return slider;
    }
}
