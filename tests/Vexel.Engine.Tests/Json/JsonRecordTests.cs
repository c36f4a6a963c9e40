/*
 * Pins down the text JsonRecord writes and what it accepts back, using small record classes nested
 * in the test class as fixtures. Some tests build a record, write it with ToJson and compare the
 * exact text; others feed written or hand-made JSON to FromJson and compare the fields, and
 * several do both. Because whole strings are compared, the order and number of fixture fields are
 * part of the expected result, so changing a fixture means changing those strings. Text that
 * cannot be read has to surface as JsonRecordException, whatever the cause.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Vexel.Engine.Json;
using Vexel.Engine.Mathematics;

namespace Vexel.Engine.Tests.Json;

public class JsonRecordTests
{
    public enum Shade { None, Light, Dark }

    public class Inner
    {
        public int value;
        public string label = null!;
    }

    public class BaseRecord
    {
        public int baseNumber;
        public string baseText = null!;
    }

    /// <summary>
    /// Mixes fields that belong in the JSON with members that do not: a property, a static, a
    /// readonly, a const, an ignored and a private one. The second group has non-zero values, and
    /// since tests compare the complete text, a leak of one of them breaks the comparison with
    /// EmptyDerived.
    /// </summary>
    public class DerivedRecord : BaseRecord
    {
        public float ratio;
        public int Property { get; set; } = 9;
        public static int shared = 4;
        public readonly int fixedValue = 5;
        public const int Constant = 6;
        [JsonIgnore] public int ignored = 7;
        private int _hidden = 8;
        public string name = null!;
        public List<int> numbers = null!;
        public int[] array = null!;
        public Inner inner = null!;
        public Shade shade;
        public bool flag;

        public int Hidden => _hidden;
    }

    /// <summary>
    /// The initialisers are deliberately not empty, so a member that kept its default can be told
    /// apart from one that was reset to 0, "" or [].
    /// </summary>
    public class WithDefaults
    {
        public int count = 7;
        public string title = "untitled";
        public List<string> tags = ["a"];
    }

    /// <summary>
    /// With a class as T, first starts as null and the writer has to substitute an empty value;
    /// with a struct such as Vector3 it starts as zeros and is written as it is.
    /// </summary>
    public class Page<T>
    {
        public List<T> items = [];
        public T first = default!;
        public Serialization<string, T> index = new();
    }

    public class Node
    {
        public string name = "";
        public Node next = null!;
        /// <summary>
        /// The declared type object does not say which empty value would fit, so this field is
        /// written as null, like the self-referencing next.
        /// </summary>
        public object tag = null!;
    }

    public class Shapes
    {
        public Vector2 v2;
        public Vector3 v3;
        public Vector4 v4;
        public Quaternion q;
        public Color color;
        public Color32 color32;
    }

    /// <summary>
    /// Text expected for a DerivedRecord with nothing set: null strings become "", null lists and
    /// arrays become [], and a null Inner becomes a full object with its own empty members. It is
    /// checked after writing and again after reading, so both directions must agree on what empty
    /// means.
    /// </summary>
    private const string EmptyDerived =
        """{"baseNumber":0,"baseText":"","ratio":0,"name":"","numbers":[],"array":[],"inner":{"value":0,"label":""},"shade":0,"flag":false}""";

    [Fact]
    public void Writes_public_fields_in_declaration_order_base_first_with_empty_members()
    {
        var record = new DerivedRecord();

        // This call has to come before the null checks below, since they prove that writing did
        // not fill in the record.
        Assert.Equal(EmptyDerived, JsonRecord.ToJson(record));
        // The empty values are substituted in the text only; the caller's record is left alone.
        Assert.Null(record.name);
        Assert.Null(record.inner);
        // A record passed as its base type is still written whole.
        Assert.Equal(EmptyDerived, JsonRecord.ToJson<BaseRecord>(record));
    }

    [Fact]
    public void Writes_values_enums_as_integers_and_text_unescaped()
    {
        var record = new DerivedRecord
        {
            baseNumber = -3, baseText = "脸型 \"a\"", ratio = 0.5f, name = "n", numbers = [1, 2], array = [3],
            inner = new Inner { value = 4, label = "l" }, shade = Shade.Dark, flag = true,
        };

        Assert.Equal(
            """{"baseNumber":-3,"baseText":"脸型 \"a\"","ratio":0.5,"name":"n","numbers":[1,2],"array":[3],"inner":{"value":4,"label":"l"},"shade":2,"flag":true}""",
            JsonRecord.ToJson(record));
    }

    [Fact]
    public void Reading_sets_missing_text_lists_and_records_to_empty_values()
    {
        // Explicit nulls are treated like missing members.
        foreach (var json in new[] { "{}", """{"name":null,"numbers":null,"array":null,"inner":null}""" })
        {
            var record = JsonRecord.FromJson<DerivedRecord>(json);

            Assert.Equal("", record.baseText);
            Assert.Equal("", record.name);
            Assert.Empty(record.numbers);
            Assert.Empty(record.array);
            Assert.NotNull(record.inner);
            Assert.Equal("", record.inner.label);
            // Writing the record again also covers the fields not asserted one by one, such as
            // ratio, shade and flag.
            Assert.Equal(EmptyDerived, JsonRecord.ToJson(record));
        }
    }

    [Fact]
    public void Reading_keeps_defaults_of_missing_members_ignores_unknown_ones_and_any_order()
    {
        // Property, fixedValue and ignored are present in the text with the value 1 but must keep
        // 9, 5 and 7, so the reader treats them like unknown names. The value of "unknown" nests
        // an array and an object, which forces the reader to skip a whole value and not a single
        // token. baseNumber comes last although it is the first field written.
        var record = JsonRecord.FromJson<DerivedRecord>(
            """{"flag":true,"unknown":{"deep":[1,{"x":2}]},"inner":{"label":"L","extra":1},"shade":1,"Property":1,"fixedValue":1,"ignored":1,"baseNumber":12}""");

        Assert.True(record.flag);
        Assert.Equal(Shade.Light, record.shade);
        Assert.Equal("L", record.inner.label);
        Assert.Equal(12, record.baseNumber);
        Assert.Equal(9, record.Property);
        Assert.Equal(5, record.fixedValue);
        Assert.Equal(7, record.ignored);

        // Empty values are filled in where construction left null; here the initialisers ran
        // first, so 7, "untitled" and ["a"] must survive.
        var defaults = JsonRecord.FromJson<WithDefaults>("""{"other":1}""");
        Assert.Equal(7, defaults.count);
        Assert.Equal("untitled", defaults.title);
        Assert.Equal(["a"], defaults.tags);
    }

    /// <summary>
    /// The cases fall into four groups: absent or blank text, broken or non-standard syntax (single
    /// quotes, trailing comma, trailing characters, comments), a valid document whose root is not
    /// an object, and a member of the wrong type, such as 1.5 for an int or 1 for a bool.
    /// </summary>
    public static TheoryData<string?> InvalidTexts => new()
    {
        null, "", "   ", "{", "not json", "{'baseNumber':1}", """{"baseNumber":1,}""", """{"baseNumber":1}x""",
        "[1,2]", "null", "42", """{"baseNumber":"7"}""", """{"baseNumber":1.5}""", """{"numbers":{}}""",
        """{"inner":[]}""", """{"flag":1}""", "{/*comment*/}",
    };

    [Theory]
    [MemberData(nameof(InvalidTexts))]
    public void Invalid_text_is_an_error(string? json)
    {
        // A null text counts as unreadable input here and gives JsonRecordException, unlike
        // writing a null record, which is an ArgumentNullException. The message starts with the
        // short class name, so a caller can tell which record failed. The overload taking a Type
        // must reject the same texts.
        var ex = Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<DerivedRecord>(json!));
        Assert.StartsWith("Cannot read DerivedRecord: ", ex.Message);
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson(json!, typeof(DerivedRecord)));
    }

    /// <summary>
    /// Offers each place where a float can end up: a plain field, widened to double, a list
    /// element, and the components of vectors, quaternions and colours.
    /// </summary>
    public class Floats
    {
        public float single;
        public double precise;
        public List<float> list = [];
        public Shapes shapes = new();
    }

    /// <summary>
    /// Covers the edges of the format: both zeros, the smallest and largest subnormals (Epsilon and
    /// the bit pattern 0x7FFFFF), the smallest normal value and the extremes. 16777217f is 2^24 +
    /// 1, which a float cannot hold, so the test already receives 16777216.
    /// </summary>
    public static TheoryData<float> FloatCases => new()
    {
        0.1f, 1e-8f, 123456.7f, -0f, 0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
        1f / 3f, 16777217f, 1.17549435e-38f, 2.3509886e-38f, BitConverter.Int32BitsToSingle(0x7FFFFF),
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void Floats_read_back_bit_for_bit_in_every_position(float f)
    {
        // The constants 1, 2 and 0 next to f make it visible if a component is read into the wrong
        // place. color32 is left alone because its components are whole numbers from 0 to 255.
        var record = new Floats
        {
            single = f, precise = f, list = [f, f],
            shapes = new Shapes
            {
                v2 = new Vector2(f, -f), v3 = new Vector3(f, 1, f), v4 = new Vector4(1, f, 2, f),
                q = new Quaternion(f, 0, 0, f), color = new Color(f, 0, 0, f),
            },
        };

        var back = JsonRecord.FromJson<Floats>(JsonRecord.ToJson(record));

        // Bits are compared because 0f == -0f is true, so a lost sign would slip through an
        // ordinary comparison. Negating v2.Y undoes the sign given above, which makes each entry
        // of the array below equal to f.
        int bits = BitConverter.SingleToInt32Bits(f);
        var s = back.shapes;
        float[] read =
        [
            back.single, (float)back.precise, back.list[0], back.list[1], s.v2.X, -s.v2.Y, s.v3.X, s.v3.Z,
            s.v4.Y, s.v4.W, s.q.X, s.q.W, s.color.r, s.color.a,
        ];
        // "NaN" names no payload, so any NaN reads back as some NaN.
        if (float.IsNaN(f))
        {
            Assert.All(read, r => Assert.True(float.IsNaN(r)));
            return;
        }
        foreach (float r in read)
            Assert.Equal(bits, BitConverter.SingleToInt32Bits(r));
        // The cast to float above could round away a small error in the double, so the double is
        // compared in full as well.
        Assert.Equal(BitConverter.DoubleToInt64Bits(f), BitConverter.DoubleToInt64Bits(back.precise));
    }

    [Fact]
    public void Random_finite_floats_read_back_bit_for_bit()
    {
        // The fixed seed gives the same values on each run of the same runtime, so a failure can
        // be repeated.
        var random = new Random(1234);
        var values = new List<float>();
        while (values.Count < 20000)
        {
            // Next() yields 31 random bits and the shifted 0 or 1 supplies the sign bit, so the
            // values spread over exponents from subnormal to huge and over both signs.
            float f = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31));
            // Patterns with all exponent bits set are NaN or infinity and are dropped; the loop
            // therefore counts accepted values, not attempts.
            if (float.IsFinite(f)) values.Add(f);
        }
        var record = new Page<Vector2> { items = [.. values.Select(v => new Vector2(v, -v))] };

        var back = JsonRecord.FromJson<Page<Vector2>>(JsonRecord.ToJson(record));

        for (int i = 0; i < values.Count; i++)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(values[i]), BitConverter.SingleToInt32Bits(back.items[i].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(-values[i]), BitConverter.SingleToInt32Bits(back.items[i].Y));
        }
    }

    [Fact]
    public void Non_finite_floats_are_written_as_named_literals()
    {
        var record = new Shapes { v2 = new Vector2(float.NaN, float.PositiveInfinity), v3 = new Vector3(float.NegativeInfinity, 0, 0) };

        string json = JsonRecord.ToJson(record);

        // JSON has no number for these values, so they are written as quoted names. Comparing only
        // the start leaves out the remaining members, which are all zeros.
        Assert.StartsWith("""{"v2":{"x":"NaN","y":"Infinity"},"v3":{"x":"-Infinity","y":0,"z":0},""", json);
        Assert.StartsWith("""{"single":"NaN","precise":"-Infinity","list":["Infinity"],""",
            JsonRecord.ToJson(new Floats { single = float.NaN, precise = double.NegativeInfinity, list = [float.PositiveInfinity] }));
    }

    [Fact]
    public void Vectors_and_colours_have_their_member_names()
    {
        // The fractions are exact in binary, so their shortest text is predictable: 0.25 is
        // written as 0.25.
        var record = new Shapes
        {
            v2 = new Vector2(1, 2), v3 = new Vector3(1, 2, 3), v4 = new Vector4(1, 2, 3, 4),
            q = new Quaternion(0.5f, -0.5f, 0.25f, 1), color = new Color(0.25f, 0.5f, 0.75f, 1),
            color32 = new Color32(1, 2, 3, 255),
        };

        string json = JsonRecord.ToJson(record);

        Assert.Equal(
            """{"v2":{"x":1,"y":2},"v3":{"x":1,"y":2,"z":3},"v4":{"x":1,"y":2,"z":3,"w":4},"q":{"x":0.5,"y":-0.5,"z":0.25,"w":1},"color":{"r":0.25,"g":0.5,"b":0.75,"a":1},"color32":{"r":1,"g":2,"b":3,"a":255}}""",
            json);
        // Reading from the indented form checks at the same time that whitespace inside the vector
        // objects is accepted.
        var back = JsonRecord.FromJson<Shapes>(JsonRecord.ToJson(record, pretty: true));
        Assert.Equal(record.v4, back.v4);
        Assert.Equal(record.q, back.q);
        Assert.Equal(record.color, back.color);
        Assert.Equal(record.color32, back.color32);
    }

    [Fact]
    public void Vectors_read_members_in_any_order_skip_unknown_ones_and_default_missing_ones()
    {
        var back = JsonRecord.FromJson<Shapes>(
            """{"v3":{"z":3,"name":{"x":9},"x":1},"q":{"w":1,"\u0078":2},"color":{"a":0.5,"r":1},"color32":{"a":7,"extra":"x"},"v2":null}""");

        Assert.Equal(new Vector3(1, 0, 3), back.v3);
        Assert.Equal(new Quaternion(2, 0, 0, 1), back.q);
        Assert.Equal(new Color(1, 0, 0, 0.5f), back.color);
        Assert.Equal(new Color32(0, 0, 0, 7), back.color32);
        Assert.Equal(Vector2.Zero, back.v2);
    }

    /// <summary>
    /// In order: an array for an object, a number in quotes, a missing closing brace, bytes above
    /// 255, below 0 and with a fraction, and a NaN name in the wrong case. Quotes are thus accepted
    /// only around the exact literals.
    /// </summary>
    [Theory]
    [InlineData("""{"v3":[1,2,3]}""")]
    [InlineData("""{"v3":{"x":"1"}}""")]
    [InlineData("""{"v3":{"x":1}""")]
    [InlineData("""{"color32":{"r":256}}""")]
    [InlineData("""{"color32":{"r":-1}}""")]
    [InlineData("""{"color32":{"r":0.5}}""")]
    [InlineData("""{"q":{"x":"nan"}}""")]
    public void Malformed_vectors_are_errors(string json)
    {
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<Shapes>(json));
    }

    [Fact]
    public void Nested_generic_records_round_trip_and_write_absent_members_empty()
    {
        // The outer first is null and so is the first of the inner page, so empties are needed at
        // two levels: the outer one becomes a whole empty Page<Inner>, which itself contains an
        // empty Inner.
        var page = new Page<Page<Inner>>
        {
            items = [new Page<Inner> { items = [new Inner { value = 1, label = "a" }] }],
            first = null!,
        };

        string json = JsonRecord.ToJson(page);

        Assert.Equal(
            """{"items":[{"items":[{"value":1,"label":"a"}],"first":{"value":0,"label":""},"index":{"keys":[],"values":[]}}],"first":{"items":[],"first":{"value":0,"label":""},"index":{"keys":[],"values":[]}},"index":{"keys":[],"values":[]}}""",
            json);
        var back = JsonRecord.FromJson<Page<Page<Inner>>>(json);
        Assert.Equal("a", back.items[0].items[0].label);
        Assert.Equal("", back.first.first.label);

        var vectors = JsonRecord.FromJson<Page<Vector3>>(JsonRecord.ToJson(new Page<Vector3> { items = [Vector3.One], first = Vector3.UnitZ }));
        Assert.Equal([Vector3.One], vectors.items);
        Assert.Equal(Vector3.UnitZ, vectors.first);
    }

    [Fact]
    public void Members_without_an_empty_value_are_written_as_null()
    {
        // A record containing its own type has no finite empty value: the writer must not recurse forever.
        var node = new Node { name = "a", next = new Node { name = "b" } };

        string json = JsonRecord.ToJson(node);

        Assert.Equal("""{"name":"a","next":{"name":"b","next":null,"tag":null},"tag":null}""", json);
        // Reading must keep the null as well and not invent a node for it.
        Assert.Null(JsonRecord.FromJson<Node>(json).next.next);
    }

    [Fact]
    public void Dictionary_wrapper_writes_pairs_in_enumeration_order_and_reads_them_back()
    {
        // Removing a key and adding another can put the new one in the freed place, so enumeration
        // order need not be insertion order. The expected order is therefore taken from the
        // dictionary itself.
        var dictionary = new Dictionary<string, int> { ["b"] = 2, ["a"] = 1, ["c"] = 3 };
        dictionary.Remove("a");
        dictionary["d"] = 4;
        var expectedOrder = dictionary.Keys.ToList();

        string json = JsonRecord.ToJson(new Serialization<string, int>(dictionary));

        Assert.Equal(
            $$"""{"keys":[{{string.Join(",", expectedOrder.Select(k => $"\"{k}\""))}}],"values":[{{string.Join(",", expectedOrder.Select(k => dictionary[k]))}}]}""",
            json);
        Assert.Equal(dictionary, JsonRecord.FromJson<Serialization<string, int>>(json).ToDictionary());
    }

    [Theory]
    [InlineData("""{"keys":["a","b","c"],"values":[1,2]}""", 2)]
    [InlineData("""{"keys":["a"],"values":[1,2,3]}""", 1)]
    [InlineData("""{"values":[1,2]}""", 0)]
    [InlineData("{}", 0)]
    public void Dictionary_wrapper_keeps_only_the_pairs_both_lists_have(string json, int count)
    {
        // The pair count is that of the shorter list, and a missing list counts as empty. With
        // keys a, b, c and values 1, 2 the result is a = 1 and b = 2.
        var dictionary = JsonRecord.FromJson<Serialization<string, int>>(json).ToDictionary();

        Assert.Equal(count, dictionary.Count);
        string[] keys = ["a", "b", "c"];
        for (int i = 0; i < count; i++)
            Assert.Equal(i + 1, dictionary[keys[i]]);
    }

    [Fact]
    public void Dictionary_wrapper_rejects_a_repeated_key_even_when_nested()
    {
        // ToDictionary is not called here, so the repeat must be found while reading and not when
        // the pairs are first used.
        var ex = Assert.Throws<JsonRecordException>(() =>
            JsonRecord.FromJson<Serialization<int, string>>("""{"keys":[1,2,1],"values":["a","b","c"]}"""));
        Assert.Contains("'1' is repeated", ex.Message);

        Assert.Throws<JsonRecordException>(() =>
            JsonRecord.FromJson<Page<Inner>>("""{"index":{"keys":["k","k"],"values":[{},{}]}}"""));
        // A repeat beyond the shorter list is surplus and dropped, not an error.
        Assert.Single(JsonRecord.FromJson<Serialization<int, string>>("""{"keys":[1,1],"values":["a"]}""").ToDictionary());
    }

    [Fact]
    public void Wrappers_round_trip_records_inside_records()
    {
        // The null under "y" must not cost the entry: both keys have to come back.
        var page = new Page<Inner>
        {
            index = new(new Dictionary<string, Inner> { ["x"] = new() { value = 1, label = "one" }, ["y"] = null! }),
        };

        var back = JsonRecord.FromJson<Page<Inner>>(JsonRecord.ToJson(page)).index.ToDictionary();

        Assert.Equal(["x", "y"], back.Keys);
        Assert.Equal("one", back["x"].label);

        // The wrapper with one type argument holds a list under "target", and text without that
        // member gives an empty list.
        var list = new Serialization<Vector2>([new Vector2(1, 2), new Vector2(3, 4)]);
        string json = JsonRecord.ToJson(list);
        Assert.Equal("""{"target":[{"x":1,"y":2},{"x":3,"y":4}]}""", json);
        Assert.Equal(list.ToList(), JsonRecord.FromJson<Serialization<Vector2>>(json).ToList());
        Assert.Empty(JsonRecord.FromJson<Serialization<Vector2>>("{}").ToList());
    }

    public sealed class Hooked : IJsonRecordCallbacks
    {
        public List<int> raw = [];
        public int sum;
        public string log = "";

        /// <summary>
        /// sum is derived from raw just before writing, so [2,3] must give 5 in the text although
        /// nobody assigned it.
        /// </summary>
        public void OnBeforeWrite() => sum = raw.Sum();

        public void OnAfterRead()
        {
            // Records what the callback saw: "null" here would mean that empty members are filled
            // in only after the callback has run.
            log = raw is null ? "null" : $"read {raw.Count}";
            if (sum < 0) throw new JsonRecordException("sum must not be negative");
        }
    }

    [Fact]
    public void Callbacks_run_before_writing_and_after_reading_with_empty_members_filled()
    {
        Assert.Equal("""{"raw":[2,3],"sum":5,"log":""}""", JsonRecord.ToJson(new Hooked { raw = [2, 3] }));
        Assert.Equal("read 0", JsonRecord.FromJson<Hooked>("""{"raw":null}""").log);
        var ex = Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<Hooked>("""{"sum":-1}"""));
        // An exception thrown by the callback arrives with its own message, without the "Cannot
        // read" prefix.
        Assert.Equal("sum must not be negative", ex.Message);
    }

    [Fact]
    public void Pretty_text_is_indented_and_reads_back()
    {
        var record = new DerivedRecord { numbers = [1], inner = new Inner { label = "x" } };

        string pretty = JsonRecord.ToJson(record, pretty: true);

        Assert.Contains("\n", pretty);
        // Comparing the compact texts keeps the test independent of indentation width and line
        // endings.
        Assert.Equal(JsonRecord.ToJson(record), JsonRecord.ToJson(JsonRecord.FromJson<DerivedRecord>(pretty)));
    }

    [Fact]
    public void Writing_null_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => JsonRecord.ToJson<Inner>(null!));
    }
}
