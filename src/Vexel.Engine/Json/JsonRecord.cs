using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vexel.Engine.Json;

/// <summary>
/// The field-name JSON serializer every record of the system goes through. A record is a class with public
/// fields: they are written in declaration order, base class fields first; text that holds nothing as "",
/// lists as [], nested records as objects of empty members; vectors as {"x","y"(,"z")(,"w")}, colours as
/// {"r","g","b","a"}; enumerations as integers; floats so that they read back bit for bit (NaN and the
/// infinities as the string literals "NaN", "Infinity", "-Infinity"). Reading ignores unknown members, keeps
/// the defaults of missing ones, accepts any member order and rejects text that is not JSON.
/// Thread-safe; callable from any thread.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Indented = CreateOptions(indented: true);

    /// <summary>Writes a record (by its runtime type) as JSON text, on one line unless <paramref name="pretty"/>.</summary>
    /// <exception cref="ArgumentNullException">The record is null.</exception>
    /// <exception cref="JsonRecordException">The record holds something that has no text form.</exception>
    public static string ToJson<T>(T record, bool pretty = false)
    {
        if (record is null)
            throw new ArgumentNullException(nameof(record));
        var options = pretty ? Indented : Compact;
        var type = record.GetType();
        try
        {
            return type == typeof(T)
                ? JsonSerializer.Serialize(record, pretty ? Info<T>.Indented : Info<T>.Compact)
                : JsonSerializer.Serialize(record, options.GetTypeInfo(type));
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new JsonRecordException($"Cannot write {TypeName(type)} as JSON: {ex.Message}", ex);
        }
    }

    /// <summary>Reads a record of type <typeparamref name="T"/> from JSON text.</summary>
    /// <exception cref="JsonRecordException">The text is null, empty, not JSON, JSON null, or does not fit the record.</exception>
    public static T FromJson<T>(string json)
    {
        CheckText(json, typeof(T));
        T? record;
        try
        {
            record = JsonSerializer.Deserialize(json, Info<T>.Compact);
        }
        catch (Exception ex) when (IsReadFailure(ex))
        {
            throw ReadError(typeof(T), ex);
        }
        return record ?? throw new JsonRecordException($"Cannot read {TypeName(typeof(T))}: the text is JSON null.");
    }

    /// <summary>Reads a record of the given type from JSON text.</summary>
    /// <exception cref="JsonRecordException">The text is null, empty, not JSON, JSON null, or does not fit the record.</exception>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckText(json, type);
        object? record;
        try
        {
            record = JsonSerializer.Deserialize(json, Compact.GetTypeInfo(type));
        }
        catch (Exception ex) when (IsReadFailure(ex))
        {
            throw ReadError(type, ex);
        }
        return record ?? throw new JsonRecordException($"Cannot read {TypeName(type)}: the text is JSON null.");
    }

    private static void CheckText(string? json, Type type)
    {
        if (string.IsNullOrWhiteSpace(json))
            throw new JsonRecordException($"Cannot read {TypeName(type)}: the text is {(json is null ? "null" : "empty")}.");
    }

    // Format, overflow and argument errors come from converters and collections meeting text that does not fit.
    private static bool IsReadFailure(Exception ex) =>
        ex is JsonException or NotSupportedException or InvalidOperationException or FormatException
            or OverflowException or ArgumentException;

    private static JsonRecordException ReadError(Type type, Exception ex) =>
        ex as JsonRecordException ?? new JsonRecordException($"Cannot read {TypeName(type)}: {ex.Message}", ex);

    internal static string TypeName(Type type)
    {
        if (!type.IsGenericType)
            return type.Name;
        string name = type.Name;
        int tick = name.IndexOf('`');
        return $"{(tick < 0 ? name : name[..tick])}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>";
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            WriteIndented = indented,
            // Records carry Chinese text for people and peers to read; nothing embeds them in HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { RecordContract.Modify } },
            Converters =
            {
                new Vector2Converter(), new Vector3Converter(), new Vector4Converter(), new QuaternionConverter(),
                new ColorConverter(), new Color32Converter(),
            },
        };
        options.MakeReadOnly();
        return options;
    }

    // Resolved on first use rather than in a type initializer, so that a type the serializer rejects fails
    // each call with a read or write error instead of poisoning the type for good.
    private static class Info<T>
    {
        private static JsonTypeInfo<T>? _compact, _indented;

        public static JsonTypeInfo<T> Compact => _compact ??= (JsonTypeInfo<T>)JsonRecord.Compact.GetTypeInfo(typeof(T));

        public static JsonTypeInfo<T> Indented => _indented ??= (JsonTypeInfo<T>)JsonRecord.Indented.GetTypeInfo(typeof(T));
    }
}
