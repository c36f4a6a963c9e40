using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Rendering;

/// <summary>
/// A shader and the values of its properties. Values of properties the shader does not declare are kept
/// (and survive a shader change) but <see cref="HasProperty"/> answers from the shader's list. Unset
/// declared properties read as the shader's defaults. Main thread only.
/// </summary>
public sealed class Material : EngineObject, ICloneableAsset
{
    /// <summary>A texture slot: the texture and its offset and scale in texture coordinates.</summary>
    public struct TextureSlot
    {
        public Texture? Texture;
        public Vector2 Offset;
        public Vector2 Scale;
    }

    private readonly Dictionary<string, TextureSlot> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private Shader _shader;
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy with the same shader, property values and render queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
        _renderQueue = source._renderQueue;
    }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>The queue this material draws in: its own when set, else the shader's. Set -1 to follow the shader.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set { _renderQueue = value < 0 ? -1 : value; Version++; }
    }

    /// <summary>Drawn after opaque geometry, back to front, with alpha blending.</summary>
    public bool IsTransparent
    {
        get => RenderQueue >= Shader.TransparentQueue;
        set => RenderQueue = value ? Shader.TransparentQueue : (_shader.RenderQueue >= Shader.TransparentQueue ? Shader.GeometryQueue : -1);
    }

    public bool HasProperty(string name) => _shader.HasProperty(name);

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var s) ? s.Texture : null;

    public void SetTexture(string name, Texture? texture)
    {
        var s = Slot(name);
        s.Texture = texture;
        _textures[name] = s;
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => _textures.TryGetValue(name, out var s) ? s.Offset : Vector2.Zero;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var s = Slot(name);
        s.Offset = offset;
        _textures[name] = s;
        Version++;
    }

    public Vector2 GetTextureScale(string name) => _textures.TryGetValue(name, out var s) ? s.Scale : Vector2.One;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var s = Slot(name);
        s.Scale = scale;
        _textures[name] = s;
        Version++;
    }

    private TextureSlot Slot(string name) =>
        _textures.TryGetValue(name, out var s) ? s : new TextureSlot { Scale = Vector2.One };

    public Color GetColor(string name)
    {
        if (_colors.TryGetValue(name, out var c)) return c;
        if (_vectors.TryGetValue(name, out var v)) return new Color(v.X, v.Y, v.Z, v.W);
        var d = Default(name);
        return new Color(d.X, d.Y, d.Z, d.W);
    }

    public void SetColor(string name, Color value)
    {
        _vectors.Remove(name);
        _colors[name] = value;
        Version++;
    }

    /// <summary>A float property; an integer property of the same name reads as its value.</summary>
    public float GetFloat(string name) =>
        _floats.TryGetValue(name, out var f) ? f : _ints.TryGetValue(name, out var i) ? i : Default(name).X;

    public void SetFloat(string name, float value)
    {
        _ints.Remove(name);
        _floats[name] = value;
        Version++;
    }

    /// <summary>An integer property; a float property of the same name reads truncated toward zero.</summary>
    public int GetInt(string name) =>
        _ints.TryGetValue(name, out var i) ? i : _floats.TryGetValue(name, out var f) ? (int)f : (int)Default(name).X;

    public void SetInt(string name, int value)
    {
        _floats.Remove(name);
        _ints[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name)
    {
        if (_vectors.TryGetValue(name, out var v)) return v;
        if (_colors.TryGetValue(name, out var c)) return new Vector4(c.r, c.g, c.b, c.a);
        return Default(name);
    }

    public void SetVector(string name, Vector4 value)
    {
        _colors.Remove(name);
        _vectors[name] = value;
        Version++;
    }

    private Vector4 Default(string name) => _shader.TryGetProperty(name, out var p) ? p.DefaultValue : Vector4.Zero;

    /// <summary>Names of the texture properties this material holds a value (or offset or scale) for.</summary>
    public IReadOnlyCollection<string> TexturePropertyNames => _textures.Keys;

    /// <summary>True when the property was set on this material (declared or not).</summary>
    public bool IsSet(string name) =>
        _textures.ContainsKey(name) || _colors.ContainsKey(name) || _floats.ContainsKey(name) || _ints.ContainsKey(name) || _vectors.ContainsKey(name);

    /// <summary>Replaces every property value by the values of <paramref name="source"/>; shader and queue stay.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source == this) return;
        Fill(_textures, source._textures);
        Fill(_colors, source._colors);
        Fill(_floats, source._floats);
        Fill(_ints, source._ints);
        Fill(_vectors, source._vectors);
        Version++;

        static void Fill<T>(Dictionary<string, T> to, Dictionary<string, T> from)
        {
            to.Clear();
            foreach (var kv in from) to[kv.Key] = kv.Value;
        }
    }

    EngineObject ICloneableAsset.CloneAsset() => new Material(this);

    /// <summary>The slot of a texture property as the backend binds it (declared default when unset).</summary>
    internal TextureSlot GetSlot(string name) => _textures.TryGetValue(name, out var s) ? s : new TextureSlot { Scale = Vector2.One };
}
