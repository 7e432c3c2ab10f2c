/*
 * Each frame with canPlay set, Update moves the leader over the ground by InputManager's steering,
 * switches between run and idle, and turns it towards targetRot. That object serves as a moving
 * aim point just ahead of the leader.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The player's leader: runs by the steering vector while the level allows it, turning towards its way.</summary>
public class PlayerController : Behaviour
{
    public float speed;
    public Animator animator = null!;
    public bool isRunning;
    public GameObject targetRot = null!;
    private Rigidbody? rb;
    public bool canPlay;

    protected override void Start()
    {
        var dust = Instantiate(Resources.Load<GameObject>("particles/Dust")!, Transform.Position, Transform.Rotation);
        dust.Transform.SetParent(Transform, true);
        rb = GetComponent<Rigidbody>();
        // Replaces whatever speed was set before Start; full steering on one axis then covers 7
        // units per second.
        speed = 7;
        animator = GetComponent<Animator>()!;
    }

    protected override void Update()
    {
        if (!canPlay) return;
        var input = InputManager.instance!.input;
        float dt = Time.DeltaTime;
        var tr = Transform;
        tr.Position += new Vector3(input.X * speed * dt, 0, input.Y * speed * dt);

        // isRunning limits each animation call to the frame where steering starts or stops.
        if ((input.X != 0 || input.Y != 0) && !isRunning)
        {
            animator.SetTrigger(AnimationStates.Run);
            isRunning = true;
        }
        else if (input.X == 0 && input.Y == 0 && isRunning)
        {
            animator.Play(AnimationStates.Idle);
            isRunning = false;
        }

        if (isRunning)
        {
            var pos = tr.Position;
            var look = Rotations.LookRotation(targetRot.Transform.Position - pos, Vector3.UnitY);
            tr.Rotation = Rotations.Slerp(tr.Rotation, look, dt * 5);
            // Set after the turn, so the next running frame looks at this point: from (3, 5) on
            // the ground with input (1, 0) it lies at (4, 5).
            targetRot.Transform.Position = new Vector3(pos.X + input.X, 0, pos.Z + input.Y);
        }
    }
}
