using System.Numerics;
using System.Runtime.CompilerServices;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>A gate: the player's leader running through multiplies or adds to the crowd; it works once.</summary>
public class Multiplier : Behaviour
{
    public int number;
    public bool multBool;
    public bool sumBool;
    private Animator? animator;
    public TextMesh text = null!;

    protected override void Start()
    {
        int r = GameRandom.Range(0, 2);
        if (r == 1)
        {
            multBool = true;
            number = GameRandom.Range(2, 4);
            text.Text = "x" + NumberText.Of(number);
        }
        if (r == 0)
        {
            sumBool = true;
            number = GameRandom.Range(2, 10);
            text.Text = "+" + NumberText.Of(number);
        }
    }

    // A gate copies a whole crowd in the one call it gets: compiled fully at once, not left to a slow first pass.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.GameObject;
        if (o.CompareTag(Tags.Player))
        {
            Haptics.LightTap();
            Moments.Raise(Moments.Gate);
            var allies = LevelManager.instance!.levelContainer.allies.Transform;
            if (allies.ChildCount >= 1)
            {
                if (multBool)
                {
                    for (int i = 0; i < allies.ChildCount; i++)
                    {
                        var follower = allies.GetChild(i).GameObject;
                        for (int c = 0; c < number - 1; c++) CopyFollower(follower);
                    }
                }
                else
                {
                    // Indices are drawn from 0 up to the count - 1, that bound excluded as for every whole-number draw.
                    for (int c = 0; c < number; c++)
                        CopyFollower(allies.GetChild(GameRandom.Range(0, allies.ChildCount - 1)).GameObject);
                }
                // The copies follow the gate's own two children: all of them join the crowd, in order.
                Transform.MoveChildren(2, allies);
            }
            Destroy(GameObject);
        }
        else if (o.CompareTag(Tags.Enemy))
        {
            Destroy(GameObject);
        }
        if (o.CompareTag(Tags.Npc)) Destroy(o);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.Npc)) Destroy(other.GameObject);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CopyFollower(GameObject follower)
    {
        var ft = follower.Transform;
        var copy = Instantiate(follower, ft.Position, ft.Rotation);
        var burst = Instantiate(Resources.Load<GameObject>("particles/AllyMult")!, copy.Transform.Position + new Vector3(0, 1, 0), Rotations.Euler(0, 0, 0));
        Destroy(burst, 1);
        copy.Name = follower.Name;
        animator = copy.GetComponent<Animator>();
        animator!.SetTrigger(AnimationStates.Run);
        copy.Transform.SetParent(Transform, true);
    }
}
