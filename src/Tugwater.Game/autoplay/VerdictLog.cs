using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>Prints one line per verdict, and asks the host to stop after a number of them.</summary>
public class VerdictLog : Behaviour
{
    /// <summary>Verdicts so far in this run; it survives the scene reloads between levels.</summary>
    public static int Count { get; private set; }

    /// <summary>Stop after this many verdicts; 0 never stops.</summary>
    public static int Limit { get; set; }

    public static TextWriter Output { get; set; } = Console.Out;

    public static void Reset(int limit, TextWriter? output = null)
    {
        Count = 0;
        Limit = limit;
        Output = output ?? Console.Out;
    }

    // The level as it began: a first verdict may already have raised the saved number.
    int played;

    protected override void Start()
    {
        played = GameManager.instance!.level;
        LevelManager.instance!.endGameEvent.AddListener(Report);
    }

    void Report(bool won)
    {
        Output.WriteLine($"verdict level={NumberText.Of(played)} outcome={(won ? "won" : "lost")}");
        Output.Flush();
        Count++;
        if (Limit > 0 && Count >= Limit) Application.Quit();
    }
}
