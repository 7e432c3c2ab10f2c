/*
 * Turns a table of win rates into the bytes of a PNG picture. Chart.Draw maps rates and layout
 * numbers to pixel positions, then calls Canvas to paint the shapes and text into one RGBA array,
 * which is encoded at the end. Later strokes cover earlier ones, so the order of calls is the
 * stacking order: goal bands, grid, axes, curves, markers, then labels and legend. Canvas sends
 * its drawing through one pixel writer that clips at the picture's edges, and its text comes from
 * a glyph table parsed once and shared by all canvases.
 */
using Tugwater.Engine;

namespace Tugwater.Balance;

/// <summary>
/// The chart of the two curves: win rate per layout for the novice and the expert, each point with its 90 %
/// interval, over the bands the goals ask for. Drawn pixel by pixel and written with the engine's PNG encoder.
/// </summary>
public static class Chart
{
    /// <summary>
    /// The margins leave a plot of 830 x 400 pixels; the title and legend go in the top margin, the
    /// layout numbers and names in the bottom one.
    /// </summary>
    const int W = 960, H = 600, Left = 90, Right = 40, Top = 90, Bottom = 110;
    static readonly (byte R, byte G, byte B) Ink = (40, 44, 52), Grid = (222, 226, 232), Paper = (255, 255, 255);
    static readonly (byte R, byte G, byte B) NoviceColour = (37, 110, 200), ExpertColour = (222, 110, 30);

    public static byte[] Draw(Table table, string title)
    {
        var c = new Canvas(W, H, Paper);
        int plotW = W - Left - Right, plotH = H - Top - Bottom;
        // Pixel rows grow downwards, so the rate is turned over: 1 lands on row 90, 0.75 on 190
        // and 0 on 490.
        int Y(double rate) => Top + (int)Math.Round((1 - rate) * plotH);
        // Layouts count from 1 and each gets an equal slice of the width; subtracting 0.5 puts the
        // point in the middle of its slice.
        int X(int layout) => Left + (int)Math.Round((layout - 0.5) * plotW / Program.Layouts);
        const int Offset = 14;
        // The two skills stand 28 pixels apart around the layout's centre, so their 24-pixel goal
        // bands and their interval bars don't cover each other.
        int Xs(string skill, int layout) => X(layout) + (skill == "novice" ? -Offset : Offset);

        // Goal bands first, under everything.
        foreach (var skill in new[] { "novice", "expert" })
        {
            var colour = skill == "novice" ? NoviceColour : ExpertColour;
            // A layout for which the goals give no band is left bare. The + 1 in the height
            // includes the row of the band's lower bound.
            for (int n = 1; n <= Program.Layouts; n++)
                if (Goals.Band(skill, n) is { } band)
                    c.Blend(Xs(skill, n) - 12, Y(band.High), 24, Y(band.Low) - Y(band.High) + 1, colour, 0.18);
        }
        for (int p = 0; p <= 100; p += 10)
        {
            // The lines at 0, 50 and 100 % are darker than the rest.
            c.Fill(Left, Y(p / 100.0), plotW, 1, p % 50 == 0 ? ((byte)200, (byte)204, (byte)212) : Grid);
            // Glyphs at scale 2 are 14 pixels high, so moving up by 7 centres the label on its
            // line.
            if (p % 20 == 0) c.Text($"{p}%", Left - 12, Y(p / 100.0) - 7, 2, Ink, alignRight: true);
        }
        // Drawn after the grid, so the bottom axis covers the 0 % line, which falls on the same
        // row.
        c.Fill(Left, Top, 1, plotH + 1, Ink);
        c.Fill(Left, Top + plotH, plotW, 2, Ink);

        foreach (var skill in new[] { "novice", "expert" })
        {
            var colour = skill == "novice" ? NoviceColour : ExpertColour;
            // Each step joins a layout to the next, so the loop stops one short of the last.
            for (int n = 1; n < Program.Layouts; n++)
                c.Line(Xs(skill, n), Y(table.Rate(skill, n)), Xs(skill, n + 1), Y(table.Rate(skill, n + 1)), 2, colour);
            for (int n = 1; n <= Program.Layouts; n++)
            {
                var (lo, hi) = table.Interval(skill, n);
                int x = Xs(skill, n);
                // The high end has the smaller row number, hence Y(lo) - Y(hi) for the height.
                c.Fill(x - 1, Y(hi), 3, Y(lo) - Y(hi) + 1, colour);
                c.Fill(x - 6, Y(hi), 13, 2, colour);
                // Starts one row higher so that the cap's two rows end exactly on Y(lo), as the
                // upper cap begins exactly on Y(hi).
                c.Fill(x - 6, Y(lo) - 1, 13, 2, colour);
                c.Disc(x, Y(table.Rate(skill, n)), 6, colour);
                // A smaller paper disc over the coloured one leaves a ring and hides the curve and
                // the bar inside it.
                c.Disc(x, Y(table.Rate(skill, n)), 3, Paper);
            }
        }

        for (int n = 1; n <= Program.Layouts; n++)
        {
            c.Text($"{n}", X(n), Top + plotH + 14, 3, Ink, centre: true);
            c.Text(table.Names[n - 1], X(n), Top + plotH + 44, 2, Ink, centre: true);
        }
        c.Text("LAYOUT", Left + plotW / 2, H - 30, 2, Ink, centre: true);

        c.Text(title, Left, 20, 3, Ink);
        int lx = Left;
        foreach (var skill in new[] { "novice", "expert" })
        {
            var colour = skill == "novice" ? NoviceColour : ExpertColour;
            c.Fill(lx, 61, 26, 3, colour);
            c.Disc(lx + 13, 62, 6, colour);
            c.Disc(lx + 13, 62, 3, Paper);
            // Text returns where it stopped, so each legend entry is placed after the one before,
            // whatever its length.
            lx = c.Text(skill, lx + 34, 56, 2, Ink) + 28;
        }
        c.Blend(lx, 54, 24, 16, (120, 120, 120), 0.25);
        lx = c.Text("GOAL", lx + 32, 56, 2, Ink) + 28;
        c.Text($"BARS: 90% INTERVAL, {table.Seeds} SEEDS EACH", lx, 56, 2, Ink);
        return Png.Encode(c.Pixels, W, H);
    }
}

