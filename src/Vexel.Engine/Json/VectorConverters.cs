/*
 * Converts small vector, rotation and colour structs to and from JSON objects with one-letter
 * member names. Each converter's Read turns null into the zero value, checks for an object, then
 * loops on NextMember, whose index is the name's position in a letter string and picks the
 * component to fill. Members may therefore come in any order, a repeated one overwrites the
 * earlier value, and a missing one stays 0. The float types share the number rules in
 * FloatMembers, while byte colours parse integers themselves. JsonRecord registers the converters
 * in its shared options.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vexel.Engine.Mathematics;

namespace Vexel.Engine.Json;

/// <summary>
/// Reads and writes the float members of the small value types with Utf8JsonReader/Writer directly,
/// so that a list of thousands of vectors allocates nothing per vector.
/// </summary>
internal static class FloatMembers
{
    /// <summary>
    /// These spellings must match the ones Read compares with, or a written value could not be read
    /// back.
    /// </summary>
    private static readonly JsonEncodedText NaN = JsonEncodedText.Encode("NaN");
    private static readonly JsonEncodedText PositiveInfinity = JsonEncodedText.Encode("Infinity");
    private static readonly JsonEncodedText NegativeInfinity = JsonEncodedText.Encode("-Infinity");

    /// <summary>
    /// Passes the value on as a float, so 0.1f is written as 0.1; widened to double it would come
    /// out as 0.10000000149011612.
    /// </summary>
    public static void Write(Utf8JsonWriter writer, JsonEncodedText name, float value, JsonSerializerOptions options)
    {
        if (float.IsFinite(value))
        {
            writer.WriteNumber(name, value);
            return;
        }
        // Same rule and literals as the serializer's own float converter.
        if ((options.NumberHandling & JsonNumberHandling.AllowNamedFloatingPointLiterals) == 0)
            throw new JsonException($"{value} cannot be written as a JSON number.");
        // NaN has to be tested first: NaN > 0 is false, so it would otherwise be written as
        // "-Infinity".
        writer.WriteString(name, float.IsNaN(value) ? NaN : value > 0 ? PositiveInfinity : NegativeInfinity);
    }

    /// <summary>
    /// Reads the token the reader stands on and does not advance, so the caller's next NextMember
    /// call continues from this value. Strings count only when the options allow the named
    /// literals, and then only in these exact spellings; "1.5" in quotes is rejected.
    /// </summary>
    public static float Read(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number)
            return reader.GetSingle();
        if (reader.TokenType == JsonTokenType.String
            && (options.NumberHandling & JsonNumberHandling.AllowNamedFloatingPointLiterals) != 0)
        {
            if (reader.ValueTextEquals("NaN"u8)) return float.NaN;
            if (reader.ValueTextEquals("Infinity"u8)) return float.PositiveInfinity;
            if (reader.ValueTextEquals("-Infinity"u8)) return float.NegativeInfinity;
        }
        throw new JsonException($"Expected a number, found {reader.TokenType}.");
    }

    /// <summary>
    /// Index of a one-letter member name in <paramref name="letters"/> (e.g. "xyzw"), or -1 for any other name.
    /// The reader stands on a property name.
    /// </summary>
    public static int MemberIndex(ref Utf8JsonReader reader, ReadOnlySpan<byte> letters)
    {
        // The raw bytes equal the name only when it lies in one piece and has no escapes. This
        // path avoids creating a string for each member. Matching is by case, so "X" gives -1.
        if (!reader.HasValueSequence && !reader.ValueIsEscaped)
        {
            var name = reader.ValueSpan;
            return name.Length == 1 ? letters.IndexOf(name[0]) : -1;
        }
        string? text = reader.GetString();
        return text is { Length: 1 } && text[0] < 128 ? letters.IndexOf((byte)text[0]) : -1;
    }

    /// <summary>Moves to the next member of an object; false at its end. Leaves the reader on the member's value.</summary>
    public static bool NextMember(ref Utf8JsonReader reader, ReadOnlySpan<byte> letters, out int index)
    {
        if (!reader.Read())
            throw new JsonException("Unexpected end of text inside an object.");
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            // The reader now stands on the closing brace, where the serializer expects a converter
            // to stop.
            index = -1;
            return false;
        }
        index = MemberIndex(ref reader, letters);
        reader.Read();
        // Skip jumps from an opening bracket or brace to its matching end and leaves a simple
        // value where it is. Either way the next Read reaches the following name or the closing
        // brace. The method still returns true, so callers must not read a value when the index is
        // -1.
        if (index < 0)
            reader.Skip();
        return true;
    }

    /// <summary>
    /// Checks the current token without moving, because NextMember does the first Read into the
    /// object. The type serves only the error text.
    /// </summary>
    public static void ExpectObject(ref Utf8JsonReader reader, Type type)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"Expected an object for {type.Name}, found {reader.TokenType}.");
    }
}

internal sealed class Vector2Converter : JsonConverter<Vector2>
{
    private static readonly JsonEncodedText X = JsonEncodedText.Encode("x"), Y = JsonEncodedText.Encode("y");

    /// <summary>
    /// Lets null tokens reach Read, which returns the zero vector for them.
    /// </summary>
    public override bool HandleNull => true;

    /// <summary>
    /// For {"y":2,"note":[1],"x":5} the indexes are 1, -1 and 0: y is set, the array is skipped, x
    /// is set, and the result is (5, 2).
    /// </summary>
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Vector2 v = default;
        if (reader.TokenType == JsonTokenType.Null) return v;
        FloatMembers.ExpectObject(ref reader, typeToConvert);
        while (FloatMembers.NextMember(ref reader, "xy"u8, out int i))
        {
            if (i == 0) v.X = FloatMembers.Read(ref reader, options);
            else if (i == 1) v.Y = FloatMembers.Read(ref reader, options);
        }
        return v;
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        FloatMembers.Write(writer, X, value.X, options);
        FloatMembers.Write(writer, Y, value.Y, options);
        writer.WriteEndObject();
    }
}

internal sealed class Vector3Converter : JsonConverter<Vector3>
{
    private static readonly JsonEncodedText X = JsonEncodedText.Encode("x"), Y = JsonEncodedText.Encode("y"),
        Z = JsonEncodedText.Encode("z");

    public override bool HandleNull => true;

    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Vector3 v = default;
        if (reader.TokenType == JsonTokenType.Null) return v;
        FloatMembers.ExpectObject(ref reader, typeToConvert);
        while (FloatMembers.NextMember(ref reader, "xyz"u8, out int i))
        {
            // Index -1 matches no case, so a skipped member changes nothing.
            switch (i)
            {
                case 0: v.X = FloatMembers.Read(ref reader, options); break;
                case 1: v.Y = FloatMembers.Read(ref reader, options); break;
                case 2: v.Z = FloatMembers.Read(ref reader, options); break;
            }
        }
        return v;
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        FloatMembers.Write(writer, X, value.X, options);
        FloatMembers.Write(writer, Y, value.Y, options);
        FloatMembers.Write(writer, Z, value.Z, options);
        writer.WriteEndObject();
    }
}

/// <summary>Four floats under four one-letter names; shared by Vector4, Quaternion and Color.</summary>
internal abstract class Float4Converter<T> : JsonConverter<T> where T : struct
{
    private readonly JsonEncodedText _a, _b, _c, _d;
    /// <summary>
    /// The name bytes in component order; a position here is the case number in Read. Nothing
    /// changes these fields after construction, so calls can share an instance.
    /// </summary>
    private readonly byte[] _letters;

    /// <summary>
    /// Needs exactly four ASCII characters: the last slice takes everything from position 3 on, so
    /// a fifth would become part of the fourth name.
    /// </summary>
    protected Float4Converter(string letters)
    {
        _letters = [.. letters.Select(ch => (byte)ch)];
        _a = JsonEncodedText.Encode(letters[..1]);
        _b = JsonEncodedText.Encode(letters[1..2]);
        _c = JsonEncodedText.Encode(letters[2..3]);
        _d = JsonEncodedText.Encode(letters[3..]);
    }

    public override bool HandleNull => true;

    /// <summary>
    /// Make and Split must use the same component order as the letters, or values would change
    /// places between writing and reading.
    /// </summary>
    protected abstract T Make(float a, float b, float c, float d);

    protected abstract void Split(in T value, out float a, out float b, out float c, out float d);

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return default;
        FloatMembers.ExpectObject(ref reader, typeToConvert);
        float a = 0, b = 0, c = 0, d = 0;
        while (FloatMembers.NextMember(ref reader, _letters, out int i))
        {
            switch (i)
            {
                case 0: a = FloatMembers.Read(ref reader, options); break;
                case 1: b = FloatMembers.Read(ref reader, options); break;
                case 2: c = FloatMembers.Read(ref reader, options); break;
                case 3: d = FloatMembers.Read(ref reader, options); break;
            }
        }
        return Make(a, b, c, d);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        Split(value, out float a, out float b, out float c, out float d);
        writer.WriteStartObject();
        FloatMembers.Write(writer, _a, a, options);
        FloatMembers.Write(writer, _b, b, options);
        FloatMembers.Write(writer, _c, c, options);
        FloatMembers.Write(writer, _d, d, options);
        writer.WriteEndObject();
    }
}

internal sealed class Vector4Converter() : Float4Converter<Vector4>("xyzw")
{
    protected override Vector4 Make(float a, float b, float c, float d) => new(a, b, c, d);

    protected override void Split(in Vector4 v, out float a, out float b, out float c, out float d) =>
        (a, b, c, d) = (v.X, v.Y, v.Z, v.W);
}

/// <summary>A rotation is written x, y, z, w. A missing member reads as 0, as for every other vector.</summary>
internal sealed class QuaternionConverter() : Float4Converter<Quaternion>("xyzw")
{
    /// <summary>
    /// An empty object gives (0, 0, 0, 0), which is not the identity rotation (0, 0, 0, 1).
    /// </summary>
    protected override Quaternion Make(float a, float b, float c, float d) => new(a, b, c, d);

    protected override void Split(in Quaternion q, out float a, out float b, out float c, out float d) =>
        (a, b, c, d) = (q.X, q.Y, q.Z, q.W);
}

internal sealed class ColorConverter() : Float4Converter<Color>("rgba")
{
    /// <summary>
    /// With {"r":1} the other three arguments are 0, alpha included.
    /// </summary>
    protected override Color Make(float a, float b, float c, float d) => new(a, b, c, d);

    protected override void Split(in Color v, out float a, out float b, out float c, out float d) =>
        (a, b, c, d) = (v.r, v.g, v.b, v.a);
}

/// <summary>Byte channels as integers 0..255; a value outside that range is an error.</summary>
internal sealed class Color32Converter : JsonConverter<Color32>
{
    private static readonly JsonEncodedText R = JsonEncodedText.Encode("r"), G = JsonEncodedText.Encode("g"),
        B = JsonEncodedText.Encode("b"), A = JsonEncodedText.Encode("a");

    public override bool HandleNull => true;

    public override Color32 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Color32 c = default;
        if (reader.TokenType == JsonTokenType.Null) return c;
        FloatMembers.ExpectObject(ref reader, typeToConvert);
        while (FloatMembers.NextMember(ref reader, "rgba"u8, out int i))
        {
            // A skipped member may leave the reader on a string or a closing bracket, which the
            // number check below would reject.
            if (i < 0) continue;
            if (reader.TokenType != JsonTokenType.Number)
                throw new JsonException($"Expected an integer 0..255 for a Color32 channel, found {reader.TokenType}.");
            // GetByte throws a FormatException for numbers such as 256, -1 or 1.5, which
            // JsonRecord reports as a JsonRecordException.
            byte value = reader.GetByte();
            switch (i)
            {
                case 0: c.r = value; break;
                case 1: c.g = value; break;
                case 2: c.b = value; break;
                case 3: c.a = value; break;
            }
        }
        return c;
    }

    public override void Write(Utf8JsonWriter writer, Color32 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber(R, value.r);
        writer.WriteNumber(G, value.g);
        writer.WriteNumber(B, value.b);
        writer.WriteNumber(A, value.a);
        writer.WriteEndObject();
    }
}
