/*
 * Builds the gate template on demand: a trigger box on the root, a frame of boxes, a text and the
 * Multiplier that writes to it. Register only stores Build as the factory.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The "Mult" gate: a glowing frame (child 0) and its label (child 1); copies of followers wait at 2 and up.</summary>
public static class Gates
{
    public const float Width = 3f;

    public static void Register() => Resources.RegisterLazy("Mult", Build);

    static GameObject Build()
    {
        var go = GameObject.CreateTemplate("Mult");
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(Width, 2f, 0.8f);
        trigger.Center = new Vector3(0, 1f, 0);

        // Must be created before the label, since child order follows creation order and the
        // indices are relied on.
        var frame = new GameObject("Frame", go.Transform);
        MeshParts.Add(frame.Transform, "Panel", PrimitiveShape.Box, new Vector3(0, 1.1f, 0), new Vector3(Width - 0.3f, 2f, 0.08f), Palette.GateMat, shadow: false);
        MeshParts.Add(frame.Transform, "PostL", PrimitiveShape.Box, new Vector3(-Width / 2, 1.1f, 0), new Vector3(0.22f, 2.3f, 0.3f), Palette.GateFrameMat);
        MeshParts.Add(frame.Transform, "PostR", PrimitiveShape.Box, new Vector3(Width / 2, 1.1f, 0), new Vector3(0.22f, 2.3f, 0.3f), Palette.GateFrameMat);
        // Width + 0.22 reaches the outer faces of the posts: 1.5 + 0.11 = 1.61 on either side.
        MeshParts.Add(frame.Transform, "Top", PrimitiveShape.Box, new Vector3(0, 2.25f, 0), new Vector3(Width + 0.22f, 0.22f, 0.3f), Palette.GateFrameMat);

        var label = new GameObject("Label", go.Transform);
        // At z -0.2 the text stands clear of the posts, whose front faces are at -0.15.
        label.Transform.LocalPosition = new Vector3(0, 1.2f, -0.2f);
        var text = label.AddComponent<TextMesh>();
        text.CharacterSize = 0.9f;
        text.Color = Color.White;

        go.AddComponent<Multiplier>().text = text;
        return go;
    }
}
