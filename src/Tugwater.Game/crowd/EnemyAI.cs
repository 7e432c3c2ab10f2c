/*
 * Runs the computer leader: it picks a target, turns towards it and sends its NavAgent there each
 * frame. StartGame switches it on, and Update then follows the target, calling FindNPC when there
 * is none alive. Npc also calls FindNPC, when a member joins this leader or when the player takes
 * the member it was heading for. The flag canPlay gates both Update and FindNPC, and EndGame
 * clears it.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The computer leader: hunts the nearest neutral member and now and then takes its crowd to a rope.</summary>
public class EnemyAI : Behaviour
{
    public NavAgent agent = null!;
    public float speed;
    /// <summary>Empty until <see cref="StartGame"/> takes the leader's own controller.</summary>
    public Animator? animator;
    public GameObject? target;
    public bool canPlay;

    protected override void Start()
    {
        agent = GetComponent<NavAgent>()!;
        // Update turns the leader itself, so the agent must not turn it as well.
        agent.UpdateRotation = false;
        LevelManager.instance!.endGameEvent.AddListener(EndGame);
    }

    public void StartGame()
    {
        // On a level below 2 this does nothing until the tutorial has ended; Npc sets tutorEnd
        // before it calls here.
        if (!LevelManager.instance!.tutorEnd && GameManager.instance!.level < 2) return;
        var dust = Instantiate(Resources.Load<GameObject>("particles/Dust")!, Transform.Position, Transform.Rotation);
        dust.Transform.SetParent(Transform, true);
        canPlay = true;
        animator = GetComponent<Animator>()!;
        animator.SetTrigger(AnimationStates.Run);
        // Followers take their pace from this in Npc.Update: 7 * 2 - 2 = 12 units a second.
        speed = 7;
        // Needs canPlay already set, or it returns without a target.
        FindNPC();
    }

    protected override void Update()
    {
        if (!canPlay) return;
        if (!target.IsAlive()) FindNPC();
        // Tested again because the search may have found nothing.
        if (target.IsAlive())
        {
            var look = Rotations.LookRotation(target.Transform.Position - Transform.Position, Vector3.UnitY);
            Transform.Rotation = Rotations.Slerp(Transform.Rotation, look, Time.DeltaTime * 5);
            agent.SetDestination(target.Transform.Position);
        }
    }

    public void FindNPC()
    {
        var lc = LevelManager.instance!.levelContainer;
        var neutral = lc.npcList.Transform;
        int count = neutral.ChildCount;
        if (count == 0 || !canPlay) return;

        if (lc.enemies.Transform.ChildCount > 0)
        {
            // Draws 0 to 4, so a leader with followers goes to a rope one time in five, and always
            // once it has six.
            int r = GameRandom.Range(0, 5);
            if (r == 4 || lc.enemies.Transform.ChildCount >= 6)
            {
                ChooseRope(lc);
                return;
            }
        }

        // The first candidate's index is drawn from 0 up to count - 1, that bound excluded as for every whole-number draw.
        var candidate = neutral.GetChild(GameRandom.Range(0, count - 1)).GameObject;
        // A member counts as nearest only within 100 units; with none that close, the drawn
        // candidate stands.
        float best = 100;
        var me = Transform.Position;
        for (int i = 0; i < count; i++)
        {
            var member = neutral.GetChild(i);
            var p = member.Position;
            if (p.Z <= 0) continue;
            float d = Vector3.Distance(p, me);
            if (d < best)
            {
                candidate = member.GameObject;
                best = d;
            }
            target = candidate;
        }
    }

    private void ChooseRope(LevelContainer lc)
    {
        int a = GameRandom.Range(1, 5);
        var drawn = lc.Rope(a).enemyPoints[0];
        if (drawn.IsAlive())
        {
            target = drawn;
            return;
        }
        // Otherwise the first rope still open to it, and rope 4's point when none is.
        for (int r = 1; r <= 4; r++)
        {
            target = lc.Rope(r).enemyPoints[0];
            if (target.IsAlive()) return;
        }
    }

    public void EndGame(bool succes)
    {
        // The result is the player's: on success this leader is sad, otherwise it dances.
        target = GameObject;
        canPlay = false;
        agent.Enabled = false;
        animator = GetComponent<Animator>()!;
        animator.SetTrigger(succes ? AnimationStates.Sad : AnimationStates.Dance);
    }
}
