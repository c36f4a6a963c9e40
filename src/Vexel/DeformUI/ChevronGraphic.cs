using Vexel.Engine.Mathematics;
using Vexel.Engine.UI;

namespace Vexel.DeformUI;

/// <summary>A small filled triangle pointing down (a disclosure mark); turned by its parent to point elsewhere.</summary>
public sealed class ChevronGraphic : MaskableGraphic
{
    /// <summary>Width of the triangle as a fraction of the rectangle's smaller side.</summary>
    public float Extent = 0.5f;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        float side = MathF.Min(r.Width, r.Height) * Extent;
        var c = r.Center;
        Color32 col = Color;
        int i = vh.CurrentVertCount;
        vh.AddVert(new System.Numerics.Vector3(c.X - side / 2, c.Y + side / 4, 0), col, default);
        vh.AddVert(new System.Numerics.Vector3(c.X + side / 2, c.Y + side / 4, 0), col, default);
        vh.AddVert(new System.Numerics.Vector3(c.X, c.Y - side / 3, 0), col, default);
        vh.AddTriangle(i, i + 1, i + 2);
    }
}