/// <summary>An RGBA picture with the few strokes the chart needs, and a 5 x 7 pixel font.</summary>
public sealed class Canvas
{
    readonly int w, h;
    public byte[] Pixels { get; }

    public Canvas(int width, int height, (byte R, byte G, byte B) paper)
    {
        w = width;
        h = height;
        Pixels = new byte[w * h * 4];
        // A new array is all zero, transparent included; this fill also makes each pixel opaque.
        Fill(0, 0, w, h, paper);
    }

    void Set(int x, int y, (byte R, byte G, byte B) c, double alpha = 1)
    {
        // Pixels outside the picture are dropped, so shapes may run over an edge without wrapping
        // into the next row.
        if (x < 0 || y < 0 || x >= w || y >= h) return;
        int i = (y * w + x) * 4;
        Pixels[i] = Mix(Pixels[i], c.R, alpha);
        Pixels[i + 1] = Mix(Pixels[i + 1], c.G, alpha);
        Pixels[i + 2] = Mix(Pixels[i + 2], c.B, alpha);
        Pixels[i + 3] = 255;
    }

    /// <summary>
    /// Alpha must lie between 0 and 1 to keep the result within a byte. Blending 37 over 255 at
    /// 0.18 gives 215.76, stored as 216.
    /// </summary>
    static byte Mix(byte under, byte over, double alpha) => (byte)Math.Round(under + (over - under) * alpha);

    public void Fill(int x, int y, int width, int height, (byte R, byte G, byte B) c) => Blend(x, y, width, height, c, 1);

    public void Blend(int x, int y, int width, int height, (byte R, byte G, byte B) c, double alpha)
    {
        for (int j = y; j < y + height; j++)
            for (int i = x; i < x + width; i++) Set(i, j, c, alpha);
    }

    public void Disc(int cx, int cy, int r, (byte R, byte G, byte B) c)
    {
        for (int j = -r; j <= r; j++)
            for (int i = -r; i <= r; i++)
                if (i * i + j * j <= r * r) Set(cx + i, cy + j, c);
    }

