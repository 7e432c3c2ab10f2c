using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The game's icons, drawn in code on first use and kept. White icons carry a soft dark outline so they
/// read on any button colour; Circle and Ring stay plain so they can be tinted.
/// </summary>
public static partial class Sprites
{
    static Sprite? coin, hand, gear, soundOn, soundOff, vibrationOn, vibrationOff, circle, flag, crown, ring, stripes, pointer;

    public static Sprite Coin => coin ??= MakeCoin();
    /// <summary>A pointing hand for the swipe tutorial, 160x160; the fingertip is near the top centre.</summary>
    public static Sprite Hand => hand ??= MakeHand();
    public static Sprite Gear => gear ??= Icon("Gear", 128, GearShape());
    public static Sprite SoundOn => soundOn ??= Icon("SoundOn", 128, Sdf.Move(Sdf.Union(Speaker(), SoundWaves()), new(0.04f, 0)));
    public static Sprite SoundOff => soundOff ??= Icon("SoundOff", 128, Sdf.Union(Speaker(), Cross(new(0.72f, 0.5f), 0.11f)));
    public static Sprite VibrationOn => vibrationOn ??= Icon("VibrationOn", 128, Sdf.Union(Phone(), Buzz()));
    public static Sprite VibrationOff => vibrationOff ??= Icon("VibrationOff", 128, Slashed(Phone()));
    /// <summary>A plain white disc, 64x64, for round buttons and gauge handles.</summary>
    public static Sprite Circle => circle ??= Plain("Circle", 64, Sdf.Circle(new(0.5f, 0.5f), 0.5f - 1f / 64));
    public static Sprite Flag => flag ??= Icon("Flag", 128, FlagShape());
    public static Sprite Crown => crown ??= Icon("Crown", 128, CrownShape());
    /// <summary>A plain white disc with a tip pointing right (+x), turning about the disc's middle: an edge arrow.</summary>
    public static Sprite Pointer => pointer ??= Plain("Pointer", 96, Sdf.Union(
        Sdf.Circle(new(0.5f, 0.5f), 0.3f),
        Sdf.Round([new(0.62f, 0.25f), new(0.97f, 0.5f), new(0.62f, 0.75f)], 0.03f)));
    /// <summary>A plain white ring for station markers.</summary>
    public static Sprite Ring => ring ??= Plain("Ring", 128, Sdf.Ring(Sdf.Circle(new(0.5f, 0.5f), 0.43f), 0.05f));

    /// <summary>Two white diagonal bands on a clear square that meet their neighbours edge to edge: a tile of stripes.</summary>
    public static Sprite Stripes => stripes ??= Plain("Stripes", 64, p =>
    {
        // Bands along x + y = const, a half tile apart, so tiles side by side continue them.
        float u = (p.X + p.Y) * 2f;
        float f = u - MathF.Floor(u);
        return MathF.Abs(f - 0.5f) / 2f - 0.125f;
    });

    static readonly Color Outline = new(0.07f, 0.1f, 0.2f, 0.6f);
    const float OutlineWidth = 0.036f;

    /// <summary>A white shape over its soft dark outline, nudged down a little so it sits like a sticker.</summary>
    static Sprite Icon(string name, int size, Sdf.Fn shape)
    {
        var c = new Raster(size);
        c.Fill(Sdf.Move(Sdf.Grow(shape, OutlineWidth), new(0, 0.008f)), Outline, softPx: 2f);
        c.Fill(shape, Color.White);
        return c.ToSprite(name);
    }

    static Sprite Plain(string name, int size, Sdf.Fn shape)
    {
        var c = new Raster(size);
        c.Fill(shape, Color.White);
        return c.ToSprite(name);
    }

    static Sprite MakeCoin()
    {
        var c = new Raster(128);
        var mid = new Vector2(0.5f, 0.5f);
        var rimDark = Color.Hex("#C07A06");
        var rimLight = Color.Hex("#FFC531");
        var faceTop = Color.Hex("#FFE066");
        var faceBottom = Color.Hex("#F4A81C");
        c.Fill(Sdf.Circle(mid + new Vector2(0, 0.008f), 0.47f), Outline.WithAlpha(0.35f), softPx: 2f);
        c.Fill(Sdf.Circle(mid, 0.46f), p => Color.Lerp(rimLight, rimDark, (p.Y - 0.1f) / 0.8f));
        // The face's gradient runs the other way to the rim's, so the rim reads as a bevel.
        c.Fill(Sdf.Circle(mid, 0.37f), p => Color.Lerp(faceBottom, faceTop, (p.Y - 0.15f) / 0.7f));
        c.Fill(Sdf.Ring(Sdf.Circle(mid, 0.37f), 0.012f), rimDark.WithAlpha(0.5f));
        var star = Sdf.Round(StarPoints(mid, 0.23f, 0.1f, 5), 0.015f);
        c.Fill(Sdf.Move(star, new(0, 0.02f)), rimDark.WithAlpha(0.8f), softPx: 1f);
        c.Fill(star, Color.Hex("#FFF6C8"));
        c.Fill(Sdf.Arc(mid, 0.415f, 0.022f, -135f, 38f), Color.White.WithAlpha(0.65f));
        c.Fill(Sdf.Circle(new(0.25f, 0.36f), 0.022f), Color.White.WithAlpha(0.65f));
        return c.ToSprite("Coin");
    }

