using System.Numerics;

namespace Vexel.DeformUI;

/// <summary>
/// Reads the fields of a face slider's object name, prefix_axis or prefix_axis_side: the axis letter ("x", "y", "z",
/// or "w" for the scale) and the side ("left", "right" or none).
/// </summary>
public static class ControlNames
{
    public const string Left = "left";
    public const string Right = "right";

    /// <summary>The second "_"-separated field, or "" when there is none.</summary>
    public static string AxisOf(string sliderName) => Field(sliderName, 1);

    /// <summary>The third "_"-separated field, or "" when there is none.</summary>
    public static string SideOf(string sliderName) => Field(sliderName, 2);

    // Read on every value change of a dragged slider: the usual axis letters and sides come back as constants, so
    // reading a name allocates nothing.
    private static string Field(string name, int index)
    {
        int start = 0;
        for (int k = 0; k < index; k++)
        {
            int u = name.IndexOf('_', start);
            if (u < 0) return "";
            start = u + 1;
        }
        int end = name.IndexOf('_', start);
        var field = name.AsSpan(start, (end < 0 ? name.Length : end) - start);
        return field switch
        {
            "x" => "x",
            "y" => "y",
            "z" => "z",
            "w" => "w",
            Left => Left,
            Right => Right,
            _ => field.ToString(),
        };
    }

    public static bool IsScale(string sliderName) => AxisOf(sliderName) == "w";

    public static bool IsLeft(string sliderName) => sliderName.Contains("_left", StringComparison.Ordinal);

    public static bool IsRight(string sliderName) => sliderName.Contains("_right", StringComparison.Ordinal);

    public static bool HasSide(string sliderName) => IsLeft(sliderName) || IsRight(sliderName);

    /// <summary>Index of an offset axis letter (0, 1, 2), or -1 for the scale and anything else.</summary>
    public static int OffsetIndex(string axis) => axis switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };

    /// <summary>The limit of an axis: x, y or z of the limits, and w for any other letter.</summary>
    public static float Limit(Vector4 s, string axis) => axis switch { "x" => s.X, "y" => s.Y, "z" => s.Z, _ => s.W };

    public static float Get(Vector3 v, int index) => index switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    public static Vector3 With(Vector3 v, int index, float value) => index switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    /// <summary>The entry field beside a slider: "Input_" + axis, or "Input_" + axis + "_" + side.</summary>
    public static string InputNameOf(string sliderName) => InputName(AxisOf(sliderName), SideOf(sliderName));

    private static readonly Dictionary<(string Axis, string Side), string> InputNames = [];

    /// <summary>"Input_" + axis, or "Input_" + axis + "_" + side; each name is made once. Main thread.</summary>
    public static string InputName(string axis, string side = "")
    {
        if (!InputNames.TryGetValue((axis, side), out var name))
            InputNames[(axis, side)] = name = side.Length > 0 ? "Input_" + axis + "_" + side : "Input_" + axis;
        return name;
    }
}
