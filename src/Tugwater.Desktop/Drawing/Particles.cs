using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Tugwater.Engine;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// CPU particles for the scene's emitters: a burst when an emitter wakes (again every lifetime when it
/// loops) and a trail at its rate while it lives. Particles fly on after their emitter is gone and die of
/// age. Uses its own random numbers so drawing never disturbs the game's shared random source.
/// </summary>
/// <remarks>
/// A crowd's dust trails keep tens of thousands of particles alive: they live in one flat array, stepped
/// and drawn in one pass each, and each emitter's own state rides on the emitter.
/// </remarks>
public sealed class Particles
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, Spin;
        public Color Start, End;
        public float Gravity;
    }

    sealed class EmitterState
    {
        public double NextBurst;
        public float TrailDebt;
        public bool Seen;
    }

    // Spins turn a cube about y by the spin and about x by 0.7 of it: the pair repeats after ten turns.
    const int SpinSteps = 2048;
    const float SpinPeriod = MathF.Tau * 10f;
    static readonly Vector128<float>[] spinColumns = SpinTable();

    Particle[] items = new Particle[1024];
    int count;
    uint rng = 0x9E3779B9u;

    public int LiveCount => count;

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds of game time and spawns new ones.</summary>
    public void Advance(float dt, double now)
    {
        var list = Rendering.Emitters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            // Each member's trail is its own emitter: its parts are asked for a few emitters ahead.
            if (i + 8 < n) Prefetch.Lines(list[i + 8], 2);
            if (i + 4 < n)
            {
                var ahead = list[i + 4];
                Prefetch.Lines(ahead.BackendState, 1);
                Prefetch.Lines(ahead.GameObject, 1);
            }
            var pe = list[i];
            if (!pe.IsAlive()) continue;
            if (pe.BackendState is not EmitterState state)
            {
                state = new EmitterState { NextBurst = pe.StartedAt };
                pe.BackendState = state;
            }
            if (!pe.GameObject.ActiveInHierarchy) continue;
            Spawn(pe, state, dt, now);
        }
        Step(dt);
    }

    void Spawn(ParticleEmitter pe, EmitterState e, float dt, double now)
    {
        float life = MathF.Max(pe.Lifetime, 0.01f);
        if (pe.BurstCount > 0 && now + 1e-6 >= e.NextBurst && (!e.Seen || pe.Loop))
        {
            // A burst only when the emitter woke just now (or loops): one seen late does not replay old bursts.
            if (now - e.NextBurst < life)
                for (int k = 0; k < pe.BurstCount; k++) Emit(pe, life);
            e.NextBurst = pe.Loop ? Math.Max(e.NextBurst + life, now) : double.PositiveInfinity;
        }
        e.Seen = true;
        if (pe.Rate > 0)
        {
            e.TrailDebt += pe.Rate * dt;
            int n = (int)e.TrailDebt;
            e.TrailDebt -= n;
            for (int k = 0; k < n && k < 1000; k++) Emit(pe, life);
        }
    }

    void Emit(ParticleEmitter pe, float life)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        var t = pe.Transform;
        float spread = MathF.Max(pe.Spread, 0f);
        var dir = new Vector3(Signed() * spread, 0.35f + 0.65f * Unit(), Signed() * spread);
        if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitY;
        dir = Vector3.Normalize(t.TransformDirection(dir));
        items[count++] = new Particle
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

    void Step(float dt)
    {
        var all = items;
        for (int i = 0; i < count;)
        {
            ref var p = ref all[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p = all[--count];
                continue;
            }
            p.Velocity.Y += p.Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Spin += dt * 4f;
            if (p.Spin >= SpinPeriod) p.Spin -= SpinPeriod;
            i++;
        }
    }

    /// <summary>Hands every live particle to <paramref name="sink"/> as a small spinning cube.</summary>
    public void Collect(SceneBatches sink, int cubeMesh)
    {
        if (count == 0 || cubeMesh < 0) return;
        SceneBatches.Batch? solid = null, seeThrough = null;
        var all = items;
        var spins = spinColumns;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref all[i];
            float f = p.Age / p.Life;
            var start = Vector128.Create(p.Start.R, p.Start.G, p.Start.B, p.Start.A);
            var end = Vector128.Create(p.End.R, p.End.G, p.End.B, p.End.A);
            var c = start + (end - start) * f;
            float alpha = c.GetElement(3);
            if (alpha <= 0.004f) continue;
            float size = p.Size * (1f - 0.45f * f);
            var batch = alpha < 0.995f
                ? seeThrough ??= sink.For(cubeMesh, ShadingMode.Unlit, true)
                : solid ??= sink.For(cubeMesh, ShadingMode.Unlit, false);
            // The turn comes from the table; instance row k is its column k scaled, and the position's k-th part.
            int step = (int)(p.Spin * (SpinSteps / SpinPeriod));
            step = step < 0 ? 0 : step >= SpinSteps ? SpinSteps - 1 : step;
            var s = Vector128.Create(size);
            ref var rows = ref Unsafe.As<Matrix4x4, Vector128<float>>(ref batch.Next());
            rows = spins[step * 3] * s + Vector128.Create(0, 0, 0, -p.Position.X);
            Unsafe.Add(ref rows, 1) = spins[step * 3 + 1] * s + Vector128.Create(0, 0, 0, p.Position.Y);
            Unsafe.Add(ref rows, 2) = spins[step * 3 + 2] * s + Vector128.Create(0, 0, 0, p.Position.Z);
            Unsafe.Add(ref rows, 3) = c;
        }
    }

    /// <summary>The columns of each tabled spin's rotation, x mirrored for raylib as <see cref="RaylibSpace.InstanceMatrix"/> does.</summary>
    static Vector128<float>[] SpinTable()
    {
        var table = new Vector128<float>[SpinSteps * 3];
        for (int k = 0; k < SpinSteps; k++)
        {
            float spin = (k + 0.5f) * SpinPeriod / SpinSteps;
            var m = Matrix4x4.CreateFromYawPitchRoll(spin, spin * 0.7f, 0);
            table[k * 3] = Vector128.Create(-m.M11, -m.M21, -m.M31, 0);
            table[k * 3 + 1] = Vector128.Create(m.M12, m.M22, m.M32, 0);
            table[k * 3 + 2] = Vector128.Create(m.M13, m.M23, m.M33, 0);
        }
        return table;
    }

    public void Clear() => count = 0;

    uint Next()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return rng;
    }

    float Unit() => (Next() >> 8) / 16777216f;
    float Signed() => Unit() * 2f - 1f;
}
