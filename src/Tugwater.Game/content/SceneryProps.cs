/*
 * Registers the builders of four scenery templates under resource paths. Each builder makes a
 * template root, adds its behaviour components and hangs mesh parts under it through MeshParts.
 * Register hands over the builders themselves, not finished objects, and has to run before a path
 * can be resolved here.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The scenery templates the level files place: palms, rocks, bushes and the pools' fountains.</summary>
public static class SceneryProps
{
    /// <summary>
    /// Must list the same strings that Register uses; nothing ties the two together.
    /// </summary>
    public static readonly IReadOnlyList<string> Paths = ["scenery/Palm", "scenery/Rock", "scenery/Bush", "scenery/Fountain"];

    public static void Register()
    {
        Resources.RegisterLazy("scenery/Palm", Palm);
        // Centre 0.3 with half height 0.45 sinks the rock 0.15 below its origin.
        Resources.RegisterLazy("scenery/Rock", () => Simple("Rock", PrimitiveShape.Sphere, new Vector3(0, 0.3f, 0), new Vector3(1.6f, 0.9f, 1.2f), Palette.StoneMat));
        Resources.RegisterLazy("scenery/Bush", () => Simple("Bush", PrimitiveShape.Sphere, new Vector3(0, 0.45f, 0), new Vector3(1.4f, 1.1f, 1.4f), Palette.LeafMat));
        Resources.RegisterLazy("scenery/Fountain", Fountain);
    }

    static GameObject Palm()
    {
        var go = GameObject.CreateTemplate("Palm");
        go.AddComponent<Palm>();
        go.AddComponent<SceneryFade>();
        MeshParts.Add(go.Transform, "Trunk", PrimitiveShape.Cylinder, new Vector3(0, 1.3f, 0), new Vector3(0.3f, 2.6f, 0.3f), Palette.TrunkMat);
        for (int i = 0; i < 5; i++)
        {
            // Placed at zero for now, since the final position depends on the rotation set next.
            var leaf = MeshParts.Add(go.Transform, "Leaf" + i, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.5f, 0.06f, 1.6f), Palette.LeafMat);
            leaf.Transform.LocalRotation = Rotations.Euler(20, i * 72, 0);
            // The offset turns with the leaf: half its length is 0.8, so shifting 0.7 leaves 0.1
            // overlapping the trunk's axis at its top, 2.6.
            leaf.Transform.LocalPosition = new Vector3(0, 2.6f, 0) + Vector3.Transform(new Vector3(0, 0, 0.7f), leaf.Transform.LocalRotation);
        }
        return go;
    }

    static GameObject Simple(string name, PrimitiveShape shape, Vector3 at, Vector3 size, Material mat)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<SceneryFade>();
        MeshParts.Add(go.Transform, name, shape, at, size, mat);
        return go;
    }

    /// <summary>A water jet: flat at rest, it stretches to a tall thin spout and back for ever.</summary>
    static GameObject Fountain()
    {
        var go = GameObject.CreateTemplate("Fountain");
        // The jet's centre is half its height, so stretching the root keeps its foot at the
        // origin.
        go.AddComponent<Scale>();
        // Sized so the stretch to (0.2, 3000, 0.2) makes a jet about 1.5 high.
        MeshParts.Add(go.Transform, "Jet", PrimitiveShape.Cylinder, new Vector3(0, 0.00025f, 0), new Vector3(1f, 0.0005f, 1f), Palette.FoamMat, shadow: false);
        return go;
    }
}
