using Tugwater.Engine;

namespace Tugwater.TestSupport;

/// <summary>An invisible element that still catches presses, as the swipe area does.</summary>
public sealed class NonDrawingGraphic : Graphic
{
    public override void SetVerticesDirty() { }
    public override void SetMaterialDirty() { }
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
