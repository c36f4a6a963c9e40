using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;

namespace Vexel.Engine.UI;

/// <summary>A vertex a graphic builds: position in the graphic's local space (canvas units), colour, texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position; Color = color; Uv0 = uv0;
    }
}

/// <summary>
/// Collects the vertices and triangles a graphic produces in <see cref="Graphic.OnPopulateMesh"/>. Triangles may use
/// several textures: <see cref="SetTexture"/> starts a run of triangles drawn with another texture.
/// </summary>
public sealed class VertexHelper
{
    internal readonly List<UIVertex> Vertices = [];
    internal readonly List<int> Indices = [];
    internal readonly List<(Texture? Texture, int IndexStart)> Runs = [];
    private Texture? _defaultTexture;

    public int CurrentVertCount => Vertices.Count;

    public int CurrentIndexCount => Indices.Count;

    internal void Reset(Texture? defaultTexture)
    {
        Vertices.Clear();
        Indices.Clear();
        Runs.Clear();
        _defaultTexture = defaultTexture;
    }

    /// <summary>Removes everything added so far (the texture falls back to the graphic's).</summary>
    public void Clear() => Reset(_defaultTexture);

    /// <summary>Triangles added from now on are drawn with <paramref name="texture"/> (null: plain white).</summary>
    public void SetTexture(Texture? texture)
    {
        if (Runs.Count > 0 && Runs[^1].IndexStart == Indices.Count) Runs[^1] = (texture, Indices.Count);
        else Runs.Add((texture, Indices.Count));
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => Vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex v) => Vertices.Add(v);

    public void AddTriangle(int i0, int i1, int i2)
    {
        if (Runs.Count == 0) Runs.Add((_defaultTexture, 0));
        Indices.Add(i0); Indices.Add(i1); Indices.Add(i2);
    }

    /// <summary>Adds a quad from four corners in order (bottom-left, top-left, top-right, bottom-right).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        int b = Vertices.Count;
        for (int i = 0; i < 4; i++) Vertices.Add(quad[i]);
        AddTriangle(b, b + 1, b + 2);
        AddTriangle(b + 2, b + 3, b);
    }

    /// <summary>Adds an axis-aligned quad with texture coordinates (u0, v0)-(u1, v1).</summary>
    public void AddRect(float x0, float y0, float x1, float y1, Color32 color, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        int b = Vertices.Count;
        Vertices.Add(new UIVertex(new Vector3(x0, y0, 0), color, new Vector2(u0, v0)));
        Vertices.Add(new UIVertex(new Vector3(x0, y1, 0), color, new Vector2(u0, v1)));
        Vertices.Add(new UIVertex(new Vector3(x1, y1, 0), color, new Vector2(u1, v1)));
        Vertices.Add(new UIVertex(new Vector3(x1, y0, 0), color, new Vector2(u1, v0)));
        AddTriangle(b, b + 1, b + 2);
        AddTriangle(b + 2, b + 3, b);
    }

    public void GetUIVertex(int index, ref UIVertex vertex) => vertex = Vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => Vertices[index] = vertex;
}
