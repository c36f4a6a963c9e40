namespace Vexel.Engine.Security;

/// <summary>Raised for text that is not standard Base64; the message says where and why.</summary>
public sealed class Base64FormatException : FormatException
{
    public Base64FormatException(string message) : base(message) { }
}

/// <summary>
/// Base64 with the standard alphabet (A-Z a-z 0-9 + /) and "=" padding, as keys and form values carry it.
/// Decoding skips spaces, tabs and line breaks (keys are often wrapped) and refuses everything else that is not canonical Base64,
/// including the URL-safe "-" and "_". Thread-safe.
/// </summary>
public static class Base64Text
{
    public static string Encode(ReadOnlySpan<byte> bytes) => Convert.ToBase64String(bytes);

    /// <exception cref="Base64FormatException">The text is not standard, padded Base64.</exception>
    public static byte[] Decode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int count = 0, padding = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is ' ' or '\t' or '\r' or '\n') continue;
            if (c == '=')
            {
                padding++;
            }
            else
            {
                if (!IsAlphabet(c))
                    throw new Base64FormatException(c is '-' or '_'
                        ? $"Base64 text has the URL-safe character '{c}' at position {i}; expected the standard alphabet with '+' and '/'."
                        : $"Base64 text has the character {Show(c)} at position {i}, outside the standard alphabet.");
                if (padding > 0)
                    throw new Base64FormatException($"Base64 text continues after its '=' padding, at position {i}.");
            }
            count++;
        }
        if (count % 4 != 0)
            throw new Base64FormatException($"Base64 text has {count} characters, not a multiple of 4 (missing or extra '=' padding?).");
        if (padding > 2)
            throw new Base64FormatException($"Base64 text ends in {padding} '=' characters; at most 2 are allowed.");

        // The checks above leave only canonical input, which the runtime decoder accepts.
        return Convert.FromBase64String(text);
    }

    private static bool IsAlphabet(char c) => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '+' or '/';

    private static string Show(char c) => char.IsControl(c) ? $"U+{(int)c:X4}" : $"'{c}'";
}
