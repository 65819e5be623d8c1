using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies an object tree. Each component is copied field by field; fields that refer to objects or
/// components inside the copied tree are pointed at their copies, lists and arrays are copied (so
/// the copy never shares a list with the original), event handlers are not copied, and other
/// objects are shared unless they implement <see cref="ICloneable"/>. Hooks of the copy run once
/// the whole tree is wired.
/// </summary>
internal static class ObjectCloner
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CopyTree(original, parent, map, pairs, isRoot: true);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        if (worldPositionStays && parent is not null)
        {
            root.Transform.Position = original.Transform.Position;
            root.Transform.Rotation = original.Transform.Rotation;
        }
        root.Name = original.Name + "(Clone)";
        root.SetActive(original.ActiveSelf);
        return root;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var copy = new GameObject(src.Name, parent, src.Transform is RectTransform);
        // Stay inactive while wiring; the root is switched on at the end.
        if (isRoot || !src.ActiveSelf) copy.SetActive(false);
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        CopyTransform(src.Transform, copy.Transform);
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroying) continue;
            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            map[c] = clone;
            pairs.Add((c, clone));
        }
        foreach (var child in src.Transform.Children)
            if (!child.IsDestroying) CopyTree(child.GameObject, copy.Transform, map, pairs, isRoot: false);
        // Components are attached once their fields are copied (see Clone).
        foreach (var (from, to) in pairs.Where(p => p.Item1.GameObject == src))
        {
            to.Enabled = from.Enabled;
            copy.AttachComponent(to);
        }
        return copy;
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        if (from is RectTransform rf && to is RectTransform rt)
        {
            rt.AnchorMin = rf.AnchorMin;
            rt.AnchorMax = rf.AnchorMax;
            rt.Pivot = rf.Pivot;
            rt.SizeDelta = rf.SizeDelta;
            rt.AnchoredPosition3D = rf.AnchoredPosition3D;
        }
        else to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        for (var t = from.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Fields))
            {
                if (f.IsDefined(typeof(NotCopiedAttribute), false)) continue;
                if (f.IsInitOnly && f.FieldType.IsValueType) { f.SetValue(to, f.GetValue(from)); continue; }
                var value = f.GetValue(from);
                f.SetValue(to, CopyValue(value, f.FieldType, map));
            }
        }
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case Delegate: return null;
            case string: return value;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array arr:
                var elem = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(elem, arr.Length);
                for (var i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), elem, map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var l = (IList)Activator.CreateInstance(value.GetType())!;
                var et = value.GetType().GetGenericArguments()[0];
                foreach (var item in list) l.Add(CopyValue(item, et, map));
                return l;
            case ICloneable cl when !value.GetType().IsValueType: return cl.Clone();
        }
        return value;
    }
}

/// <summary>A field a copy of the object does not take over: a cache or a note of the original's own
/// state (worked-out layouts, a kept drawing), which the copy builds for itself.</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class NotCopiedAttribute : Attribute;
