using System.Text;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// How a run ended, in one number: its verdict lines and where every leader and crowd member stands at the
/// end. A replay that ends with another number played differently from its recording.
/// </summary>
public static class EndState
{
    static readonly string[] FigureTags = [Tags.Player, Tags.Enemy, Tags.Npc, Tags.AllyNpc, Tags.EnemyNpc];

    /// <summary>A 64-bit FNV-1a of the verdicts and the figures' positions, as 16 hex digits.</summary>
    public static string Checksum(IEnumerable<string> verdicts)
    {
        ulong h = 0xCBF29CE484222325UL;
        foreach (var line in verdicts)
        {
            h = Mix(h, Encoding.UTF8.GetBytes(line));
            h = Mix(h, (byte)'\n');
        }
        foreach (var tag in FigureTags)
        {
            h = Mix(h, Encoding.UTF8.GetBytes(tag));
            foreach (var figure in GameObject.FindAllWithTag(tag))
            {
                var p = figure.Transform.Position;
                h = Mix(h, p.X);
                h = Mix(h, p.Y);
                h = Mix(h, p.Z);
            }
        }
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    // The bits, byte by byte from the lowest, so the number is the same on every machine.
    static ulong Mix(ulong h, float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        for (int i = 0; i < 4; i++, bits >>= 8) h = (h ^ (bits & 0xFF)) * 0x100000001B3UL;
        return h;
    }

    static ulong Mix(ulong h, params ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) h = (h ^ b) * 0x100000001B3UL;
        return h;
    }
}
