namespace Tugwater.Game;

/// <summary>
/// The novice player's make-up, in one place. Each number stands for something a person meeting the game for
/// the first time does; the balance table (build/balance) shows what changing one does to the curve.
/// </summary>
public sealed record NoviceTraits
{
    public static readonly NoviceTraits Default = new();

    /// <summary>
    /// A person looks, makes sense of the picture and moves the finger about twice a second: each new choice of
    /// where to go comes this long after the last (seconds, drawn evenly between the two).
    /// </summary>
    public float DecideMin { get; init; } = 0.4f;
    public float DecideMax { get; init; } = 0.7f;

    /// <summary>
    /// The finger does not point exactly where the eye aims: the way it drags drifts up to this many degrees to
    /// either side, towards a fresh offset at each choice.
    /// </summary>
    public float WanderDegrees { get; init; } = 15f;

    /// <summary>How fast the drift follows its fresh offset (per second): a slow, smooth wobble, not a jitter.</summary>
    public float WanderRate { get; init; } = 3f;

    /// <summary>
    /// How far the finger drags from where it went down, in parts of the longest drag the game reads: sometimes
    /// short and slow, sometimes past the limit. Drawn at each choice.
    /// </summary>
    public float DragMin { get; init; } = 0.75f;
    public float DragMax { get; init; } = 1.25f;

    /// <summary>The finger goes down around the lower middle of the screen, anywhere within this many pixels of it.</summary>
    public float PressScatter { get; init; } = 40f;

    /// <summary>
    /// It drags towards where the thing it wants shows on the screen, as a person does, rather than towards its
    /// place on the ground; and it counts itself there, and lets go, once its leader is this close (world units).
    /// </summary>
    public float ArriveDistance { get; init; } = 0.5f;

    /// <summary>It wants a good handful before a trip to the rope: it goes once it has this many followers.</summary>
    public int CrowdTarget { get; init; } = 8;

    /// <summary>When the timer shows this many seconds or fewer it takes whatever crowd it has to a rope.</summary>
    public float HurryAt { get; init; } = 8f;

    /// <summary>
    /// It looks at the gauges only as the end draws near: from this many seconds left it takes its crowd to the
    /// rope whose card shows it furthest behind; before that, to the nearest of its pads it can see.
    /// </summary>
    public float GaugesFrom { get; init; } = 15f;

    /// <summary>It steers away from the enemy only when it sees the enemy's leader or crowd this close to its own (world units).</summary>
    public float FlinchDistance { get; init; } = 2.5f;

    /// <summary>It notices nothing nearer than this many pixels to the screen's edge.</summary>
    public float EdgeMargin { get; init; } = 12f;

    /// <summary>It steers round water it sees in its way, passing its corners this far out (world units).</summary>
    public float WaterBerth { get; init; } = 1.2f;

    /// <summary>It presses a button this long after the button shows (seconds, drawn evenly): it reads it first.</summary>
    public float ButtonMin { get; init; } = 0.6f;
    public float ButtonMax { get; init; } = 1.4f;
}
