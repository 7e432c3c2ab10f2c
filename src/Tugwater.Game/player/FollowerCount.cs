using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>A small number above the player's leader: how many followers it has right now (none shows nothing).</summary>
public class FollowerCount : Behaviour
{
    public TextMesh label = null!;

    protected override void LateUpdate()
    {
        var lm = LevelManager.instance;
        if (!lm.IsAlive() || !lm.levelContainer.IsAlive()) return;
        int followers = lm.levelContainer.allies.Transform.ChildCount;
        label.Text = followers > 0 && !lm.endGame ? NumberText.Of(followers) : "";
    }
}
