namespace Vexel.Engine.Physics;

/// <summary>
/// A set of the 32 object layers as bits (layer n is bit 1 &lt;&lt; n), with the process-wide table of layer names.
/// Built-in names: 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI"; the program names its own
/// layers with <see cref="SetLayerName"/> at start-up. Main thread.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int LayerCount = 32;

    private static readonly string[] BuiltIn = BuildBuiltIn();
    private static readonly string[] Names = (string[])BuiltIn.Clone();

    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => (uint)layer < LayerCount && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The layer index of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < LayerCount; i++)
            if (Names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer; "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < LayerCount ? Names[layer] : "";

    /// <summary>Names a layer (or clears the name with ""). A name already used by another layer moves to this one.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), $"Layer {layer} is outside 0..31.");
        name ??= "";
        if (name.Length > 0)
            for (int i = 0; i < LayerCount; i++)
                if (Names[i] == name) Names[i] = "";
        Names[layer] = name;
    }

    /// <summary>Puts the built-in names back and forgets the program's own.</summary>
    internal static void ResetNames() => BuiltIn.CopyTo(Names, 0);

    private static string[] BuildBuiltIn()
    {
        var n = new string[LayerCount];
        Array.Fill(n, "");
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        return n;
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public override readonly string ToString() => $"LayerMask 0x{Value:X8}";
}
