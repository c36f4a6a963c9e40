using System.Security.Cryptography;
using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace Vexel.Engine.Security;

/// <summary>Raised for an RSA key text that cannot be used; the message names the part at fault.</summary>
public sealed class RsaKeyFormatException : FormatException
{
    public RsaKeyFormatException(string message) : base(message) { }
    public RsaKeyFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// An RSA public key read from the XML key-value form
/// (&lt;RSAKeyValue&gt;&lt;Modulus&gt;Base64&lt;/Modulus&gt;&lt;Exponent&gt;Base64&lt;/Exponent&gt;&lt;/RSAKeyValue&gt;),
/// encrypting with PKCS#1 v1.5 padding. The padding is random, so equal inputs give different ciphertexts.
/// Immutable and thread-safe.
/// </summary>
public sealed class RsaPublicKey
{
    private readonly byte[] _modulus;
    private readonly byte[] _exponent;

    private RsaPublicKey(byte[] modulus, byte[] exponent)
    {
        _modulus = modulus;
        _exponent = exponent;
    }

    /// <summary>Modulus length in bytes, which is also the ciphertext length (128 for a 1024-bit key).</summary>
    public int KeySizeInBytes => _modulus.Length;

    /// <summary>Longest plaintext PKCS#1 v1.5 can carry with this key: the modulus length less 11 bytes.</summary>
    public int MaxPlaintextLength => _modulus.Length - 11;

    /// <summary>
    /// Reads the public part of an XML key-value document; private members (P, Q, D, ...) are ignored.
    /// </summary>
    /// <exception cref="RsaKeyFormatException">The text is not such a document or its numbers are not a usable key.</exception>
    public static RsaPublicKey FromXml(string xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        XElement root;
        try
        {
            root = XDocument.Parse(xml).Root!;
        }
        catch (XmlException e)
        {
            throw new RsaKeyFormatException($"RSA key is not well-formed XML: {e.Message}", e);
        }
        if (root.Name.LocalName != "RSAKeyValue")
            throw new RsaKeyFormatException($"RSA key root element is <{root.Name.LocalName}>, expected <RSAKeyValue>.");

        byte[] modulus = ReadNumber(root, "Modulus");
        byte[] exponent = ReadNumber(root, "Exponent");
        if (modulus.Length < 64)
            throw new RsaKeyFormatException($"RSA key modulus is {modulus.Length * 8 - LeadingZeroBits(modulus[0])} bits; at least 512 are needed.");
        if ((modulus[^1] & 1) == 0)
            throw new RsaKeyFormatException("RSA key modulus is even, so it is not an RSA modulus.");
        if (exponent.Length > 8 || (exponent.Length == 1 && exponent[0] < 3) || (exponent[^1] & 1) == 0)
            throw new RsaKeyFormatException("RSA key exponent must be an odd number of at least 3.");

        var key = new RsaPublicKey(modulus, exponent);
        try
        {
            using var rsa = key.Create();
        }
        catch (CryptographicException e)
        {
            throw new RsaKeyFormatException($"RSA key was refused by the cryptography library: {e.Message}", e);
        }
        return key;
    }

    /// <summary>Encrypts the bytes; the result is <see cref="KeySizeInBytes"/> long.</summary>
    /// <exception cref="ArgumentException">The plaintext is longer than <see cref="MaxPlaintextLength"/>.</exception>
    public byte[] Encrypt(ReadOnlySpan<byte> plaintext)
    {
        if (plaintext.Length > MaxPlaintextLength)
            throw new ArgumentException($"Plaintext of {plaintext.Length} bytes is longer than the {MaxPlaintextLength} bytes a {KeySizeInBytes * 8}-bit key can encrypt with PKCS#1 v1.5.", nameof(plaintext));
        using var rsa = Create();
        return rsa.Encrypt(plaintext.ToArray(), RSAEncryptionPadding.Pkcs1);
    }

    /// <summary>Encrypts the UTF-8 bytes of the text and returns the ciphertext as standard padded Base64.</summary>
    public string EncryptToBase64(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Base64Text.Encode(Encrypt(Encoding.UTF8.GetBytes(text)));
    }

    private RSA Create()
    {
        var rsa = RSA.Create();
        try
        {
            rsa.ImportParameters(new RSAParameters { Modulus = _modulus, Exponent = _exponent });
            return rsa;
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
    }

    private static byte[] ReadNumber(XElement root, string name)
    {
        var elements = root.Elements().Where(e => e.Name.LocalName == name).ToList();
        if (elements.Count == 0) throw new RsaKeyFormatException($"RSA key has no <{name}> element.");
        if (elements.Count > 1) throw new RsaKeyFormatException($"RSA key has {elements.Count} <{name}> elements.");
        byte[] bytes;
        try
        {
            bytes = Base64Text.Decode(elements[0].Value);
        }
        catch (Base64FormatException e)
        {
            throw new RsaKeyFormatException($"RSA key <{name}> is not Base64: {e.Message}", e);
        }
        // Big-endian unsigned; a leading zero byte (sign padding some writers add) carries no value.
        int start = 0;
        while (start < bytes.Length && bytes[start] == 0) start++;
        if (start == bytes.Length) throw new RsaKeyFormatException($"RSA key <{name}> is empty or zero.");
        return bytes[start..];
    }

    private static int LeadingZeroBits(byte b) => System.Numerics.BitOperations.LeadingZeroCount((uint)b) - 24;
}
