using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;

namespace Vexel.Engine.UI;

/// <summary>A vertex of a draw list: screen pixels (origin bottom-left, y up), texture coordinate (v up), colour.</summary>
public struct UiDrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;
}

/// <summary>A scissor rectangle in whole screen pixels, origin bottom-left.</summary>
public readonly record struct ClipRect(int X, int Y, int Width, int Height)
{
    public static ClipRect FromRect(Rect r)
    {
        int x0 = (int)MathF.Floor(r.XMin), y0 = (int)MathF.Floor(r.YMin);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// A run of triangles with one texture and one clip: indices [IndexStart, IndexStart + IndexCount) of the list.
/// A null texture means plain white (the backend's 1x1 white texture); glyph atlas pages and image textures are
/// ordinary <see cref="Texture"/>s whose <see cref="Texture.Version"/> says when to re-upload.
/// </summary>
public struct UiDrawCommand
{
    public Texture? Texture;
    /// <summary>Scissor to apply when <see cref="HasClip"/>; otherwise the whole screen.</summary>
    public ClipRect Clip;
    public bool HasClip;
    public int IndexStart;
    public int IndexCount;
}

/// <summary>
/// What a canvas (or the 3D labels) hands to the painter: triangles in screen pixels, drawn in list order with
/// alpha blending (colours are not premultiplied; texture colour x vertex colour), no depth test and no culling.
/// The lists are reused: <see cref="Version"/> grows whenever the content changed, so a backend can keep its GPU
/// buffers while it stays the same. Read on the main thread after the pre-render stage.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawVertex[] _vertices = new UiDrawVertex[256];
    private int[] _indices = new int[384];
    private UiDrawCommand[] _commands = new UiDrawCommand[16];
    private int _vertexCount, _indexCount, _commandCount;

    public ReadOnlySpan<UiDrawVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, _commandCount);

    public int VertexCount => _vertexCount;
    public int IndexCount => _indexCount;
    public int CommandCount => _commandCount;

    /// <summary>Grows whenever the list was rebuilt.</summary>
    public int Version { get; private set; }

    internal void Begin()
    {
        _vertexCount = _indexCount = _commandCount = 0;
        Version++;
    }

    internal int AddVertex(in UiDrawVertex v)
    {
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount] = v;
        return _vertexCount++;
    }

    /// <summary>Appends one index to the current run (see <see cref="UseState"/>).</summary>
    internal void AddIndex(int index)
    {
        if (_indexCount == _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[_indexCount++] = index;
        _commands[_commandCount - 1].IndexCount++;
    }

    internal void UseState(Texture? texture, bool hasClip, ClipRect clip)
    {
        if (_commandCount > 0)
        {
            ref var last = ref _commands[_commandCount - 1];
            if (ReferenceEquals(last.Texture, texture) && last.HasClip == hasClip && (!hasClip || last.Clip == clip)) return;
            if (last.IndexCount == 0) { last.Texture = texture; last.HasClip = hasClip; last.Clip = clip; return; }
        }
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_commandCount++] = new UiDrawCommand { Texture = texture, HasClip = hasClip, Clip = clip, IndexStart = _indexCount };
    }

    internal void End()
    {
        if (_commandCount > 0 && _commands[_commandCount - 1].IndexCount == 0) _commandCount--;
    }
}
