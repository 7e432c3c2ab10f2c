using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>A small number above the player's leader: how many followers it has right now (none shows nothing).</summary>
public class FollowerCount : Behaviour
{
    public TextMesh label = null!;
    int shown = -1;

    protected override void LateUpdate()
    {
        var lm = LevelManager.instance;
        if (!lm.IsAlive() || !lm.levelContainer.IsAlive()) return;
        int followers = lm.endGame ? 0 : lm.levelContainer.allies.Transform.ChildCount;
        if (followers == shown) return; // a new text only when the count changes: no garbage per frame
        shown = followers;
        label.Text = followers > 0 ? NumberText.Of(followers) : "";
    }
}
