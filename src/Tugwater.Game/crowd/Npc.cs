using System.Numerics;
using System.Runtime.CompilerServices;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// A crowd member: neutral until a leader touches it, then it follows that leader until a rope station
/// sends it to a rope; it dances or mourns when the level ends.
/// </summary>
public partial class Npc : Behaviour
{
    public float speed;
    public Animator animator = null!;
    public Rigidbody rb = null!;
    public CapsuleCollider capsule = null!;
    public bool isRunning;
    public Material allyMat = null!;
    public Material enemyMat = null!;
    public SkinnedMeshRenderer skin = null!;
    public bool isAlly;
    public bool isEnemy;
    public bool onRopeAlly;
    public bool onRopeEnemy;
    public PlayerController? player;
    public EnemyAI? enemy;
    public GameObject? king;
    public float limits;
    public float offsetX;
    public float offsetZ;
    public bool isDone;
    public GameObject? dust;

    protected override void Start()
    {
        speed = 7;
        rb = GetComponent<Rigidbody>()!;
        animator = GetComponent<Animator>()!;
        limits = GameRandom.Range(1.5f, 2.5f);
        offsetX = GameRandom.Range(0f, 2.5f);
        offsetZ = GameRandom.Range(-2.5f, 2.5f);
        var lm = LevelManager.instance!;
        // A neutral member wears the neutral colour of the level's ground.
        if (!isDone && ReferenceEquals(skin.SharedMaterial, Palette.NeutralMat) && lm.levelContainer.GetComponent<GroundLook>() is { } look)
            skin.SharedMaterial = look.neutral;
        lm.endGameEvent.AddListener(EndGame);
        lm.ropeEvent.AddListener(RopeEvent);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.GameObject;
        var lm = LevelManager.instance!;
        var lc = lm.levelContainer;
        if (o.CompareTag(Tags.Player) && !isDone)
        {
            if (lm.gatherTutor && GameManager.instance!.level == 1)
            {
                lm.tutorEnd = true;
                lc.enemy.StartGame();
                lm.tutor.Pass();
                lm.gatherTutor = false;
            }
            Haptics.LightTap();
            Moments.Raise(Moments.Recruit);
            JoinCrowd(o, enemySide: false);
            if (lc.enemy.target == GameObject) lc.enemy.FindNPC();
        }
        if (o.CompareTag(Tags.Enemy) && !isDone)
        {
            JoinCrowd(o, enemySide: true);
            animator.SetTrigger(AnimationStates.Run);
            enemy!.FindNPC();
        }
    }

    /// <summary>
    /// Joins the crowd of <paramref name="leader"/>: the dust trail, the side's splash, tag, colour and group;
    /// an enemy follower's body also turns kinematic and its capsule solid.
    /// </summary>
    internal void JoinCrowd(GameObject leader, bool enemySide)
    {
        GetDust();
        Splash(enemySide ? "particles/EnemySplash" : "particles/Splash");
        var lc = LevelManager.instance!.levelContainer;
        if (enemySide)
        {
            GameObject.Tag = Tags.EnemyNpc;
            rb.IsKinematic = true;
            capsule.IsTrigger = false;
            enemy = leader.GetComponent<EnemyAI>();
        }
        else
        {
            GameObject.Tag = Tags.AllyNpc;
            player = leader.GetComponent<PlayerController>();
            leader.GetComponent<Outfit>()?.Dress(skin);
        }
        king = leader;
        skin.SharedMaterial = enemySide ? enemyMat : allyMat;
        Transform.SetParent((enemySide ? lc.enemies : lc.allies).Transform, true);
        if (enemySide) isEnemy = true;
        else isAlly = true;
        isDone = true;
    }

    private void Splash(string path)
    {
        var copy = Instantiate(Resources.Load<GameObject>(path)!, Transform.Position + new Vector3(0, 1, 0), Transform.Rotation);
        Destroy(copy, 2);
    }

    protected override void Update()
    {
        if (!isAlly && !isEnemy) return;
        float dt = Time.DeltaTime;
        var tr = Transform;
        tr.GetWorldPose(out var me, out var rotation, out _);
        bool hasKing = king.IsAlive();
        var k = hasKing ? king!.Transform.Position : me;
        // Face the leader. The turn and the step are written together at the end: nothing between reads the pose.
        if (hasKing) rotation = Rotations.Slerp(rotation, Rotations.LookRotation(k - me, Vector3.UnitY), dt * 5);
        bool steps = false;
        var to = me;
        if (isAlly)
        {
            if (player!.isRunning != isRunning) RunningChanged();
            if (hasKing && player.isRunning && OutsideSlack(me, k))
            {
                to = Vectors.MoveTowards(me, k + new Vector3(offsetX, 0, offsetZ), player.speed * dt);
                steps = true;
            }
        }
        else if (hasKing && OutsideSlack(me, k))
        {
            to = Vectors.MoveTowards(me, k, (enemy!.speed * 2 - 2) * dt);
            steps = true;
        }
        if (steps) tr.SetPositionAndRotation(to, rotation);
        else if (hasKing) tr.Rotation = rotation;
    }

    // Kept out of the follow rule: it runs when the leader starts or stops, the rule every frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RunningChanged()
    {
        if (player!.isRunning)
        {
            animator.SetTrigger(AnimationStates.Run);
            isRunning = true;
        }
        else
        {
            rb.IsKinematic = true;
            animator.Play(AnimationStates.Idle);
            isRunning = false;
        }
    }

    /// <summary>The slack: a member moves only while it is farther than <see cref="limits"/> from its leader along x or z.</summary>
    private bool OutsideSlack(Vector3 me, Vector3 k) => MathF.Abs(me.X - k.X) > limits || MathF.Abs(me.Z - k.Z) > limits;

    public void GetDust()
    {
        dust = Instantiate(Resources.Load<GameObject>("particles/Dust")!, Transform.Position, Transform.Rotation);
        dust.Transform.SetParent(Transform, true);
    }

    public void RemoveDust() => Destroy(dust);

    public void EndGame(bool succes)
    {
        string? reaction = null;
        if (GameObject.CompareTag(Tags.AllyNpc)) reaction = succes ? AnimationStates.Dance : AnimationStates.Sad;
        else if (GameObject.CompareTag(Tags.EnemyNpc)) reaction = succes ? AnimationStates.Sad : AnimationStates.Dance;
        if (reaction is not null)
        {
            Tweens.Kill(Transform);
            animator = GetComponent<Animator>()!;
            animator.SetTrigger(reaction);
        }
        isDone = true;
    }

    public void RopeEvent()
    {
        if (!GameObject.CompareTag(Tags.EnemyNpc) || Transform.Parent is not null) return;
        Tweens.Kill(Transform);
        RopeDeliveries.Of(LevelManager.instance!.levelContainer)?.Done(this); // its walk stops here
        animator = GetComponent<Animator>()!;
        animator.SetTrigger(AnimationStates.Sad);
        isDone = true;
    }
}
