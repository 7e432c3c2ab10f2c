using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>A rope's card in one battle panel: the card, its gauge and the two sides' pulls.</summary>
public struct RopeCard
{
    public GameObject card;
    public Slider gauge;
    public Text allyText;
    public Text enemyText;

    public readonly void Show(string ally, string enemy, float along)
    {
        allyText.Value = ally;
        enemyText.Value = enemy;
        gauge.Value = along;
    }
}

/// <summary>
/// One rope on the HUD: its card in each battle panel that shows it. The one-rope panel shows rope 1 only and the
/// two-rope panel ropes 1 and 2, so the other ropes' cards there are empty. The game panel holds one per rope in
/// <see cref="GamePanel.ropes"/>, rope N at index N - 1, and the HUD's numbered names are aliases onto them.
/// </summary>
public struct RopeCards
{
    /// <summary>In the one-rope panel (rope 1).</summary>
    public RopeCard one;
    /// <summary>In the two-rope panel (ropes 1 and 2).</summary>
    public RopeCard two;
    /// <summary>In the panel of three or four ropes.</summary>
    public RopeCard four;

    /// <summary>The rope is decided: its cards in the two- and four-rope panels go; the one-rope panel stays whole.</summary>
    public readonly void RopeDecided()
    {
        two.card?.SetActive(false);
        four.card.SetActive(false);
    }
}
