using System.Diagnostics;
using System.Globalization;

namespace Tugwater.Desktop.Platform;

/// <summary>
/// Where a window frame's time goes, for --stats: <c>sim_ms</c> the engine frame without its drawing step,
/// <c>render_ms</c> the renderer's own work until its first call to the card (particles, posing, batches,
/// labels, the UI's draw list), <c>gpu_ms</c> submitting those and waiting for the swap (raylib's wait for the
/// next frame slot included). Each is the median of the frames since it was last printed.
/// </summary>
public sealed class FrameSplit
{
    long frameStart, drawStart, submitStart, swapEnd;
    bool drew;
    double[] sim = new double[128], render = new double[128], gpu = new double[128];
    int count;

    public void BeginFrame()
    {
        frameStart = Stopwatch.GetTimestamp();
        drew = false;
    }

    public void DrawStarts() => drawStart = Stopwatch.GetTimestamp();

    public void Submitting() => submitStart = Stopwatch.GetTimestamp();

    public void Swapped()
    {
        swapEnd = Stopwatch.GetTimestamp();
        drew = true;
    }

    public void EndFrame()
    {
        long end = Stopwatch.GetTimestamp();
        if (count == sim.Length)
        {
            Array.Resize(ref sim, count * 2);
            Array.Resize(ref render, count * 2);
            Array.Resize(ref gpu, count * 2);
        }
        double drawing = drew ? Ms(swapEnd - drawStart) : 0;
        sim[count] = Ms(end - frameStart) - drawing;
        render[count] = drew ? Ms(submitStart - drawStart) : 0;
        gpu[count] = drew ? Ms(swapEnd - submitStart) : 0;
        count++;
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The medians since the last call, as they are printed, and a fresh start.</summary>
    public string TakeMedians()
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $" sim_ms={Median(sim, count):0.00} render_ms={Median(render, count):0.00} gpu_ms={Median(gpu, count):0.00}");
        count = 0;
        return line;
    }

    static double Median(double[] values, int n)
    {
        if (n == 0) return 0;
        Array.Sort(values, 0, n);
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) * 0.5;
    }
}
