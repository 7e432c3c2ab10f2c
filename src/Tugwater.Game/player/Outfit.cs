using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// What the player's leader and its crowd wear from the shop: the hat and the banner in the leader's figure style,
/// a trail of particles behind it, and the crew's accessory on every follower that joins. Looks are drawn only: no
/// rule reads them and nothing here draws a random number, so a seeded run plays the same whatever is worn.
/// </summary>
public class Outfit : Behaviour
{
    public SkinnedMeshRenderer skin = null!;
    /// <summary>The crew look a follower puts on when it joins; none: followers wear nothing of the shop's.</summary>
    public Look? crew;
    /// <summary>The trail worn now, on a child of the leader made the first time one is worn.</summary>
    [NoCopy] public ParticleEmitter? trail;

    protected override void Start() => Wear(DataManager.instance?.looks);

    /// <summary>Puts on what the wardrobe has worn, and takes off the rest.</summary>
    public void Wear(Wardrobe? wardrobe) =>
        Wear(wardrobe?.Worn(LookKind.Hat), wardrobe?.Worn(LookKind.Banner), wardrobe?.Worn(LookKind.Trail), wardrobe?.Worn(LookKind.Crew));

    public void Wear(Look? hat, Look? banner, Look? trailLook, Look? crewLook)
    {
        skin.Style = (FigureStyle.Of(skin.Style) with { Extras = Extras(hat, banner) }).Value;
        crew = crewLook;
        trail = WearTrail(Transform, trail, trailLook);
    }

    /// <summary>Dresses a follower joining the player's crowd in the crew look worn.</summary>
    public void Dress(SkinnedMeshRenderer follower) => Dress(follower, crew);

    public static void Dress(SkinnedMeshRenderer figure, Look? crewLook)
    {
        figure.Style = (FigureStyle.Of(figure.Style) with { Accessory = crewLook?.Accessory ?? Accessory.None }).Value;
        if (crewLook is not null) figure.StyleColor = Palette.Looks[crewLook.Colour].Color;
    }

    /// <summary>A leader's extras for a hat and a banner, either of them none.</summary>
    public static FigureExtras Extras(Look? hat, Look? banner) =>
        new(hat?.Headgear ?? Headgear.None, hat?.Colour ?? 0, banner?.Banner ?? Banner.None, banner?.Colour ?? 0);

    /// <summary>
    /// Puts a trail look on the emitter under <paramref name="leader"/> (made the first time one is worn), or switches
    /// the emitter off when <paramref name="look"/> is none; returns the emitter.
    /// </summary>
    public static ParticleEmitter? WearTrail(Transform leader, ParticleEmitter? emitter, Look? look)
    {
        if (look?.Trail is not { } t)
        {
            if (emitter.IsAlive()) emitter.GameObject.SetActive(false);
            return emitter;
        }
        if (!emitter.IsAlive())
        {
            var go = new GameObject("Trail", leader);
            // Low behind the leader, where its feet kick the dust up.
            go.Transform.LocalPosition = new Vector3(0, 0.45f, -0.55f);
            emitter = go.AddComponent<ParticleEmitter>();
        }
        emitter.StartColor = Palette.Looks[t.Colour].Color;
        emitter.EndColor = Palette.Looks[t.Fade].Color.WithAlpha(0);
        emitter.BurstCount = 0;
        emitter.Rate = t.Rate;
        emitter.Speed = 0.9f;
        emitter.Lifetime = 0.9f;
        emitter.Size = t.Size;
        emitter.Gravity = t.Rise;
        emitter.Spread = 1f;
        emitter.Loop = true;
        emitter.GameObject.SetActive(true);
        return emitter;
    }
}
