/*
 * Times writing and reading one generated record with two JSON libraries. Setup fills _record
 * once, serializes it with each library and has Check confirm that each can read the other's text
 * before any timing starts. The four benchmarks then only read that shared state, so their order
 * does not matter as long as Setup has run. NewtonsoftFloats<T> holds the read loop for
 * Newtonsoft's side, while its subclasses write the objects and map key names to components. A
 * change to the text shape on one side must be matched on the other, or Setup throws.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Newtonsoft.Json;
using Vexel.Engine.Json;

namespace Vexel.Bench;

/// <summary>A role-sized record: 6,000 each of 2-vectors, 3-vectors and rotations, plus a few scalars and texts.</summary>
public class HeadRecord
{
    /// <summary>
    /// The field names double as the JSON keys in both texts, so renaming one changes what is
    /// measured as well as what is stored.
    /// </summary>
    public int gender;
    public float height;
    public float weight;
    public List<Vector3> vertices = [];
    public List<Vector2> uv = [];
    public List<Quaternion> bonelocalrotation = [];
    public string meta = "";
    public string version = "";
}

/// <summary>Writing and reading <see cref="HeadRecord"/> with <see cref="JsonRecord"/> against Newtonsoft.Json on the same text shape.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonBenchmarks
{
    private const int Count = 6000;

    /// <summary>
    /// Shared by every Newtonsoft call, in Setup as well as in the benchmarks, so the vectors are
    /// written and read under the same lowercase keys.
    /// </summary>
    private static readonly JsonSerializerSettings NewtonsoftSettings = new()
    {
        Converters = [new NewtonsoftVector2(), new NewtonsoftVector3(), new NewtonsoftQuaternion()],
    };

    private HeadRecord _record = null!;
    /// <summary>
    /// Both texts are made once in Setup, so the read benchmarks time parsing alone and each
    /// library reads the text it wrote itself.
    /// </summary>
    private string _ourText = null!;
    private string _newtonsoftText = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives both libraries and repeated runs the same numbers to format and
        // parse.
        var random = new Random(20251223);
        // NextDouble lies in [0, 1), so the result lies between -range and +range: F(130) + 1500
        // gives a y of about 1370 to 1630.
        float F(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        _record = new HeadRecord { gender = 1, height = 172.5f, weight = 63.25f, meta = "scan 2025-12-23 采集", version = "3.1.0" };
        for (int i = 0; i < Count; i++)
        {
            _record.vertices.Add(new Vector3(F(90), F(130) + 1500, F(110)));
            _record.uv.Add(new Vector2((float)random.NextDouble(), (float)random.NextDouble()));
            // Adding 2 keeps w between about 1 and 3 before normalizing, so the length cannot be
            // near zero and the division is always defined.
            _record.bonelocalrotation.Add(Quaternion.Normalize(new Quaternion(F(1), F(1), F(1), F(1) + 2)));
        }
        _ourText = JsonRecord.ToJson(_record);
        _newtonsoftText = JsonConvert.SerializeObject(_record, NewtonsoftSettings);
        Console.WriteLine($"// Text length: JsonRecord {_ourText.Length:N0} chars, Newtonsoft {_newtonsoftText.Length:N0} chars");

        // Each library must read the other's text to the same record, or the two sides compare different work.
        Check(JsonConvert.DeserializeObject<HeadRecord>(_ourText, NewtonsoftSettings)!, "Newtonsoft reading ours");
        Check(JsonRecord.FromJson<HeadRecord>(_newtonsoftText), "ours reading Newtonsoft's");
    }

    /// <summary>
    /// Compares with exact equality, not a tolerance: each float must survive the trip through text
    /// unchanged, and list lengths and element order count too. A new field in HeadRecord has to be
    /// added here, or a mismatch in it goes unnoticed.
    /// </summary>
    private void Check(HeadRecord back, string what)
    {
        bool same = back.gender == _record.gender && back.height == _record.height && back.weight == _record.weight
            && back.meta == _record.meta && back.version == _record.version
            && back.vertices.SequenceEqual(_record.vertices) && back.uv.SequenceEqual(_record.uv)
            && back.bonelocalrotation.SequenceEqual(_record.bonelocalrotation);
        // Throwing from Setup stops the run before a comparison of unequal work can be reported.
        if (!same)
            throw new InvalidOperationException($"Round trip mismatch: {what}.");
    }

    /// <summary>
    /// Grouping by category is what allows a second baseline under "Read": each ratio is taken
    /// against Newtonsoft within its own category.
    /// </summary>
    [BenchmarkCategory("Write"), Benchmark(Baseline = true)]
    public string Write_Newtonsoft() => JsonConvert.SerializeObject(_record, NewtonsoftSettings);

    [BenchmarkCategory("Write"), Benchmark]
    public string Write_JsonRecord() => JsonRecord.ToJson(_record);

    [BenchmarkCategory("Read"), Benchmark(Baseline = true)]
    public HeadRecord Read_Newtonsoft() => JsonConvert.DeserializeObject<HeadRecord>(_newtonsoftText, NewtonsoftSettings)!;

    [BenchmarkCategory("Read"), Benchmark]
    public HeadRecord Read_JsonRecord() => JsonRecord.FromJson<HeadRecord>(_ourText);

    // The minimal converters that give Newtonsoft the same {"x","y"(,"z")(,"w")} shape.
    private abstract class NewtonsoftFloats<T> : Newtonsoft.Json.JsonConverter<T>
    {
        /// <summary>
        /// Takes the value by reference because T is a struct here; a component set on a copy would
        /// be lost to the read loop.
        /// </summary>
        protected abstract void Set(ref T value, string name, float component);

        /// <summary>
        /// Entered with the reader on the opening brace. For {"x":1,"y":2} the loop meets the name
        /// x, reads 1, meets y, reads 2, then stops at the closing brace, which is where Newtonsoft
        /// expects a converter to leave the reader.
        /// </summary>
        public override T ReadJson(JsonReader reader, Type objectType, T? existingValue, bool hasExistingValue, Newtonsoft.Json.JsonSerializer serializer)
        {
            // Components absent from the text keep zero, so a rotation without a w gets 0 there,
            // not the identity's 1.
            T value = default!;
            while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
            {
                string name = (string)reader.Value!;
                // ReadAsDouble moves on to the value and consumes it even when Set ignores the
                // name, which keeps the loop aligned on names. A JSON null becomes 0.
                Set(ref value, name, (float)(reader.ReadAsDouble() ?? 0));
            }
            return value;
        }
    }

    private sealed class NewtonsoftVector2 : NewtonsoftFloats<Vector2>
    {
        public override void WriteJson(JsonWriter writer, Vector2 v, Newtonsoft.Json.JsonSerializer serializer)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("x"); writer.WriteValue(v.X);
            writer.WritePropertyName("y"); writer.WriteValue(v.Y);
            writer.WriteEndObject();
        }

        protected override void Set(ref Vector2 v, string name, float c)
        {
            // Names match case-sensitively, and any other key is dropped without an error.
            if (name == "x") v.X = c; else if (name == "y") v.Y = c;
        }
    }

    private sealed class NewtonsoftVector3 : NewtonsoftFloats<Vector3>
    {
        public override void WriteJson(JsonWriter writer, Vector3 v, Newtonsoft.Json.JsonSerializer serializer)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("x"); writer.WriteValue(v.X);
            writer.WritePropertyName("y"); writer.WriteValue(v.Y);
            writer.WritePropertyName("z"); writer.WriteValue(v.Z);
            writer.WriteEndObject();
        }

        protected override void Set(ref Vector3 v, string name, float c)
        {
            switch (name) { case "x": v.X = c; break; case "y": v.Y = c; break; case "z": v.Z = c; break; }
        }
    }

    private sealed class NewtonsoftQuaternion : NewtonsoftFloats<Quaternion>
    {
        public override void WriteJson(JsonWriter writer, Quaternion q, Newtonsoft.Json.JsonSerializer serializer)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("x"); writer.WriteValue(q.X);
            writer.WritePropertyName("y"); writer.WriteValue(q.Y);
            writer.WritePropertyName("z"); writer.WriteValue(q.Z);
            writer.WritePropertyName("w"); writer.WriteValue(q.W);
            writer.WriteEndObject();
        }

        protected override void Set(ref Quaternion q, string name, float c)
        {
            switch (name) { case "x": q.X = c; break; case "y": q.Y = c; break; case "z": q.Z = c; break; case "w": q.W = c; break; }
        }
    }
}