    /// <summary>A line of the given half width, stamped along its length.</summary>
    public void Line(int x0, int y0, int x1, int y1, int halfWidth, (byte R, byte G, byte B) c)
    {
        // One step per pixel of the longer axis leaves no gaps between stamps. When both ends
        // coincide there are no steps, and the check below avoids 0 / 0 and stamps a single disc.
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int s = 0; s <= steps; s++)
        {
            double t = steps == 0 ? 0 : (double)s / steps;
            Disc((int)Math.Round(x0 + (x1 - x0) * t), (int)Math.Round(y0 + (y1 - y0) * t), halfWidth, c);
        }
    }

    /// <summary>Writes text (upper case) with its top left at (x, y), or centred on x, or ending at x; returns the x after it.</summary>
    public int Text(string text, int x, int y, int scale, (byte R, byte G, byte B) c, bool centre = false, bool alignRight = false)
    {
        text = text.ToUpperInvariant();
        // A character takes five columns and a gap of one, each scale pixels wide; the last gap is
        // not counted. "50%" at scale 2 is 3 * 12 - 2 = 34 pixels wide.
        int width = text.Length * 6 * scale - scale;
        if (centre) x -= width / 2;
        else if (alignRight) x -= width;
        foreach (char ch in text)
        {
            if (Font.TryGetValue(ch, out var rows))
                for (int j = 0; j < 7; j++)
                    for (int i = 0; i < 5; i++)
                        if (rows[j][i] == '#') Fill(x + i * scale, y + j * scale, scale, scale, c);
            // A character without a glyph still advances, leaving a blank of the same width.
            x += 6 * scale;
        }
        return x;
    }

    static readonly Dictionary<char, string[]> Font = Glyphs();

    static Dictionary<char, string[]> Glyphs()
    {
        // Seven rows of five, '#' inked.
        const string table =
            """
            0 .###. #...# #..## #.#.# ##..# #...# .###.
            1 ..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###.
            2 .###. #...# ....# ...#. ..#.. .#... #####
            3 ##### ...#. ..#.. ...#. ....# #...# .###.
            4 ...#. ..##. .#.#. #..#. ##### ...#. ...#.
            5 ##### #.... ####. ....# ....# #...# .###.
            6 ..##. .#... #.... ####. #...# #...# .###.
            7 ##### ....# ...#. ..#.. .#... .#... .#...
            8 .###. #...# #...# .###. #...# #...# .###.
            9 .###. #...# #...# .#### ....# ...#. .##..
            A .###. #...# #...# #...# ##### #...# #...#
            B ####. #...# #...# ####. #...# #...# ####.
            C .###. #...# #.... #.... #.... #...# .###.
            D ###.. #..#. #...# #...# #...# #..#. ###..
            E ##### #.... #.... ####. #.... #.... #####
            F ##### #.... #.... ####. #.... #.... #....
            G .###. #...# #.... #.### #...# #...# .####
            H #...# #...# #...# ##### #...# #...# #...#
            I .###. ..#.. ..#.. ..#.. ..#.. ..#.. .###.
            J ..### ...#. ...#. ...#. ...#. #..#. .##..
            K #...# #..#. #.#.. ##... #.#.. #..#. #...#
            L #.... #.... #.... #.... #.... #.... #####
            M #...# ##.## #.#.# #.#.# #...# #...# #...#
            N #...# #...# ##..# #.#.# #..## #...# #...#
            O .###. #...# #...# #...# #...# #...# .###.
            P ####. #...# #...# ####. #.... #.... #....
            Q .###. #...# #...# #...# #.#.# #..#. .##.#
            R ####. #...# #...# ####. #.#.. #..#. #...#
            S .#### #.... #.... .###. ....# ....# ####.
            T ##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#..
            U #...# #...# #...# #...# #...# #...# .###.
            V #...# #...# #...# #...# #...# .#.#. ..#..
            W #...# #...# #...# #.#.# #.#.# #.#.# .#.#.
            X #...# #...# .#.#. ..#.. .#.#. #...# #...#
            Y #...# #...# #...# .#.#. ..#.. ..#.. ..#..
            Z ##### ....# ...#. ..#.. .#... #.... #####
            % ##... ##..# ...#. ..#.. .#... #..## ...##
            - ..... ..... ..... ##### ..... ..... .....
            . ..... ..... ..... ..... ..... .##.. .##..
            , ..... ..... ..... ..... .##.. ..#.. .#...
            : ..... .##.. .##.. ..... .##.. .##.. .....
            ( ...#. ..#.. .#... .#... .#... ..#.. ...#.
            ) .#... ..#.. ...#. ...#. ...#. ..#.. .#...
            / ..... ....# ...#. ..#.. .#... #.... .....
            + ..... ..#.. ..#.. ##### ..#.. ..#.. .....
            ' ..#.. ..#.. .#... ..... ..... ..... .....
            """;
        // The space is added by hand because the table's lines are split on spaces and can't hold
        // it as a key.
        var glyphs = new Dictionary<char, string[]> { [' '] = Enumerable.Repeat(".....", 7).ToArray() };
        foreach (var line in table.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first part is the character, the other seven its rows from top to bottom. Text
            // indexes seven rows of five without checking, so a new glyph must have exactly that
            // shape. Trim also drops a carriage return left by the split.
            var parts = line.Trim().Split(' ');
            glyphs[parts[0][0]] = parts[1..];
        }
        return glyphs;
    }
}
