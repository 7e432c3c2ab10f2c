namespace Tugwater.Engine;

/// <summary>An invisible graphic that still catches presses over its rectangle (the swipe area) and costs no redraws.</summary>
public sealed class NonDrawingGraphic : Graphic
{
    public override void SetVerticesDirty() { }
    public override void SetMaterialDirty() { }
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
