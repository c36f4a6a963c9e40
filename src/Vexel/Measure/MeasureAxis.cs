namespace Vexel.Measure;

/// <summary>Reads a measurement's axis text: the first of "x", "y", "z" it contains, in that order.</summary>
public static class MeasureAxis
{
    public const int None = -1, X = 0, Y = 1, Z = 2;

    /// <summary><see cref="X"/>, <see cref="Y"/> or <see cref="Z"/> for the first letter found, else <see cref="None"/>.</summary>
    public static int Of(string? axis)
    {
        if (string.IsNullOrEmpty(axis)) return None;
        if (axis.Contains('x')) return X;
        if (axis.Contains('y')) return Y;
        if (axis.Contains('z')) return Z;
        return None;
    }
}
