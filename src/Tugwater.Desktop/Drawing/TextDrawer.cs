/*
 * Lays out and draws multi-line text with raylib fonts, keeping unmanaged copies of the strings
 * between frames. Measure and Draw both go through Get, which finds or builds a string's Entry and
 * stamps it with the frame counter. EndFrame advances that counter and frees entries whose stamp
 * has grown old, so the cache is only swept if it is called. The constructor loads font textures
 * and Dispose releases them along with the remaining strings, so both need a live graphics
 * context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Tugwater.Desktop.Platform;
using Tugwater.Engine;
using EColor = Tugwater.Engine.Color;

namespace Tugwater.Desktop.Drawing;

public enum TextHAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>
/// Text through raylib with a real TrueType font (bold and regular), loaded once at a large size with
/// mipmaps so it stays crisp when scaled. Each distinct string is turned into native UTF-8 lines once
/// and measured once; strings not drawn for a while are let go. Drawing allocates nothing.
/// </summary>
public sealed unsafe class TextDrawer : IDisposable
{
    const int BaseSize = 96;
    /// <summary>
    /// Serves as both the sweep period and the age limit, so a string goes 601 to 1200 frames after
    /// its last use: one stamped 599 is freed at frame 1200, one stamped 600 at 1800.
    /// </summary>
    const int EvictAfterFrames = 600;

    sealed class Entry
    {
        /// <summary>
        /// NUL-terminated buffers from NativeMemory, which the garbage collector does not reclaim;
        /// Free must run before the entry is dropped.
        /// </summary>
        public IntPtr[] Lines = [];
        public float[] BoldWidths = [], RegularWidths = []; // at BaseSize
        public long LastUsed;
    }

    readonly Font bold, regular;
    /// <summary>
    /// False for raylib's built-in font, which raylib unloads itself, and for a regular font that
    /// is just the bold handle again, which would otherwise be unloaded twice.
    /// </summary>
    readonly bool ownsBold, ownsRegular;
    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly List<string> evict = new();
    long frame;

    /// <summary>
    /// A regular face is looked for only once a bold one has loaded; without one, both weights
    /// share a single font.
    /// </summary>
    public TextDrawer()
    {
        (bold, ownsBold) = Load(FontFinder.Find(bold: true));
        (regular, ownsRegular) = ownsBold && FontFinder.Find(bold: false) is { } r ? Load(r) : (bold, false);
        FontName = ownsBold ? "TrueType" : "raylib default";
    }

    public string FontName { get; }

    /// <summary>Fraction of the font size taken by a capital letter.</summary>
    public float CapHeightRatio => ownsBold ? 0.62f : 0.7f;

    public uint TextureId(bool isBold) => (isBold ? bold : regular).Texture.Id;

    static (Font Font, bool Owned) Load(string? path)
    {
        if (path is not null)
        {
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                // The texture is a struct, so the mipmap count is updated on this copy and must be
                // stored back in the font. Mipmaps come before the filter because trilinear
                // filtering needs them.
                var tex = font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                font.Texture = tex;
                return (font, true);
            }
        }
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>
    /// Only these characters are baked into the font texture; any other needs adding here. The loop
    /// over the string takes UTF-16 units, so a character beyond U+FFFF would come out as two
    /// halves.
    /// </summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var c in "×÷–—−‘’“”…•€←↑→↓★✓✔❤♥") list.Add(c);
        return list.ToArray();
    }

    /// <summary>Call once a frame: strings unused for a while are freed.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % EvictAfterFrames != 0) return;
        foreach (var (k, e) in entries)
            if (frame - e.LastUsed > EvictAfterFrames) evict.Add(k);
        // The keys were gathered first, so entries is not changed while it is being walked.
        foreach (var k in evict)
        {
            Free(entries[k]);
            entries.Remove(k);
        }
        evict.Clear();
    }

    Entry Get(string text)
    {
        if (!entries.TryGetValue(text, out var e))
        {
            // An empty string still yields one empty line, so an entry has at least one buffer and
            // one width.
            var lines = text.Replace("\r\n", "\n").Split('\n');
            e = new Entry { Lines = new IntPtr[lines.Length], BoldWidths = new float[lines.Length], RegularWidths = new float[lines.Length] };
            for (int i = 0; i < lines.Length; i++)
            {
                var bytes = Encoding.UTF8.GetBytes(lines[i]);
                var p = (byte*)NativeMemory.Alloc((nuint)bytes.Length + 1);
                bytes.CopyTo(new Span<byte>(p, bytes.Length));
                p[bytes.Length] = 0;
                e.Lines[i] = (IntPtr)p;
            }
            // Stored before measuring, so the buffers already have an owner that will free them if
            // measuring throws.
            entries[text] = e;
            for (int i = 0; i < lines.Length; i++)
            {
                e.BoldWidths[i] = Raylib.MeasureTextEx(bold, (sbyte*)e.Lines[i], BaseSize, Spacing(BaseSize)).X;
                e.RegularWidths[i] = Raylib.MeasureTextEx(regular, (sbyte*)e.Lines[i], BaseSize, Spacing(BaseSize)).X;
            }
        }
        e.LastUsed = frame;
        return e;
    }

    /// <summary>
    /// Proportional to the size, which lets widths measured at BaseSize scale linearly: 400 at 96
    /// becomes 100 at 24.
    /// </summary>
    static float Spacing(float size) => size * 0.02f;
    static float LineHeight(float size) => size * 1.05f;

    /// <summary>The size of a block of text at a font size (pixels), lines stacked.</summary>
    public Vector2 Measure(string text, float size, bool isBold = true)
    {
        var e = Get(text);
        float w = 0;
        var widths = isBold ? e.BoldWidths : e.RegularWidths;
        for (int i = 0; i < widths.Length; i++) w = MathF.Max(w, widths[i] * size / BaseSize);
        // The last line counts as the bare size, without leading: three lines at 20 give 21 * 2 +
        // 20 = 62.
        return new Vector2(w, LineHeight(size) * (e.Lines.Length - 1) + size);
    }

    /// <summary>
    /// Draws text aligned inside a rectangle (pixels, y down), under the current rlgl transform.
    /// An outline of <paramref name="outline"/> pixels is drawn under it when wider than zero.
    /// </summary>
    public void Draw(string text, Rectangle box, float size, EColor color, TextHAlign h, TextVAlign v,
                     bool isBold = true, float outline = 0, EColor outlineColor = default)
    {
        // Tested before Get, so skipped text neither creates an entry nor keeps one alive. A
        // nearly transparent colour drops the outline too.
        if (text.Length == 0 || size < 0.5f || color.A <= 0.002f) return;
        var e = Get(text);
        var font = isBold ? bold : regular;
        float spacing = Spacing(size);
        float blockHeight = LineHeight(size) * (e.Lines.Length - 1) + size;
        float y = v switch
        {
            TextVAlign.Top => box.Y,
            TextVAlign.Bottom => box.Y + box.Height - blockHeight,
            _ => box.Y + (box.Height - blockHeight) * 0.5f,
        };
        var tint = RaylibSpace.ToRaylib(color);
        var outlineTint = RaylibSpace.ToRaylib(outlineColor);
        for (int i = 0; i < e.Lines.Length; i++, y += LineHeight(size))
        {
            var line = (sbyte*)e.Lines[i];
            float w = (isBold ? e.BoldWidths : e.RegularWidths)[i] * size / BaseSize;
            float x = h switch
            {
                TextHAlign.Left => box.X,
                TextHAlign.Right => box.X + box.Width - w,
                _ => box.X + (box.Width - w) * 0.5f,
            };
            if (outline > 0.01f && outlineColor.A > 0.002f)
            {
                // Eight copies at 45 degree steps around the line form the outline; the text
                // itself follows so that it lies on top.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    var at = new Vector2(x + MathF.Cos(a) * outline, y + MathF.Sin(a) * outline);
                    Raylib.DrawTextPro(font, line, at, Vector2.Zero, 0, size, spacing, outlineTint);
                }
            }
            Raylib.DrawTextPro(font, line, new Vector2(x, y), Vector2.Zero, 0, size, spacing, tint);
        }
    }

    static void Free(Entry e)
    {
        foreach (var p in e.Lines) NativeMemory.Free((void*)p);
        e.Lines = [];
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Free(e);
        entries.Clear();
        if (ownsBold) Raylib.UnloadFont(bold);
        if (ownsRegular) Raylib.UnloadFont(regular);
    }
}
