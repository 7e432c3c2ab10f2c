using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Where a crowd loses members, it says so: a follower that walks into a pool is gone, and a short "−N" rises
/// at the spot in its team's colour (the player's light blue, the enemy's orange). Losses close together in
/// place and time are one mark, its count growing. Pullers thrown in when a rope is decided make no mark: the
/// gauges and the end screen tell that story.
/// </summary>
public class LossMarks : Behaviour
{
    public const float Rise = 1.6f, Life = 1.4f, Merge = 3f, MergeTime = 0.5f;
    const int Slots = 8;

    public static LossMarks? instance;

    /// <summary>One mark: where it began, its team, how many it counts and how long it has shown.</summary>
    public struct Mark
    {
        public TextMesh text;
        public Vector3 at;
        public bool ally;
        public int count;
        public float age;
        public bool live;
    }

    public readonly Mark[] marks = new Mark[Slots];

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
        for (int i = 0; i < Slots; i++)
        {
            var go = new GameObject("LossMark", Transform);
            var text = go.AddComponent<TextMesh>();
            text.CharacterSize = 0.7f;
            text.Enabled = false;
            marks[i].text = text;
        }
    }

    /// <summary>A follower of the player (<paramref name="ally"/>) or of the enemy was lost at <paramref name="at"/>.</summary>
    public void Lost(Vector3 at, bool ally)
    {
        int free = -1, oldest = 0;
        for (int i = 0; i < Slots; i++)
        {
            ref var m = ref marks[i];
            if (m.live && m.ally == ally && m.age < MergeTime && Vector3.Distance(Flat(m.at), Flat(at)) < Merge)
            {
                m.count++;
                m.age = 0;
                Write(ref m);
                return;
            }
            if (!m.live && free < 0) free = i;
            if (marks[i].age > marks[oldest].age) oldest = i;
        }
        ref var mark = ref marks[free >= 0 ? free : oldest];
        mark.at = at;
        mark.ally = ally;
        mark.count = 1;
        mark.age = 0;
        mark.live = true;
        Write(ref mark);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    static void Write(ref Mark m)
    {
        m.text.Text = "\u2212" + NumberText.Of(m.count);
        m.text.Enabled = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < Slots; i++)
        {
            ref var m = ref marks[i];
            if (!m.live) continue;
            m.age += dt;
            if (m.age >= Life)
            {
                m.live = false;
                m.text.Enabled = false;
                continue;
            }
            float t = m.age / Life;
            m.text.Transform.Position = m.at + new Vector3(0, 1.2f + Rise * t, 0);
            var colour = m.ally ? Palette.AllyLight : Palette.Enemy;
            m.text.Color = colour.WithAlpha(t < 0.6f ? 1 : 1 - (t - 0.6f) / 0.4f);
        }
    }
}
