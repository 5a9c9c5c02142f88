using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Pellwyn.Platform;

/// <summary>
/// The instance fields of a component's types that could hold a scene reference (an object, a transform, a
/// component, or anything typed as an interface or object), found once per type.
/// </summary>
internal static class ReferenceFieldLookup
{
    private static readonly Dictionary<Type, FieldInfo[]> Cache = [];

    public static FieldInfo[] Find([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var cached))
                return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = ComponentTypes.BaseOf(t))
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (ft.IsInterface || ft == typeof(object) || ft == typeof(SceneObject) || ft == typeof(Transform) || typeof(Component).IsAssignableFrom(ft))
                        list.Add(f);
                }
            }
            var fields = list.ToArray();
            Cache[type] = fields;
            return fields;
        }
    }
}

/// <summary>Walks a component's type towards <see cref="Component"/> without losing what the trimmer keeps.</summary>
internal static class ComponentTypes
{
    /// <summary>The base type of a component type while it is still a component; null past <see cref="Component"/>.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2073",
        Justification = "Every type this returns derives from Component (or is it), and the annotation on Component keeps these members on all of them.")]
    [return: DynamicallyAccessedMembers(Component.ReflectedMembers)]
    public static Type? BaseOf([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        var b = type.BaseType;
        return b is not null && typeof(Component).IsAssignableFrom(b) ? b : null;
    }
}
