/*
 * Defines the particle effects as templates that are loaded by path. Register hands each path and
 * its settings to Add, which wraps the building of one emitter in a factory for Resources, so a
 * look is changed in its Register call alone.
 */
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The particle effects: small bursts and trails.</summary>
public static class Effects
{
    public static void Register()
    {
        // With no burst, a rate of 10 and the loop on, this one is a steady trail; the other calls
        // leave rate at 0 and loop off and rely on their burst.
        Add("particles/Dust", new Color(0.85f, 0.78f, 0.62f, 0.7f), burst: 0, rate: 10, speed: 0.6f, life: 0.6f, size: 0.18f, gravity: 0.5f, loop: true);
        Add("particles/Splash", Palette.Ally, burst: 14, speed: 3.5f, life: 0.6f, size: 0.16f);
        Add("particles/EnemySplash", Palette.Enemy, burst: 14, speed: 3.5f, life: 0.6f, size: 0.16f);
        Add("particles/AllyMult", new Color(0.6f, 0.85f, 1f), burst: 10, speed: 2.5f, life: 0.5f, size: 0.14f);
        Add("particles/GetMan", Palette.Gold, burst: 24, speed: 4f, life: 0.7f, size: 0.18f);
        Add("particles/Drop", new Color(0.75f, 0.93f, 1f), burst: 18, speed: 4.5f, life: 0.8f, size: 0.2f, gravity: -12f);
        // The pool keeps the copy's own height: a ripple sits just above the water.
        Add("particles/Ripple", new Color(1f, 1f, 1f, 0.6f), burst: 16, speed: 1.2f, life: 1.6f, size: 0.12f, gravity: 0f, spread: 0f, y: 0.05f);
    }

    static void Add(string path, Color color, int burst, float speed, float life, float size,
                    float rate = 0, float gravity = -6f, float spread = 1f, bool loop = false, float y = 0)
    {
        Resources.RegisterLazy(path, () =>
        {
            // Names the template by what follows the last slash, so particles/Dust becomes Dust;
            // without a slash the index is -1 + 1 = 0 and the whole path is kept.
            var go = GameObject.CreateTemplate(path[(path.LastIndexOf('/') + 1)..]);
            go.Transform.Position = new System.Numerics.Vector3(0, y, 0);
            var e = go.AddComponent<ParticleEmitter>();
            e.StartColor = color;
            e.EndColor = color.WithAlpha(0);
            e.BurstCount = burst;
            e.Rate = rate;
            e.Speed = speed;
            e.Lifetime = life;
            e.Size = size;
            e.Gravity = gravity;
            e.Spread = spread;
            e.Loop = loop;
            return go;
        });
    }
}
