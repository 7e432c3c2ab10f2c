using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Lays the in-game HUD out for the window's shape: one compact row at the top (the timer among the gauges)
/// when it fits the width, otherwise the timer on top with the gauges in one or two rows under it. The gauges of
/// one pool sit together, in the order their stations stand from left to right, so a gauge is where its station is.
/// A piece someone else has moved (the three-rope panel's lowered rope 3) keeps that move.
/// </summary>
public class HudLayout : Behaviour
{
    public const float TopGap = 14f;
    public const float Gap = 10f;
    public static readonly Vector2 TimerSize = new(190, 84);
    public const float CardHeight = 84f;
    public const float WideCard = 760f;
    public const float NarrowCard = 520f;

    public RectTransform timer = null!;
    /// <summary>The three battle panels and their cards: [panel][k] serves rope <see cref="ropes"/>[panel][k].</summary>
    public GameObject[] panels = [];
    public RectTransform[][] cards = [];
    public int[][] ropes = [];
    /// <summary>Small pieces in the lower corners (the level and the coins); they stay where they were built.</summary>
    public RectTransform[] corners = [];

    /// <summary>True while the HUD stands in one row (a wide window).</summary>
    public bool OneRow { get; private set; }
    /// <summary>Counts the layouts made, so a reader can tell when the HUD moved.</summary>
    public int Version { get; private set; }

    readonly Dictionary<RectTransform, Vector2> placed = new(ReferenceEqualityComparer.Instance);
    Vector2 laidOutFor;
    int panelShown = -1;
    readonly List<(RectTransform card, float x)> order = new();

    /// <summary>Takes the pieces' places as built as the last places given, so a later move by someone else is kept.</summary>
    public void Begin()
    {
        placed[timer] = timer.AnchoredPosition;
        foreach (var panel in cards)
            foreach (var card in panel) placed[card] = card.AnchoredPosition;
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Lays the HUD out again if the canvas or the panel shown changed since the last time.</summary>
    public void Refresh()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var size = canvas.Size;
        int shown = Array.FindIndex(panels, p => p.ActiveSelf);
        if (size == laidOutFor && shown == panelShown) return;
        laidOutFor = size;
        panelShown = shown;
        Arrange(size.X, shown);
        Version++;
    }

    void Arrange(float canvasWidth, int shown)
    {
        order.Clear();
        if (shown >= 0)
            for (int k = 0; k < cards[shown].Length; k++)
                if (cards[shown][k].GameObject.ActiveSelf) order.Add((cards[shown][k], StationX(ropes[shown][k])));
        // Pool by pool (ropes 1 and 2, then 3 and 4), and within a pool from left to right as the stations stand.
        int Pool(RectTransform c) => RopeGeometry.Pool(RopeOf(c, shown));
        order.Sort((a, b) => Pool(a.card) != Pool(b.card) ? Pool(a.card).CompareTo(Pool(b.card)) : a.x.CompareTo(b.x));

        float rowWidth = TimerSize.X;
        foreach (var (card, _) in order) rowWidth += Gap + card.SizeDelta.X;
        OneRow = rowWidth <= canvasWidth - 2 * Gap;
        float timerY = -TopGap - TimerSize.Y / 2;
        if (OneRow)
        {
            // The timer goes between the two pools' gauges, or after a single pool's.
            int split = order.FindIndex(o => Pool(o.card) == 2);
            if (split < 0) split = order.Count == 2 ? 1 : order.Count;
            float x = -rowWidth / 2;
            for (int i = 0; i <= order.Count; i++)
            {
                if (i == split)
                {
                    Place(timer, new Vector2(x + TimerSize.X / 2, timerY));
                    x += TimerSize.X + Gap;
                }
                if (i == order.Count) break;
                var card = order[i].card;
                Place(card, new Vector2(x + card.SizeDelta.X / 2, timerY));
                x += card.SizeDelta.X + Gap;
            }
            return;
        }

        Place(timer, new Vector2(0, timerY));
        float rowY = timerY - TimerSize.Y / 2 - Gap - CardHeight / 2;
        float column = NarrowCard / 2 + Gap / 2;
        bool twoPools = order.Exists(o => Pool(o.card) == 2);
        if (twoPools)
        {
            // Two columns, one per pool, ropes in number order down each.
            order.Sort((a, b) => RopeOf(a.card, shown).CompareTo(RopeOf(b.card, shown)));
            var rowOf = new Dictionary<int, int>();
            foreach (var (card, _) in order)
            {
                int pool = Pool(card);
                rowOf.TryGetValue(pool, out int row);
                rowOf[pool] = row + 1;
                Place(card, new Vector2(pool == 1 ? -column : column, rowY - row * (CardHeight + Gap)));
            }
            return;
        }
        if (order.Count == 1) Place(order[0].card, new Vector2(0, rowY));
        else
            for (int i = 0; i < order.Count; i++)
                Place(order[i].card, new Vector2(i == 0 ? -column : column, rowY));
    }

    int RopeOf(RectTransform card, int shown) => shown < 0 ? 1 : ropes[shown][Array.IndexOf(cards[shown], card)];

    static float StationX(int rope)
    {
        var lm = LevelManager.instance;
        if (!lm.IsAlive() || !lm.levelContainer.IsAlive()) return rope;
        var station = lm.levelContainer.Rope(rope).station;
        return station.IsAlive() ? station.Transform.Position.X : rope;
    }

    /// <summary>Moves a piece to its place, keeping whatever another behaviour added to the last place given.</summary>
    void Place(RectTransform r, Vector2 at)
    {
        var moved = placed.TryGetValue(r, out var last) ? r.AnchoredPosition - last : Vector2.Zero;
        placed[r] = at;
        r.AnchoredPosition = at + moved;
    }

    /// <summary>The screen rectangles (pixels, y down) the HUD covers in play: the timer, the corner pieces and the gauges of the level.</summary>
    public void CoveredRects(List<Rect> into)
    {
        into.Clear();
        Refresh();
        into.Add(timer.GetScreenRect());
        foreach (var c in corners) into.Add(c.GetScreenRect());
        if (panelShown < 0) return;
        foreach (var card in cards[panelShown])
            if (card.GameObject.ActiveSelf) into.Add(card.GetScreenRect());
    }
}
