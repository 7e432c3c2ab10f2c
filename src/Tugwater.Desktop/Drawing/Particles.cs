using System.Numerics;
using System.Runtime.CompilerServices;
using Tugwater.Engine;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// CPU particles for the scene's emitters: a burst when an emitter wakes (again every lifetime when it
/// loops) and a trail at its rate while it lives. Particles fly on after their emitter is gone and die of
/// age. Uses its own random numbers so drawing never disturbs the game's shared random source.
/// </summary>
/// <remarks>
/// A crowd's dust trails keep tens of thousands of particles alive. A particle's flight is a function of its age
/// (a throw under its gravity, stepped frame by frame), so it is written once,
/// when it is born, as the instance the card draws: the card moves, turns, shrinks and fades it from the
/// particles' clock (<see cref="LitShader.ParticleVertexSource"/>). Each frame only the new ones are written and
/// the dead ones dropped. Each emitter's own state rides on the emitter.
/// </remarks>
public sealed class Particles
{
    sealed class EmitterState
    {
        public double NextBurst;
        public float TrailDebt;
        public bool Seen;
    }

    /// <summary>
    /// Live particles drawn one way all their lives, each an instance (raylib's layout, x mirrored): rows
    /// (position, birth), (velocity, gravity), (life, size, spin, the step it was born in: stepped frame by frame,
    /// the fall keeps a share of the step) and the colours packed as
    /// <see cref="FigureBatcher"/> packs them (start, end, the two alphas, 0); and when each dies on the clock.
    /// </summary>
    sealed class Pool
    {
        public Matrix4x4[] Instances = new Matrix4x4[1024];
        public double[] Deaths = new double[1024];
        public int Count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ref Matrix4x4 Add(double death)
        {
            if (Count == Instances.Length)
            {
                Array.Resize(ref Instances, Count * 2);
                Array.Resize(ref Deaths, Count * 2);
            }
            Deaths[Count] = death;
            return ref Instances[Count++];
        }

        public void DropDead(double clock)
        {
            var deaths = Deaths;
            for (int i = 0; i < Count;)
            {
                if (deaths[i] > clock) { i++; continue; }
                Count--;
                deaths[i] = deaths[Count];
                Instances[i] = Instances[Count];
            }
        }

        public void Shift(float by)
        {
            for (int i = 0; i < Count; i++) Instances[i].M14 -= by;
        }
    }

    // The see-through pool holds every particle that is ever less than opaque; the shipped effects all fade.
    readonly Pool solid = new(), seeThrough = new();
    // Seconds of particle time (the sum of the steps), and the part of it the instances leave out to keep floats fine.
    double clock, epoch;
    uint rng = 0x9E3779B9u;

    public int LiveCount => solid.Count + seeThrough.Count;

    /// <summary>The particles' clock as the card reads it: seconds since the instances' own zero.</summary>
    public float Clock => (float)(clock - epoch);

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds of game time and spawns new ones.</summary>
    public void Advance(float dt, double now)
    {
        clock += dt;
        solid.DropDead(clock);
        seeThrough.DropDead(clock);
        if (clock - epoch > 1024)
        {
            float by = MathF.Floor((float)(clock - epoch));
            epoch += by;
            solid.Shift(by);
            seeThrough.Shift(by);
        }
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
    }

    void Spawn(ParticleEmitter pe, EmitterState e, float dt, double now)
    {
        float life = MathF.Max(pe.Lifetime, 0.01f);
        if (pe.BurstCount > 0 && now + 1e-6 >= e.NextBurst && (!e.Seen || pe.Loop))
        {
            // A burst only when the emitter woke just now (or loops): one seen late does not replay old bursts.
            if (now - e.NextBurst < life)
                for (int k = 0; k < pe.BurstCount; k++) Emit(pe, life, dt);
            e.NextBurst = pe.Loop ? Math.Max(e.NextBurst + life, now) : double.PositiveInfinity;
        }
        e.Seen = true;
        if (pe.Rate > 0)
        {
            e.TrailDebt += pe.Rate * dt;
            int n = (int)e.TrailDebt;
            e.TrailDebt -= n;
            for (int k = 0; k < n && k < 1000; k++) Emit(pe, life, dt);
        }
    }

    void Emit(ParticleEmitter pe, float life, float dt)
    {
        var t = pe.Transform;
        float spread = MathF.Max(pe.Spread, 0f);
        var dir = new Vector3(Signed() * spread, 0.35f + 0.65f * Unit(), Signed() * spread);
        if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitY;
        dir = Vector3.Normalize(t.TransformDirection(dir));
        var position = t.Position;
        var velocity = dir * pe.Speed * (0.55f + 0.45f * Unit());
        float lived = life * (0.7f + 0.3f * Unit());
        float size = MathF.Max(pe.Size, 0.005f) * (0.7f + 0.6f * Unit());
        float spin = Unit() * MathF.Tau;
        // Born one step ago: it is drawn first after the step that follows its birth. One that outlives no step is never drawn.
        if (dt >= lived) return;
        var start = pe.StartColor;
        var end = pe.EndColor;
        var pool = start.A >= 0.995f && end.A >= 0.995f ? solid : seeThrough;
        double birth = clock - dt;
        ref var m = ref pool.Add(birth + lived);
        m = new Matrix4x4(
            -position.X, position.Y, position.Z, (float)(birth - epoch),
            -velocity.X, velocity.Y, velocity.Z, pe.Gravity,
            lived, size, spin, dt,
            FigureBatcher.PackRgb(start), FigureBatcher.PackRgb(end), (start.A8 << 8) | end.A8, 0f);
    }

    /// <summary>Hands every live particle to <paramref name="sink"/>, as small spinning cubes of <paramref name="cubeMesh"/> (a slot of their own: the batches are the pools).</summary>
    public void Collect(SceneBatches sink, int cubeMesh)
    {
        if (cubeMesh < 0) return;
        if (solid.Count > 0) sink.For(cubeMesh, ShadingMode.Unlit, false).Share(solid.Instances, solid.Count);
        if (seeThrough.Count > 0) sink.For(cubeMesh, ShadingMode.Unlit, true).Share(seeThrough.Instances, seeThrough.Count);
    }

    public void Clear()
    {
        solid.Count = 0;
        seeThrough.Count = 0;
    }

    uint Next()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return rng;
    }

    float Unit() => (Next() >> 8) / 16777216f;
    float Signed() => Unit() * 2f - 1f;
}
