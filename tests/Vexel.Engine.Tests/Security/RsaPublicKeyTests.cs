/*
 * Checks RsaPublicKey against the openssl command line: text encrypted here must decrypt there.
 * The fixture generates one key pair in a temporary directory and shares it with the whole test
 * class, which therefore needs openssl on the path, even for the tests of malformed keys. It reads
 * the modulus and exponent back from openssl's output and offers them as XML, while the private
 * key stays in the file for Decrypt.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Vexel.Engine.Security;

namespace Vexel.Engine.Tests.Security;

/// <summary>A 1024-bit key made by the openssl command line, and its public half in the XML key-value form.</summary>
public sealed class OpensslKeyFixture : IDisposable
{
    public OpensslKeyFixture()
    {
        // Fully qualified because the property named Directory hides the System.IO class inside
        // this type.
        Directory = System.IO.Directory.CreateTempSubdirectory("vexel-rsa-").FullName;
        KeyPath = Path.Combine(Directory, "key.pem");
        Openssl(["genrsa", "-out", KeyPath, "1024"]);
        string text = Encoding.ASCII.GetString(Openssl(["rsa", "-in", KeyPath, "-noout", "-modulus", "-text"]));
        // The -modulus option prints a line "Modulus=" followed by hex digits; multiline mode lets
        // the anchors match that single line within the longer text.
        string modulusHex = Regex.Match(text, "^Modulus=([0-9A-F]+)$", RegexOptions.Multiline).Groups[1].Value;
        string exponent = Regex.Match(text, @"publicExponent: (\d+)").Groups[1].Value;
        Modulus = Convert.FromHexString(modulusHex);
        // Openssl prints the exponent in decimal, while the XML form needs big-endian bytes
        // without a sign byte: 65537 becomes 01 00 01.
        Exponent = BigInteger.Parse(exponent, CultureInfo.InvariantCulture).ToByteArray(isUnsigned: true, isBigEndian: true);
    }

    public string Directory { get; }
    public string KeyPath { get; }
    public byte[] Modulus { get; }
    public byte[] Exponent { get; }

    /// <summary>
    /// Passing null uses the generated key's own modulus.
    /// </summary>
    public string Xml(byte[]? modulus = null) =>
        $"<RSAKeyValue><Modulus>{Convert.ToBase64String(modulus ?? Modulus)}</Modulus><Exponent>{Convert.ToBase64String(Exponent)}</Exponent></RSAKeyValue>";

    public byte[] Decrypt(byte[] ciphertext)
    {
        // A fresh name per call keeps decryptions from overwriting each other's input; the files
        // go when the directory is deleted.
        string input = Path.Combine(Directory, $"{Guid.NewGuid():N}.bin");
        File.WriteAllBytes(input, ciphertext);
        return Openssl(["pkeyutl", "-decrypt", "-inkey", KeyPath, "-pkeyopt", "rsa_padding_mode:pkcs1", "-in", input]);
    }

    /// <summary>
    /// Runs openssl with the given arguments and returns its raw standard output, which may be
    /// binary. A non-zero exit code becomes an exception carrying the error text.
    /// </summary>
    public static byte[] Openssl(string[] arguments)
    {
        var start = new ProcessStartInfo("openssl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = new MemoryStream();
        // Standard output is drained in the background while standard error is read. Reading one
        // after the other could hang both processes once the unread pipe fills up.
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        string error = process.StandardError.ReadToEnd();
        // The copy must be complete before the buffer is turned into an array.
        copy.Wait();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"openssl {string.Join(' ', arguments)} failed: {error}");
        return output.ToArray();
    }

    public void Dispose() => System.IO.Directory.Delete(Directory, recursive: true);
}

public class RsaPublicKeyTests(OpensslKeyFixture key) : IClassFixture<OpensslKeyFixture>
{
    /// <summary>
    /// Covers ASCII, text that needs several UTF-8 bytes per character, and 117 characters, the
    /// longest input a 1024-bit key takes.
    /// </summary>
    public static TheoryData<string> Plaintexts() => ["Abc12345", "密码Ωé", "", new string('k', 117)];

    [Theory]
    [MemberData(nameof(Plaintexts))]
    public void EncryptToBase64_IsDecryptedByOpenssl(string text)
    {
        var rsa = RsaPublicKey.FromXml(key.Xml());

        byte[] ciphertext = Base64Text.Decode(rsa.EncryptToBase64(text));

        Assert.Equal(128, ciphertext.Length);
        Assert.Equal(Encoding.UTF8.GetBytes(text), key.Decrypt(ciphertext));
    }

    [Fact]
    public void FromXml_TakesWrappedBase64AndASignByteBeforeTheModulus()
    {
        // Some writers put a zero byte before a modulus whose top bit is set, to mark it as
        // positive. That makes 129 bytes here, yet the key size must still come out as 128.
        string padded = Convert.ToBase64String([0, .. key.Modulus]);
        // The raw string drops the common indentation, so the XML declaration stands at the very
        // start, where XML requires it. The unknown <D> element must be skipped.
        string xml = $"""
            <?xml version="1.0" encoding="utf-8"?>
            <RSAKeyValue>
              <Modulus>
                {padded[..60]}
                {padded[60..]}
              </Modulus>
              <Exponent>{Convert.ToBase64String(key.Exponent)}</Exponent>
              <D>ignored</D>
            </RSAKeyValue>
            """;

        var rsa = RsaPublicKey.FromXml(xml);
        byte[] ciphertext = rsa.Encrypt("secret"u8);

        Assert.Equal(128, rsa.KeySizeInBytes);
        Assert.Equal("secret"u8.ToArray(), key.Decrypt(ciphertext));
    }

    [Fact]
    public void Encrypt_IsRandomisedAndLimitedToTheKeySize()
    {
        var rsa = RsaPublicKey.FromXml(key.Xml());

        // The padding holds random bytes, so equal plaintexts give different ciphertexts.
        Assert.NotEqual(rsa.EncryptToBase64("same"), rsa.EncryptToBase64("same"));
        // PKCS #1 v1.5 padding takes at least 11 bytes: 128 - 11 = 117. One byte more must throw.
        Assert.Equal(117, rsa.MaxPlaintextLength);
        var error = Assert.Throws<ArgumentException>(() => rsa.Encrypt(new byte[118]));
        Assert.Contains("118 bytes", error.Message);
    }

    public static TheoryData<string, string> MalformedKeys()
    {
        const string e = "<Exponent>AQAB</Exponent>";
        // A repeated 0xC3 gives 1024 bits with the top and the lowest bit set, enough to pass the
        // size and parity checks. The 0xC2 variant ends in a 0 bit and so fails on parity alone.
        string m = $"<Modulus>{Convert.ToBase64String(Enumerable.Repeat((byte)0xC3, 128).ToArray())}</Modulus>";
        string even = $"<Modulus>{Convert.ToBase64String(Enumerable.Repeat((byte)0xC2, 128).ToArray())}</Modulus>";
        // Most cases break one thing and keep the rest valid, so the expected message can only
        // come from that check. As a modulus, AQAB is 65537, just 17 bits long. As an exponent,
        // AQ== is 1: odd, but still refused.
        return new()
        {
            { "not a key", "not well-formed XML" },
            { "<RSAKeyValue><Modulus>AQAB</Modulus>", "not well-formed XML" },
            { $"<RSAPublicKey>{m}{e}</RSAPublicKey>", "root element is <RSAPublicKey>" },
            { $"<RSAKeyValue>{e}</RSAKeyValue>", "no <Modulus> element" },
            { $"<RSAKeyValue>{m}</RSAKeyValue>", "no <Exponent> element" },
            { $"<RSAKeyValue>{m}{m}{e}</RSAKeyValue>", "2 <Modulus> elements" },
            { $"<RSAKeyValue><Modulus>abc$</Modulus>{e}</RSAKeyValue>", "<Modulus> is not Base64" },
            { $"<RSAKeyValue>{m}<Exponent>AQAB-</Exponent></RSAKeyValue>", "<Exponent> is not Base64" },
            { $"<RSAKeyValue><Modulus>AAAA</Modulus>{e}</RSAKeyValue>", "<Modulus> is empty or zero" },
            { $"<RSAKeyValue><Modulus>AQAB</Modulus>{e}</RSAKeyValue>", "at least 512 are needed" },
            { $"<RSAKeyValue>{even}{e}</RSAKeyValue>", "modulus is even" },
            { $"<RSAKeyValue>{m}<Exponent>AQ==</Exponent></RSAKeyValue>", "exponent must be an odd number" },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedKeys))]
    public void FromXml_MalformedKey_NamesTheFault(string xml, string expected)
    {
        var error = Assert.Throws<RsaKeyFormatException>(() => RsaPublicKey.FromXml(xml));
        // Only a fragment is compared, so the rest of the message can change freely.
        Assert.Contains(expected, error.Message);
    }
}
