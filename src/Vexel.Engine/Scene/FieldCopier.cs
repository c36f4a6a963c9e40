/*
 * Clones component state by reflection while a tree is instantiated. CopyFields takes the cached
 * field list of the source's runtime type from FieldsOf and passes each value through CopyValue,
 * which recurses into arrays, lists and serializable classes. The map must already hold the tree's
 * copied objects and components, because references are looked up as the fields are read.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vexel.Engine.Scene;

/// <summary>
/// Copies the instantiable state of components: public and [SerializeField] fields, with lists, arrays and
/// [Serializable] plain classes copied deeply, and engine-object references remapped into the copied tree.
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void CopyFields(object source, object target, CloneMap map)
    {
        foreach (var f in FieldsOf(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source), map));
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Base types are walked one by one because reflection on a derived type leaves out the
        // private fields of its bases. DeclaredOnly keeps a field from being listed twice.
        // Stopping at Behaviour or Component keeps engine state, such as the owner, out of the
        // copy.
        for (var c = t; c != null && c != typeof(Component) && c != typeof(Behaviour) && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonCopiedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static object? CopyValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.Map(eo);
            case string: return value;
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item, map));
            return copy;
        }
        // Only public fields are carried over here. [SerializeField] is not consulted, so a
        // private field keeps what the parameterless constructor gave it.
        if ((type.Attributes & System.Reflection.TypeAttributes.Serializable) != 0 && type.GetConstructor(Type.EmptyTypes) != null && !typeof(Delegate).IsAssignableFrom(type))
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.IsInitOnly) f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        // Anything left, such as a delegate or a class without [Serializable], is shared by source
        // and copy.
        return value;
    }
}
