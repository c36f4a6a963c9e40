using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vexel.Engine.Json;

/// <summary>
/// The resolver modifier that turns the serializer's default object contract into the record contract:
/// public instance non-readonly fields only, in declaration order with base class fields first; null text,
/// lists and nested records written as their empty values and replaced by them after reading; the
/// <see cref="IJsonRecordCallbacks"/> hooks called.
/// </summary>
internal static class RecordContract
{
    private static readonly ConcurrentDictionary<Type, Func<object>?> EmptyFactories = new();
    private static readonly ConcurrentDictionary<Type, bool> Cyclic = new();

    public static void Modify(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;

        var fields = new List<(JsonPropertyInfo Property, FieldInfo Field)>(info.Properties.Count);
        foreach (var property in info.Properties)
        {
            if (property.AttributeProvider is FieldInfo field && IsRecordField(field))
                fields.Add((property, field));
        }
        // The default contract lists a derived type's members before its base's; records are read by people
        // and by other programs in declaration order.
        fields.Sort((a, b) =>
        {
            int byDepth = Depth(a.Field.DeclaringType!).CompareTo(Depth(b.Field.DeclaringType!));
            return byDepth != 0 ? byDepth : a.Field.MetadataToken.CompareTo(b.Field.MetadataToken);
        });

        info.Properties.Clear();
        var fills = new List<(Func<object, object?> Get, Action<object, object?> Set, Func<object> Empty)>();
        foreach (var (property, field) in fields)
        {
            info.Properties.Add(property);
            var empty = EmptyFactory(field.FieldType);
            if (empty is null || property.Get is not { } get)
                continue;
            // Writing substitutes the empty value without touching the caller's record.
            property.Get = record => get(record) ?? empty();
            if (property.Set is { } set)
                fills.Add((get, set, empty));
        }

        bool callbacks = typeof(IJsonRecordCallbacks).IsAssignableFrom(info.Type);
        if (callbacks)
        {
            var before = info.OnSerializing;
            info.OnSerializing = record =>
            {
                before?.Invoke(record);
                ((IJsonRecordCallbacks)record).OnBeforeWrite();
            };
        }
        if (fills.Count > 0 || callbacks)
        {
            var after = info.OnDeserialized;
            var fillArray = fills.ToArray();
            info.OnDeserialized = record =>
            {
                foreach (var (get, set, empty) in fillArray)
                {
                    if (get(record) is null)
                        set(record, empty());
                }
                after?.Invoke(record);
                if (callbacks)
                    ((IJsonRecordCallbacks)record).OnAfterRead();
            };
        }
    }

    private static bool IsRecordField(FieldInfo field)
    {
        if (!field.IsPublic || field.IsStatic || field.IsInitOnly || field.IsLiteral)
            return false;
        var ignore = field.GetCustomAttribute<JsonIgnoreAttribute>();
        return ignore is null || ignore.Condition != JsonIgnoreCondition.Always;
    }

    private static int Depth(Type type)
    {
        int depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            depth++;
        return depth;
    }

    /// <summary>The empty value of a member type, or null when it has none (value types, interfaces, cyclic records).</summary>
    internal static Func<object>? EmptyFactory(Type type) => EmptyFactories.GetOrAdd(type, static t =>
    {
        if (t == typeof(string))
            return static () => "";
        if (t.IsArray)
        {
            // Empty arrays cannot be changed, so one instance serves every record.
            var array = Array.CreateInstance(t.GetElementType()!, 0);
            return () => array;
        }
        if (!IsConstructibleClass(t))
            return null;
        if (typeof(IEnumerable).IsAssignableFrom(t))
            return () => Activator.CreateInstance(t)!;
        if (!IsNestedRecord(t))
            return null;
        // A record that contains itself through nested records would have no finite empty value.
        if (HasCycle(t))
            return null;
        var fills = t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(IsRecordField)
            .Select(f => (Field: f, Empty: EmptyFactory(f.FieldType)))
            .Where(f => f.Empty is not null)
            .ToArray();
        return () => CreateEmpty(t, fills!);
    });

    // A new record whose own text, lists and nested records hold their empty values, as if read from "{}".
    private static object CreateEmpty(Type type, (FieldInfo Field, Func<object> Empty)[] fills)
    {
        object record = Activator.CreateInstance(type)!;
        foreach (var (field, empty) in fills)
        {
            if (field.GetValue(record) is null)
                field.SetValue(record, empty());
        }
        return record;
    }

    private static bool IsConstructibleClass(Type t) =>
        t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) is not null;

    // A plain object or a type with its own converter is not a record, so "{}" would not be its empty value.
    private static bool IsNestedRecord(Type t) =>
        t != typeof(string) && t != typeof(object) && !t.IsArray && IsConstructibleClass(t)
        && !typeof(IEnumerable).IsAssignableFrom(t) && !t.IsDefined(typeof(JsonConverterAttribute), inherit: true);

    private static bool HasCycle(Type type) => Cyclic.GetOrAdd(type, static t => Reaches(t, [], []));

    private static bool Reaches(Type t, HashSet<Type> onPath, HashSet<Type> done)
    {
        if (onPath.Contains(t))
            return true;
        if (!done.Add(t))
            return false;
        onPath.Add(t);
        foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (IsRecordField(field) && IsNestedRecord(field.FieldType) && Reaches(field.FieldType, onPath, done))
                return true;
        }
        onPath.Remove(t);
        return false;
    }
}
