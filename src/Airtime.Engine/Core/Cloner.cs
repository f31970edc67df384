/*
 * Copies a scene object subtree in two passes. CloneTree first has CreateShells build the tree of
 * new objects with freshly constructed components, noting source and copy in a map, and only then
 * copies fields, since a field may point anywhere in the tree. CopyValue decides by type whether a
 * value is re-pointed, dropped, rebuilt or shared, and calls itself for elements and nested
 * fields. A records table per clone remembers containers and records already copied, so sharing
 * and cycles survive.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Airtime.Engine;

/// <summary>
/// Deep copy of an object subtree for spawning. Field values are copied; references into the
/// copied subtree are re-pointed to the copies, references outside it are kept. Lists, arrays,
/// dictionaries, sets, queues, structs holding references and plain records marked [Serializable]
/// are copied element by element; handles of running sequences are dropped; other reference types
/// (meshes, materials, clips) are shared.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static (GameObject Root, Dictionary<EngineObject, EngineObject> Map) CloneTree(World world, GameObject source)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        // Shells for the whole tree must exist before fields are copied: a reference from the root
        // to a component on the last child, if missing from the map, would stay pointed at the
        // template.
        var root = CreateShells(world, source, null, map, pairs);
        // Used for the whole tree, so a list held by two components of the template becomes one
        // list held by both copies, not two.
        var records = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var (from, to) in pairs)
        {
            if (from is Transform) continue;
            CopyFields(from, to, map, records);
        }
        // A separate pass, so that OnCloned finds the fields of the entire copied tree filled, not
        // just its own.
        foreach (var (from, to) in pairs) if (from is not Transform) to.OnCloned(from);
        return (root, map);
    }

    private static GameObject CreateShells(World world, GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(src.Name, world) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) go.SetActive(false);
        map[src] = go;
        map[src.Transform] = go.Transform;
        if (parent is not null) go.Transform.SetParent(parent, false);
        // Set after parenting, so the local values end equal to the source's. The root gets no
        // parent here and keeps the same local numbers, even if its source sat under one.
        go.Transform.LocalPosition = src.Transform.LocalPosition;
        go.Transform.LocalRotation = src.Transform.LocalRotation;
        go.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // The constructor runs, private or not, so fields that the later copy skips hold their
            // initial values.
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().Name} needs a parameterless constructor to be spawned"));
            go.AddClonedComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children)
            CreateShells(world, child.GameObject, go.Transform, map, pairs);
        return go;
    }

    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // GetFields leaves out private fields of base classes, so the chain is walked by hand,
        // with DeclaredOnly preventing repeats. It stops below Component, which keeps the owner
        // field out of the copy.
        for (Type? k = t; k is not null && k != typeof(Component) && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // For a Behaviour this skips flags such as awoken and started, while enabled is
                // copied, so a disabled template gives a disabled copy.
                if (f.IsDefined(typeof(NotClonedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue; // runtime listeners belong to the template
                list.Add(f);
            }
        return list.ToArray();
    });

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> records)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map, records));
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> records)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Coroutine: return null; // a running sequence belongs to the original; the copy has none yet
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            // A struct holding references (a seat with its anchor) is copied field by field so
            // that its references are re-pointed too; plain numbers and vectors go as they are.
            if (type.IsPrimitive || type.IsEnum || !NeedsDeepCopy(type)) return value;
            // SetValue writes into this box, so the struct is filled in place. No constructor
            // runs: skipped fields, delegates among them, are null or zero in the copy.
            object boxed = RuntimeHelpers.GetUninitializedObject(type);
            CopyRecordFields(value, boxed, map, records);
            return boxed;
        }
        // Looked up by reference, not by equality. The branches below enter their copy before
        // filling it, so a list that contains itself gets the unfinished copy here instead of
        // recursing without end.
        if (records.TryGetValue(value, out var done)) return done;

        if (value is Array array)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, array.Length);
            records[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, records), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            records[value] = copy;
            foreach (var item in src) copy.Add(CopyValue(item, map, records));
            return copy;
        }
        if (type.IsGenericType && value is IDictionary dict && IsCollection(type))
        {
            // Dictionaries and sorted dictionaries: each copy keeps its own table.
            var copy = (IDictionary)NewCollectionLike(value, type);
            records[value] = copy;
            // Keys go through CopyValue too: a table keyed by components of the template ends up
            // keyed by their copies.
            foreach (DictionaryEntry e in dict) copy[CopyValue(e.Key, map, records)!] = CopyValue(e.Value, map, records);
            return copy;
        }
        // A generic Stack has no Add, Enqueue or AddLast, so it gets no adder and falls through to
        // be shared.
        if (type.IsGenericType && IsCollection(type) && CollectionAdder(type) is { } add)
        {
            // Sets, queues, linked lists: rebuilt in enumeration order.
            var copy = NewCollectionLike(value, type);
            records[value] = copy;
            foreach (var item in (IEnumerable)value) add.Invoke(copy, new[] { CopyValue(item, map, records) });
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsGenericType)
        {
            object copy;
            try { copy = Activator.CreateInstance(type, nonPublic: true)!; }
            catch (MissingMethodException) { copy = RuntimeHelpers.GetUninitializedObject(type); }
            records[value] = copy;
            CopyRecordFields(value, copy, map, records);
            return copy;
        }
        return value; // shared asset
    }

    private static readonly ConcurrentDictionary<Type, bool> deepStructCache = new();
    private static readonly ConcurrentDictionary<Type, MethodInfo?> adderCache = new();

    /// <summary>True for structs with a field that refers to an engine object or a copied container.</summary>
    private static bool NeedsDeepCopy(Type type) => deepStructCache.GetOrAdd(type, ContainsReferences);

    /// <summary>
    /// Any reference other than a string counts, even a mesh that is then shared, and nested
    /// structs are searched too. A vector of three floats gives false and is returned whole; a pair
    /// of a number and a Transform gives true.
    /// </summary>
    private static bool ContainsReferences(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (ft == typeof(string)) continue;
            if (!ft.IsValueType) return true;
            if (ft != t && ContainsReferences(ft)) return true;
        }
        return false;
    }

    /// <summary>An empty collection of the same type, with the same key comparer (case-insensitive tables stay so).</summary>
    private static object NewCollectionLike(object source, Type type)
    {
        if (type.GetProperty("Comparer")?.GetValue(source) is { } comparer)
        {
            // Finds the constructor whose single interface parameter accepts the comparer:
            // IEqualityComparer for a HashSet, IComparer for a SortedSet. The comparer itself is
            // shared. A Queue has no Comparer property and takes the parameterless path.
            foreach (var ctor in type.GetConstructors())
                if (ctor.GetParameters() is [var p] && p.ParameterType.IsInstanceOfType(comparer) && p.ParameterType.IsInterface)
                    return ctor.Invoke(new[] { comparer });
        }
        return Activator.CreateInstance(type)!;
    }

    private static bool IsCollection(Type t) => t.Namespace == "System.Collections.Generic";

    private static MethodInfo? CollectionAdder(Type t) => adderCache.GetOrAdd(t, static type =>
    {
        if (type.GetConstructor(Type.EmptyTypes) is null) return null;
        foreach (var name in new[] { "Add", "Enqueue", "AddLast" })
        {
            var item = type.GetGenericArguments()[0];
            // The exact parameter type matters: LinkedList has AddLast for an item and for a node,
            // and only the item one fits.
            var m = type.GetMethods().FirstOrDefault(m => m.Name == name && m.GetParameters() is [var p] && p.ParameterType == item);
            if (m is not null) return m;
        }
        return null;
    });

    /// <summary>
    /// Serves boxed structs and records. Unlike FieldsOf it climbs up to object and reads the field
    /// list afresh on each call, but applies the same two exclusions.
    /// </summary>
    private static void CopyRecordFields(object from, object to, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> records)
    {
        for (Type? k = from.GetType(); k is not null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotClonedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                f.SetValue(to, CopyValue(f.GetValue(from), map, records));
            }
    }
}
