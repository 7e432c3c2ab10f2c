using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>A player rope station: the leader entering sends all its current followers to the station's rope.</summary>
public class Reinforce : Behaviour
{
    public LevelContainer? levelContainer;
    public PlayerController? player;
    public Npc? npc;

    protected override void Start() => levelContainer = LevelManager.instance!.levelContainer;

    protected override void OnTriggerEnter(Collider other)
    {
        var lm = LevelManager.instance!;
        var allies = lm.levelContainer.allies.Transform;
        if (GameManager.instance!.level == 1 && allies.ChildCount >= 1) lm.tutor.CloseTutorial();
        if (!other.GameObject.CompareTag(Tags.Player)) return;
        Haptics.LightTap();
        if (allies.ChildCount > 0) Moments.Raise(Moments.Station);
        else GetComponent<StationNote>()?.Show(StationNote.NoFollowers);
        player = other.GameObject.GetComponent<PlayerController>();
        npc = Stations.Dispatch(this, allies, true, npc);
    }
}

/// <summary>An enemy rope station: the same for the enemy leader, which then picks its next target.</summary>
public class EnemyReinforce : Behaviour
{
    public LevelContainer? levelContainer;
    public EnemyAI? enemy;
    public Npc? npc;

    protected override void Start() => levelContainer = LevelManager.instance!.levelContainer;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Enemy)) return;
        enemy = other.GameObject.GetComponent<EnemyAI>();
        var enemies = LevelManager.instance!.levelContainer.enemies.Transform;
        npc = Stations.Dispatch(this, enemies, false, npc);
        // Has to follow Dispatch, so the leader chooses with its followers already sent off.
        enemy!.FindNPC();
    }
}

/// <summary>The part both kinds of station share: the arrival effect and the two passes over the followers.</summary>
internal static class Stations
{
    /// <summary>Sends every member of <paramref name="group"/> to the station's rope; returns the last member handled.</summary>
    public static Npc? Dispatch(Behaviour station, Transform group, bool allySide, Npc? last)
    {
        var st = station.Transform;
        if (group.ChildCount >= 1)
        {
            var effect = EngineObject.Instantiate(Resources.Load<GameObject>("particles/GetMan")!, st.GetChild(0).Position, st.Rotation);
            EngineObject.Destroy(effect, 2);
        }

        var ground = new Vector3(st.Position.X, 0, st.Position.Z);
        for (int i = 0; i < group.ChildCount; i++)
        {
            var member = group.GetChild(i);
            var body = member.GameObject.GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.IsKinematic = true;
                body.UseGravity = false;
            }
            var collider = member.GameObject.GetComponent<Collider>();
            if (collider is not null) collider.IsTrigger = true;
            last = member.GameObject.GetComponent<Npc>();
            if (allySide) last!.isAlly = false;
            else last!.isEnemy = false;
            member.TweenPosition(ground, 2);
        }

        int n = group.ChildCount;
        int rope = RopeOf(station.GameObject);
        for (int i = 0; i < n; i++)
        {
            var member = group.GetChild(0);
            last = member.GameObject.GetComponent<Npc>()!;
            if (rope > 0) last.Lineup(rope, allySide);
            member.SetParent(null, true);
        }
        return last;
    }

    /// <summary>The rope a station serves, told by its tag ("Rein1" to "Rein4"); 0 for a station with another tag, which sends nobody.</summary>
    internal static int RopeOf(GameObject station)
    {
        for (int rope = 1; rope <= 4; rope++)
            if (station.CompareTag(Tags.Station(rope))) return rope;
        return 0;
    }
}

/// <summary>
/// A player station says why nothing happened: entered with no followers, "NO FOLLOWERS" rises over it for a
/// moment, where a station that sends a crowd shows its arrival effect.
/// </summary>
public class StationNote : Behaviour
{
    public const string NoFollowers = "NO FOLLOWERS";
    public const float Life = 1.4f;

    public TextMesh text = null!;
    float age = -1;

    /// <summary>How long the note has shown; below zero while it does not.</summary>
    public float Age => age;

    public void Show(string words)
    {
        text.Text = words;
        text.Enabled = true;
        age = 0;
    }

    protected override void Update()
    {
        if (age < 0) return;
        age += Time.DeltaTime;
        if (age >= Life)
        {
            text.Enabled = false;
            age = -1;
            return;
        }
        float t = age / Life;
        text.Transform.LocalPosition = new Vector3(0, 1.5f + 0.8f * t, 0);
        text.Color = Color.White.WithAlpha(t < 0.7f ? 1 : 1 - (t - 0.7f) / 0.3f);
    }
}
