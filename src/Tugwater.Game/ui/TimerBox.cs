using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The timer's box shows only while its text does: the last half second shows no digit, and no empty box either.</summary>
public class TimerBox : Behaviour
{
    public Text text = null!;
    Image? box;

    protected override void Awake() => box = GetComponent<Image>();

    protected override void LateUpdate()
    {
        if (box is not null) box.Enabled = text.Value.Length > 0;
    }
}
