using System.Collections;
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>What tells the two spawner variants apart.</summary>
internal readonly record struct SpawnerRules(float Wait, int Cap, float MinX, float MaxX, float MinZ, float MaxZ, float FaceBackBeyondX, bool GiantBringsAFriend);

/// <summary>Drops fresh neutral members (now and then a fat one or a giant) and, rarely, a gate into the arena during play.</summary>
public abstract class SpawnerBase : Behaviour
{
    public float x;
    public float z;
    public Animator? animator;

    internal abstract SpawnerRules Rules { get; }

    /// <summary>May a drop step start: is the spawner's rope (or one of the level's ropes) still open?</summary>
    protected abstract bool MayRun(LevelContainer lc);

    protected override void Start() => LevelManager.instance!.spwanEvent.AddListener(StartGame);

    public void StartGame() => Spawn();

    public void Spawn()
    {
        if (MayRun(LevelManager.instance!.levelContainer)) StartCoroutine(Delay());
    }

    private IEnumerator Delay()
    {
        var rules = Rules;
        yield return new WaitForSeconds(rules.Wait);
        var lc = LevelManager.instance!.levelContainer;
        var npcList = lc.npcList.Transform;
        if (npcList.ChildCount < rules.Cap)
        {
            x = GameRandom.Range(rules.MinX, rules.MaxX);
            z = GameRandom.Range(rules.MinZ, rules.MaxZ);
            Transform.LocalPosition = new Vector3(x, 0, z);
            int k = GameRandom.Range(0, 20);
            float yaw = Transform.Position.X > rules.FaceBackBeyondX ? -120 : 60;
            if (k == 19)
            {
                Drop("Giant", yaw, npcList);
                if (rules.GiantBringsAFriend) Drop("Npc", yaw, npcList);
            }
            else Drop(k >= 14 ? "FatNpc" : "Npc", yaw, npcList);

            int g = GameRandom.Range(0, 100);
            if (g >= 90 && GateSpacing.Free(Transform.Position))
            {
                var gate = Instantiate(Resources.Load<GameObject>("Mult")!, Transform.Position + new Vector3(0, 0.08f, 0), Quaternion.Identity);
                Destroy(gate, 10);
            }
        }
        Spawn();
    }

    private void Drop(string template, float yaw, Transform npcList)
    {
        var member = Instantiate(Resources.Load<GameObject>(template)!, Transform.Position, Rotations.Euler(0, yaw, 0));
        member.Transform.SetParent(npcList, true);
        animator = member.GetComponent<Animator>();
        animator!.SetTrigger(AnimationStates.Cheer);
    }
}

/// <summary>Drops every 2 s while rope 1 is open, up to 20 neutral members.</summary>
public class Spawner : SpawnerBase
{
    internal override SpawnerRules Rules => new(2, 20, -2, 5, -15, 15, 0, false);
    protected override bool MayRun(LevelContainer lc) => !lc.Rope(1).isEnded;
}

/// <summary>Drops every 1 s while any rope is open, up to 40; a giant comes with an ordinary member.</summary>
public class Spawner2 : SpawnerBase
{
    internal override SpawnerRules Rules => new(1, 40, -4, 5, -5, 5, 5, true);
    protected override bool MayRun(LevelContainer lc) => lc.AnyRopeOpen();
}
