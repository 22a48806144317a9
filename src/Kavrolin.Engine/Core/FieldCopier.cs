using System.Collections.Concurrent;
using System.Collections;
using System.Reflection;

namespace Kavrolin.Engine.Core;

/// <summary>Marks a non-public field that clones copy like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Marks a public field that clones do not copy (it starts from its initialiser).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// Copies the copyable fields of a component to its clone. References to objects, transforms and
/// components inside the cloned hierarchy are remapped to their copies; lists and arrays get their own
/// storage; everything else is shared.
/// </summary>
static class FieldCopier
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();

    public static FieldInfo[] CopyableFields(Type t) => cache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var ty = type; ty != null && ty != typeof(Component) && ty != typeof(object); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.GetCustomAttribute<NonSerializedAttribute>() != null) continue;
                if (f.GetCustomAttribute<NotCopiedAttribute>() != null) continue;
                if (f.IsPublic || f.GetCustomAttribute<SerializedAttribute>() != null) list.Add(f);
            }
        }
        return list.ToArray();
    });

    public static void Copy(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in CopyableFields(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src), map));
    }

    static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default: return value;
        }
    }
}
