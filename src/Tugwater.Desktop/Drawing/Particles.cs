using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// CPU particles for the scene's emitters: a burst when an emitter wakes (again every lifetime when it
/// loops) and a trail at its rate while it lives. Particles fly on after their emitter is gone and die of
/// age. Uses its own random numbers so drawing never disturbs the game's shared random source.
/// </summary>
public sealed class Particles
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, Spin;
        public Color Start, End;
        public float Gravity;
    }

    sealed class Emitter
    {
        public Particle[] Items = new Particle[32];
        public int Count;
        public double NextBurst;
        public float TrailDebt;
        public bool Seen;
        public bool Alive;
    }

    readonly Dictionary<ParticleEmitter, Emitter> emitters = new(ReferenceEqualityComparer.Instance);
    readonly List<ParticleEmitter> gone = new();
    uint rng = 0x9E3779B9u;

    public int LiveCount { get; private set; }

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds of game time and spawns new ones.</summary>
    public void Advance(float dt, double now)
    {
        foreach (var e in emitters.Values) e.Alive = false;
        var list = Rendering.Emitters;
        for (int i = 0; i < list.Count; i++)
        {
            var pe = list[i];
            if (!pe.IsAlive()) continue;
            if (!emitters.TryGetValue(pe, out var state))
            {
                state = new Emitter { NextBurst = pe.StartedAt };
                emitters[pe] = state;
            }
            state.Alive = true;
            if (!pe.GameObject.ActiveInHierarchy) continue;
            Spawn(pe, state, dt, now);
        }

        int live = 0;
        foreach (var (pe, e) in emitters)
        {
            Step(e, dt);
            live += e.Count;
            if (!e.Alive && e.Count == 0) gone.Add(pe);
        }
        foreach (var pe in gone) emitters.Remove(pe);
        gone.Clear();
        LiveCount = live;
    }

    void Spawn(ParticleEmitter pe, Emitter e, float dt, double now)
    {
        float life = MathF.Max(pe.Lifetime, 0.01f);
        if (pe.BurstCount > 0 && now + 1e-6 >= e.NextBurst && (!e.Seen || pe.Loop))
        {
            // A burst only when the emitter woke just now (or loops): one seen late does not replay old bursts.
            if (now - e.NextBurst < life)
                for (int k = 0; k < pe.BurstCount; k++) Emit(pe, e, life);
            e.NextBurst = pe.Loop ? Math.Max(e.NextBurst + life, now) : double.PositiveInfinity;
        }
        e.Seen = true;
        if (pe.Rate > 0)
        {
            e.TrailDebt += pe.Rate * dt;
            int n = (int)e.TrailDebt;
            e.TrailDebt -= n;
            for (int k = 0; k < n && k < 1000; k++) Emit(pe, e, life);
        }
    }

    void Emit(ParticleEmitter pe, Emitter e, float life)
    {
        if (e.Count == e.Items.Length) Array.Resize(ref e.Items, e.Items.Length * 2);
        var t = pe.Transform;
        float spread = MathF.Max(pe.Spread, 0f);
        var dir = new Vector3(Signed() * spread, 0.35f + 0.65f * Unit(), Signed() * spread);
        if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitY;
        dir = Vector3.Normalize(t.TransformDirection(dir));
        e.Items[e.Count++] = new Particle
        {
            Position = t.Position,
            Velocity = dir * pe.Speed * (0.55f + 0.45f * Unit()),
            Age = 0,
            Life = life * (0.7f + 0.3f * Unit()),
            Size = MathF.Max(pe.Size, 0.005f) * (0.7f + 0.6f * Unit()),
            Spin = Unit() * MathF.Tau,
            Start = pe.StartColor,
            End = pe.EndColor,
            Gravity = pe.Gravity,
        };
    }

    static void Step(Emitter e, float dt)
    {
        var items = e.Items;
        for (int i = 0; i < e.Count;)
        {
            ref var p = ref items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                items[i] = items[--e.Count];
                continue;
            }
            p.Velocity.Y += p.Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Spin += dt * 4f;
            i++;
        }
    }

    /// <summary>Hands every live particle to <paramref name="sink"/> as a small spinning cube.</summary>
    public void Collect(SceneBatches sink, int cubeMesh)
    {
        foreach (var e in emitters.Values)
        {
            for (int i = 0; i < e.Count; i++)
            {
                ref var p = ref e.Items[i];
                float f = p.Age / p.Life;
                var c = Color.Lerp(p.Start, p.End, f);
                if (c.A <= 0.004f) continue;
                float size = p.Size * (1f - 0.45f * f);
                var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromYawPitchRoll(p.Spin, p.Spin * 0.7f, 0) * Matrix4x4.CreateTranslation(p.Position);
                sink.Add(cubeMesh, ShadingMode.Unlit, m, c);
            }
        }
    }

    public void Clear() => emitters.Clear();

    uint Next()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return rng;
    }

    float Unit() => (Next() >> 8) / 16777216f;
    float Signed() => Unit() * 2f - 1f;
}
