using System.Numerics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Rendering;

public enum ShaderPropertyType { Texture, Color, Float, Int, Vector }

/// <summary>What a texture property samples while no texture is set.</summary>
public enum DefaultTexture { White, Black, Clear, Gray }

/// <summary>One property a shader declares, with the value it uses while a material leaves it unset.</summary>
public readonly struct ShaderProperty
{
    public ShaderProperty(string name, ShaderPropertyType type, Vector4 defaultValue = default, DefaultTexture defaultTexture = DefaultTexture.White)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
        DefaultTexture = defaultTexture;
    }

    public string Name { get; }
    public ShaderPropertyType Type { get; }

    /// <summary>Default of a colour or vector (xyzw = rgba), or of a float or integer (x).</summary>
    public Vector4 DefaultValue { get; }

    public DefaultTexture DefaultTexture { get; }

    public static ShaderProperty Texture(string name, DefaultTexture fallback = DefaultTexture.White) => new(name, ShaderPropertyType.Texture, default, fallback);
    public static ShaderProperty Color(string name, Mathematics.Color value) => new(name, ShaderPropertyType.Color, new Vector4(value.r, value.g, value.b, value.a));
    public static ShaderProperty Float(string name, float value = 0f) => new(name, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));
    public static ShaderProperty Int(string name, int value = 0) => new(name, ShaderPropertyType.Int, new Vector4(value, 0, 0, 0));
    public static ShaderProperty Vector(string name, Vector4 value = default) => new(name, ShaderPropertyType.Vector, value);

    public override string ToString() => $"{Name} ({Type})";
}

/// <summary>
/// A named shader and the properties it declares. The engine declares the built-in shaders as data so that
/// headless code can ask <see cref="HasProperty"/>; the render backend attaches the GPU programs to them.
/// Main thread only.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>Render queue of opaque geometry.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>Render queues from here on draw after opaque geometry, back to front, blended.</summary>
    public const int TransparentQueue = 3000;

    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private readonly ShaderProperty[] _properties;
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public Shader(string name, IEnumerable<ShaderProperty> properties, int renderQueue = GeometryQueue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _properties = properties.ToArray();
        for (int i = 0; i < _properties.Length; i++)
            if (!_index.TryAdd(_properties[i].Name, i))
                throw new ArgumentException($"Shader '{name}' declares property '{_properties[i].Name}' twice.");
        RenderQueue = renderQueue;
    }

    static Shader() => BuiltinShaders.RegisterAll();

    public IReadOnlyList<ShaderProperty> Properties => _properties;

    /// <summary>The queue materials of this shader draw in unless they set their own.</summary>
    public int RenderQueue { get; }

    /// <summary>Backend program (a GL shader on the desktop); opaque to everything else.</summary>
    internal object? GpuHandle { get; set; }

    public bool HasProperty(string name) => _index.ContainsKey(name);

    public bool TryGetProperty(string name, out ShaderProperty property)
    {
        if (_index.TryGetValue(name, out int i)) { property = _properties[i]; return true; }
        property = default;
        return false;
    }

    /// <summary>Index of a declared property, or -1.</summary>
    public int FindPropertyIndex(string name) => _index.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (Registry) return Registry.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Registers (or replaces) a shader under its name so <see cref="Find"/> answers it.</summary>
    public static Shader Register(Shader shader)
    {
        lock (Registry) Registry[shader.Name] = shader;
        return shader;
    }

    /// <summary>Every registered shader.</summary>
    public static IReadOnlyList<Shader> All
    {
        get { lock (Registry) return Registry.Values.ToArray(); }
    }

    internal override void DestroyNow()
    {
        // Registered shaders live for the process; only unregistered ones may go.
        lock (Registry)
            if (Registry.TryGetValue(Name, out var s) && s == this) return;
        base.DestroyNow();
    }
}