    static Sprite MakeHand()
    {
        var c = new Raster(160);
        var index = Sdf.Capsule(new(0.44f, 0.14f), new(0.44f, 0.56f), 0.072f);
        var middle = Sdf.Capsule(new(0.5f, 0.49f), new(0.64f, 0.5f), 0.066f);
        var ringF = Sdf.Capsule(new(0.5f, 0.6f), new(0.65f, 0.61f), 0.062f);
        var little = Sdf.Capsule(new(0.5f, 0.7f), new(0.62f, 0.71f), 0.055f);
        var palm = Sdf.Box(new(0.52f, 0.68f), new(0.15f, 0.14f), 0.09f);
        var thumb = Sdf.Capsule(new(0.42f, 0.74f), new(0.32f, 0.58f), 0.06f);
        var wrist = Sdf.Box(new(0.54f, 0.84f), new(0.12f, 0.06f), 0.04f);
        var hand = Sdf.Rotate(Sdf.Union(index, middle, ringF, little, palm, thumb, wrist), new(0.5f, 0.5f), -12f);
        c.Fill(Sdf.Move(Sdf.Grow(hand, 0.03f), new(0, 0.008f)), Outline, softPx: 2f);
        c.Fill(hand, Color.White);
        // Creases between the curled fingers and along the thumb, so the fist reads at a glance.
        var crease = Outline.WithAlpha(0.45f);
        var creases = Sdf.Union(
            Sdf.Capsule(new(0.53f, 0.553f), new(0.66f, 0.558f), 0.008f),
            Sdf.Capsule(new(0.53f, 0.655f), new(0.64f, 0.662f), 0.008f),
            Sdf.Capsule(new(0.5f, 0.44f), new(0.5f, 0.5f), 0.008f),
            Sdf.Arc(new(0.28f, 0.76f), 0.14f, 0.008f, -40f, 32f));
        c.Fill(Sdf.Intersect(Sdf.Rotate(creases, new(0.5f, 0.5f), -12f), Sdf.Grow(hand, -0.01f)), crease);
        // A blue cuff ties the hand to the player's side.
        var cuff = Sdf.Rotate(Sdf.Box(new(0.54f, 0.875f), new(0.14f, 0.045f), 0.03f), new(0.5f, 0.5f), -12f);
        c.Fill(Sdf.Grow(cuff, 0.02f), Outline, softPx: 1f);
        c.Fill(cuff, Palette.Ally);
        return c.ToSprite("Hand");
    }

    static Sdf.Fn GearShape()
    {
        var mid = new Vector2(0.5f, 0.5f);
        var parts = new List<Sdf.Fn> { Sdf.Circle(mid, 0.31f) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f;
            var dir = Dir(a);
            parts.Add(Sdf.Box(mid + dir * 0.34f, new(0.085f, 0.065f), 0.025f, a));
        }
        return Sdf.Subtract(Sdf.Union([.. parts]), Sdf.Circle(mid, 0.13f));
    }

    static Sdf.Fn Speaker() => Sdf.Union(
        Sdf.Box(new(0.24f, 0.5f), new(0.08f, 0.11f), 0.03f),
        Sdf.Round([new(0.26f, 0.4f), new(0.45f, 0.24f), new(0.45f, 0.76f), new(0.26f, 0.6f)], 0.025f));

    static Sdf.Fn SoundWaves() => Sdf.Union(
        Sdf.Arc(new(0.44f, 0.5f), 0.14f, 0.035f, 0f, 42f),
        Sdf.Arc(new(0.44f, 0.5f), 0.27f, 0.035f, 0f, 42f));

    static Sdf.Fn Cross(Vector2 mid, float half) => Sdf.Union(
        Sdf.Capsule(mid - new Vector2(half, half), mid + new Vector2(half, half), 0.04f),
        Sdf.Capsule(mid + new Vector2(-half, half), mid + new Vector2(half, -half), 0.04f));

