namespace Vexel.Service;

/// <summary>
/// The service sends nested objects as escaped JSON text inside string members; these textual replacements
/// turn them into plain nested objects for the field-name reader. The clean-up is purely textual: a string
/// value that itself contains one of the sequences is altered too.
/// </summary>
public static class ReplyCleanup
{
    private static readonly (string Find, string Replace)[] Steps =
    [
        ("\\\"", "\""),
        ("/\"", "\""),
        ("\"{\"", "{\""),
        ("\"}\"", "\"}"),
        ("\"{", "{"),
        ("}\"", "}"),
        ("\\\\n", ""),
        ("\\\\t", ""),
        ("\\\\", ""),
        ("\\n", ""),
        ("\\t", ""),
    ];

    /// <summary>Applies the first <paramref name="steps"/> replacements (all eleven by default) in order.</summary>
    public static string FormatStr(string str, int steps = 11)
    {
        ArgumentNullException.ThrowIfNull(str);
        steps = Math.Clamp(steps, 0, Steps.Length);
        for (int i = 0; i < steps; i++) str = str.Replace(Steps[i].Find, Steps[i].Replace, StringComparison.Ordinal);
        return str;
    }
}
