using System.Text;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Assets;

/// <summary>The contents of a text or binary resource: <see cref="Text"/> is the bytes read as UTF-8 (a byte-order mark dropped).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string text, string name = "")
    {
        _text = text ?? "";
        _bytes = Encoding.UTF8.GetBytes(_text);
        Name = name;
    }

    public TextAsset(byte[] bytes, string name = "")
    {
        _bytes = (byte[])bytes.Clone();
        Name = name;
    }

    public string Text => _text ??= Decode(_bytes);

    /// <summary>A copy of the raw bytes.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    public ReadOnlySpan<byte> ByteSpan => _bytes;

    public override string ToString() => Text;

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> b = bytes;
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) b = b[3..];
        return Encoding.UTF8.GetString(b);
    }
}