    static readonly Vector2 PhoneMid = new(0.5f, 0.5f);

    static Sdf.Fn Phone()
    {
        var body = Sdf.Box(PhoneMid, new(0.16f, 0.28f), 0.06f);
        var screen = Sdf.Box(PhoneMid + new Vector2(0, -0.025f), new(0.095f, 0.18f), 0.015f);
        return Sdf.Subtract(body, screen);
    }

    static Sdf.Fn Buzz() => Sdf.Union(
        Sdf.Arc(PhoneMid, 0.245f, 0.028f, 0f, 26f),
        Sdf.Arc(PhoneMid, 0.335f, 0.028f, 0f, 22f),
        Sdf.Arc(PhoneMid, 0.245f, 0.028f, 180f, 26f),
        Sdf.Arc(PhoneMid, 0.335f, 0.028f, 180f, 22f));

    /// <summary>The shape with a diagonal bar through it and a clear gap either side of the bar.</summary>
    static Sdf.Fn Slashed(Sdf.Fn shape)
    {
        Vector2 a = new(0.22f, 0.2f), b = new(0.78f, 0.8f);
        return Sdf.Union(Sdf.Subtract(shape, Sdf.Capsule(a, b, 0.085f)), Sdf.Capsule(a, b, 0.04f));
    }

    static Sdf.Fn FlagShape() => Sdf.Union(
        Sdf.Capsule(new(0.3f, 0.17f), new(0.3f, 0.86f), 0.04f),
        Sdf.Circle(new(0.3f, 0.14f), 0.052f),
        Sdf.Round([new(0.32f, 0.2f), new(0.8f, 0.35f), new(0.32f, 0.52f)], 0.03f));

    static Sdf.Fn CrownShape()
    {
        var body = Sdf.Round([
            new(0.2f, 0.66f), new(0.17f, 0.33f), new(0.36f, 0.48f), new(0.5f, 0.25f),
            new(0.64f, 0.48f), new(0.83f, 0.33f), new(0.8f, 0.66f)], 0.02f);
        var band = Sdf.Box(new(0.5f, 0.74f), new(0.3f, 0.055f), 0.03f);
        var gap = Sdf.Box(new(0.5f, 0.675f), new(0.4f, 0.01f), 0f);
        return Sdf.Union(
            Sdf.Subtract(Sdf.Union(body, band), gap),
            Sdf.Circle(new(0.17f, 0.31f), 0.055f),
            Sdf.Circle(new(0.5f, 0.22f), 0.055f),
            Sdf.Circle(new(0.83f, 0.31f), 0.055f));
    }

