namespace Vexel.Measure;

/// <summary>
/// Shared strings for texts that show a figure ("57.2mm\n", "(1.1)", "-2.5"): labels and fields rewritten every
/// frame of a drag get the same string back for a text they showed before, so a drag allocates only while it
/// reaches figures not seen yet. Bounded; beyond the bound texts are made afresh. Main thread.
/// </summary>
public static class FigureTexts
{
    private const int Capacity = 8192;
    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> Lookup = Texts.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The string with the characters of <paramref name="text"/>.</summary>
    public static string Get(ReadOnlySpan<char> text)
    {
        if (Lookup.TryGetValue(text, out var s)) return s;
        s = text.ToString();
        if (Texts.Count < Capacity) Texts[s] = s;
        return s;
    }

    /// <summary><paramref name="value"/> formatted by <paramref name="format"/> (invariant culture) between a prefix and a suffix.</summary>
    public static string Format(float value, string format, string prefix = "", string suffix = "")
    {
        Span<char> buffer = stackalloc char[64];
        prefix.AsSpan().CopyTo(buffer);
        int n = prefix.Length;
        if (!value.TryFormat(buffer[n..^suffix.Length], out int written, format, System.Globalization.CultureInfo.InvariantCulture))
            return prefix + value.ToString(format, System.Globalization.CultureInfo.InvariantCulture) + suffix;
        n += written;
        suffix.AsSpan().CopyTo(buffer[n..]);
        return Get(buffer[..(n + suffix.Length)]);
    }
}