    static Vector2[] StarPoints(Vector2 mid, float outer, float inner, int points)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
            v[i] = mid + Dir(-90f + i * 180f / points) * (i % 2 == 0 ? outer : inner);
        return v;
    }

    /// <summary>Unit vector at an angle in degrees; y points down, so positive angles turn clockwise.</summary>
    static Vector2 Dir(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>Signed distance shapes in sprite units (0..1 across, y down): negative inside.</summary>
    static class Sdf
    {
        public delegate float Fn(Vector2 p);

        public static Fn Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

        /// <summary>A box of half size <paramref name="half"/> with rounded corners, turned by degrees about its centre.</summary>
        public static Fn Box(Vector2 c, Vector2 half, float radius, float degrees = 0f)
        {
            var back = Dir(-degrees);
            return p =>
            {
                var d = p - c;
                d = new(d.X * back.X - d.Y * back.Y, d.X * back.Y + d.Y * back.X);
                var q = Vector2.Abs(d) - half + new Vector2(radius);
                return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
            };
        }

        public static Fn Capsule(Vector2 a, Vector2 b, float r) => p => SegmentDistance(p, a, b) - r;

        /// <summary>A thick arc with round ends, centred on a direction, spanning ±halfSpan degrees.</summary>
        public static Fn Arc(Vector2 c, float radius, float halfWidth, float directionDeg, float halfSpanDeg)
        {
            var end1 = c + Dir(directionDeg - halfSpanDeg) * radius;
            var end2 = c + Dir(directionDeg + halfSpanDeg) * radius;
            var dir = Dir(directionDeg);
            float cosSpan = MathF.Cos(halfSpanDeg * MathF.PI / 180f);
            return p =>
            {
                var d = p - c;
                float len = d.Length();
                if (len > 1e-6f && Vector2.Dot(d / len, dir) >= cosSpan) return MathF.Abs(len - radius) - halfWidth;
                return MathF.Min(Vector2.Distance(p, end1), Vector2.Distance(p, end2)) - halfWidth;
            };
        }

        /// <summary>Exact distance to a closed polygon (either winding).</summary>
        public static Fn Polygon(Vector2[] v) => p =>
        {
            float d = Vector2.DistanceSquared(p, v[0]);
            float s = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        };

        public static Fn Union(params Fn[] shapes) => p =>
        {
            float d = float.MaxValue;
            foreach (var s in shapes) d = MathF.Min(d, s(p));
            return d;
        };

        public static Fn Subtract(Fn a, Fn b) => p => MathF.Max(a(p), -b(p));
        public static Fn Intersect(Fn a, Fn b) => p => MathF.Max(a(p), b(p));
        /// <summary>Grows (or with a negative amount shrinks) a shape; on a polygon it rounds the corners.</summary>
        public static Fn Grow(Fn a, float amount) => p => a(p) - amount;
        /// <summary>A polygon with its convex corners rounded by r, keeping its outer size.</summary>
        public static Fn Round(Vector2[] v, float r) => Grow(Polygon(Inset(v, r)), r);
        public static Fn Ring(Fn a, float halfWidth) => p => MathF.Abs(a(p)) - halfWidth;
        public static Fn Move(Fn a, Vector2 by) => p => a(p - by);

        public static Fn Rotate(Fn a, Vector2 about, float degrees)
        {
            var back = Dir(-degrees);
            return p =>
            {
                var d = p - about;
                return a(about + new Vector2(d.X * back.X - d.Y * back.Y, d.X * back.Y + d.Y * back.X));
            };
        }

        /// <summary>Moves every edge inwards by d; each corner slides along its bisector.</summary>
        static Vector2[] Inset(Vector2[] v, float d)
        {
            float area = 0f;
            for (int i = 0; i < v.Length; i++)
            {
                var a = v[i]; var b = v[(i + 1) % v.Length];
                area += a.X * b.Y - b.X * a.Y;
            }
            float side = MathF.Sign(area);
            var inset = new Vector2[v.Length];
            for (int i = 0; i < v.Length; i++)
            {
                var prev = v[(i + v.Length - 1) % v.Length]; var next = v[(i + 1) % v.Length];
                var n1 = InwardNormal(v[i] - prev, side);
                var n2 = InwardNormal(next - v[i], side);
                inset[i] = v[i] + (n1 + n2) * (d / (1f + Vector2.Dot(n1, n2)));
            }
            return inset;
        }

        static Vector2 InwardNormal(Vector2 edge, float side) => Vector2.Normalize(new Vector2(-edge.Y, edge.X)) * side;

        static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0f, 1f);
            return Vector2.Distance(p, a + ab * t);
        }
    }

    /// <summary>A square of premultiplied colour; shapes are laid on with coverage from their distance.</summary>
    sealed class Raster(int size)
    {
        readonly float[] px = new float[size * size * 4];

        public void Fill(Sdf.Fn shape, Color color, float softPx = 0f) => Fill(shape, _ => color, softPx);

        /// <summary>Lays a shape on top; <paramref name="softPx"/> widens the edge ramp for soft outlines.</summary>
        public void Fill(Sdf.Fn shape, Func<Vector2, Color> paint, float softPx = 0f)
        {
            float ramp = 1f + softPx;
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                float cover = Math.Clamp(0.5f - shape(p) * size / ramp, 0f, 1f);
                if (cover <= 0f) continue;
                if (softPx > 0f) cover = cover * cover * (3f - 2f * cover);
                var c = paint(p);
                float a = Math.Clamp(c.A, 0f, 1f) * cover;
                int i = (y * size + x) * 4;
                px[i] = c.R * a + px[i] * (1f - a);
                px[i + 1] = c.G * a + px[i + 1] * (1f - a);
                px[i + 2] = c.B * a + px[i + 2] * (1f - a);
                px[i + 3] = a + px[i + 3] * (1f - a);
            }
        }

        /// <summary>Straight (not premultiplied) RGBA bytes, as the sprite and PNG expect.</summary>
        public Sprite ToSprite(string name)
        {
            var rgba = new byte[px.Length];
            for (int i = 0; i < px.Length; i += 4)
            {
                float a = px[i + 3];
                if (a <= 0f) continue;
                for (int k = 0; k < 3; k++) rgba[i + k] = ToByte(px[i + k] / a);
                rgba[i + 3] = ToByte(a);
            }
            return new Sprite(name, size, size, rgba);
        }

        static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }
}
