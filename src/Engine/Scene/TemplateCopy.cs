/*
 * Copies a tree of scene objects in two passes. CopyHierarchy first makes the objects, transforms
 * and bare components, noting each original and its copy in _map. CopyComponents then fills in the
 * fields through CopyValue, which uses the map to turn references to template parts into
 * references to their copies. The passes can't be merged, because a field may point at an object
 * made later in the walk. A copier and its map serve one copy, while the field lists are cached
 * per type and shared.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace MotoPatrol.Engine;

public sealed partial class GameEngine
{
    /// <summary>
    /// Makes an independent copy of <paramref name="template"/> and everything under it, placed
    /// under <paramref name="parent"/> with the template's local pose (or at the top level with its
    /// world pose). References inside the template point inside the copy; references outside it
    /// stay as they are. The copy keeps the template's active flags; its creation entries run once
    /// the whole copy is put together.
    /// </summary>
    public SceneObject CreateFromTemplate(SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot copy destroyed object '{template.Name}'.");
        }

        // Stays open across both passes, so creation entries don't meet half-filled components.
        using (Batch())
        {
            var copier = new TemplateCopier(this);
            SceneObject copy = copier.CopyHierarchy(template, parent);
            // CopyHierarchy set the local pose, which at the top level would drop the template's
            // parents. A template at local x 1 under an unturned, unscaled parent at x 10 must
            // land at x 11.
            if (parent is null)
            {
                copy.Transform.LocalPosition = template.Transform.Position;
                copy.Transform.LocalRotation = template.Transform.Rotation;
                copy.Transform.LocalScale = template.Transform.WorldScale;
            }

            copier.CopyComponents();
            return copy;
        }
    }

    /// <summary>Copies <paramref name="template"/> to a world position and rotation, optionally under a parent.</summary>
    public SceneObject CreateFromTemplate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // This outer batch encloses the one in the call below, so the final pose is set before it
        // closes.
        using (Batch())
        {
            SceneObject copy = CreateFromTemplate(template, parent);
            copy.Transform.SetPositionAndRotation(position, rotation);
            return copy;
        }
    }

    /// <summary>Copies the object a component sits on and returns the matching component of the copy.</summary>
    public T CreateFromTemplate<T>(T template, Transform? parent = null)
        where T : Component
    {
        SceneObject copy = CreateFromTemplate(template.Object, parent);
        int index = template.Object.ComponentList.IndexOf(template);
        return (T)copy.ComponentList[index];
    }

    private sealed class TemplateCopier
    {
        /// <summary>
        /// Reflection results per type, shared by all copiers. A type's list depends only on the
        /// type, so building it twice in a race does no harm.
        /// </summary>
        private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopiedFields = new();
        private static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFields = new();
        private static readonly Func<object, object> ShallowClone = CreateShallowClone();

        private readonly GameEngine _engine;
        /// <summary>
        /// Original to copy. Keys compare by reference, so two distinct objects that are Equals
        /// still get a copy each.
        /// </summary>
        private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
        private readonly List<(Component Source, Component Copy)> _components = new();

        public TemplateCopier(GameEngine engine) => _engine = engine;

        /// <summary>
        /// Recurses parent first. Components made here hold only their constructor's values until
        /// CopyComponents runs.
        /// </summary>
        public SceneObject CopyHierarchy(SceneObject source, Transform? parent)
        {
            SceneObject copy = _engine.CreateObject(source.Name);
            copy.Tag = source.Tag;
            copy.Layer = source.Layer;
            copy.Transform.SetLocalPositionAndRotation(source.Transform.LocalPosition, source.Transform.LocalRotation);
            copy.Transform.LocalScale = source.Transform.LocalScale;
            if (parent is not null)
            {
                // Keeps the local values set above; keeping the world pose would recompute them
                // against the new parent.
                copy.Transform.SetParent(parent, keepWorldPose: false);
            }

            // New objects start active, so this changes something only for a template object that
            // is switched off.
            copy.SetActive(source.IsSelfActive);
            // Object and transform are both entered, since a field may refer to either.
            _map[source] = copy;
            _map[source.Transform] = copy.Transform;
            foreach (Component c in source.ComponentList)
            {
                if (c.IsDestroyed)
                {
                    continue;
                }

                // Needs a parameterless constructor, which may be private. Fields that are not
                // copied keep what it gave them.
                var fresh = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
                _map[c] = fresh;
                _components.Add((c, fresh));
                // Attached by hand instead of through Engine.Attach, as the fields are not filled
                // yet; CopyComponents calls Refresh once they are.
                fresh.Object = copy;
                fresh.Sequence = ++_engine._sequence;
                copy.AddToComponentList(fresh);
                _engine._components.Add(fresh);
            }

            foreach (Transform child in source.Transform.Children)
            {
                CopyHierarchy(child.Object, copy.Transform);
            }

            return copy;
        }

        /// <summary>
        /// Call only after CopyHierarchy has returned for the whole tree; a reference to a part not
        /// yet in the map would stay on the template.
        /// </summary>
        public void CopyComponents()
        {
            foreach (var (source, copy) in _components)
            {
                foreach (FieldInfo field in FieldsToCopy(source.GetType()))
                {
                    field.SetValue(copy, CopyValue(field.GetValue(source)));
                }

                // Set separately because the field walk stops before Component's own fields.
                copy.SetEnabledSilently(source.Enabled);
                _engine.Refresh(copy);
            }
        }

        /// <summary>
        /// Decides per value whether to redirect, copy or share it. Scene types come first, so they
        /// are only looked up in the map and never cloned.
        /// </summary>
        private object? CopyValue(object? value)
        {
            switch (value)
            {
                case null:
                    return null;
                case string:
                    return value;
                case SceneObject or Transform or Component:
                    return _map.TryGetValue(value, out object? mapped) ? mapped : value;
                case Delegate d:
                    return CopyDelegate(d);
            }

            Type type = value.GetType();
            if (type.IsValueType)
            {
                // Already a boxed copy from reflection. References inside a struct are left as
                // they are.
                return value;
            }

            // A list held by two fields is copied once and stays shared in the copy; this also
            // ends cycles.
            if (_map.TryGetValue(value, out object? done))
            {
                return done;
            }

            if (value is Array array)
            {
                var result = Array.CreateInstance(type.GetElementType()!, array.Length);
                // Entered before the elements are copied, so an element that refers back to the
                // array finds the new one.
                _map[value] = result;
                for (int i = 0; i < array.Length; i++)
                {
                    result.SetValue(CopyValue(array.GetValue(i)), i);
                }

                return result;
            }

            // Matches List itself only; a Dictionary, for instance, falls through to the last
            // return and stays shared.
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var source = (IList)value;
                var result = (IList)Activator.CreateInstance(type, source.Count)!;
                _map[value] = result;
                foreach (object? item in source)
                {
                    result.Add(CopyValue(item));
                }

                return result;
            }

            if (!type.IsGenericType && type.IsDefined(typeof(DeepCopiedAttribute), true))
            {
                // Clones without running a constructor, then replaces each field with its own
                // copied value.
                object result = ShallowClone(value);
                _map[value] = result;
                foreach (FieldInfo f in RecordFieldsOf(type))
                {
                    f.SetValue(result, CopyValue(f.GetValue(value)));
                }

                return result;
            }

            // Shared assets (clips, textures, meshes) and anything else are referenced, not copied.
            return value;
        }

        /// <summary>
        /// Rebuilds the handler list in order. With one handler on a template component and one on
        /// an outside object, the first moves to the copied component and the second is kept.
        /// Static handlers have no target and are kept too.
        /// </summary>
        private Delegate CopyDelegate(Delegate d)
        {
            Delegate? result = null;
            foreach (Delegate part in d.GetInvocationList())
            {
                Delegate one = part;
                if (part.Target is not null && _map.TryGetValue(part.Target, out object? target))
                {
                    one = Delegate.CreateDelegate(part.GetType(), target, part.Method);
                }

                result = Delegate.Combine(result, one);
            }

            return result!;
        }

        /// <summary>
        /// Stops before Component, so the Object and Sequence given in CopyHierarchy are not
        /// overwritten.
        /// </summary>
        private static FieldInfo[] FieldsToCopy(Type type) => CopiedFields.GetOrAdd(type, static t =>
        {
            var fields = new List<FieldInfo>();
            for (Type? current = t; current is not null && current != typeof(Component); current = current.BaseType)
            {
                // Goes level by level, because reflection on a derived type leaves out the private
                // fields of its bases.
                foreach (FieldInfo f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Tested first, so this mark wins even on a public field.
                    if (f.IsDefined(typeof(NotCopiedAttribute)))
                    {
                        continue;
                    }

                    if (f.IsPublic || f.IsDefined(typeof(CopiedAttribute)) || IsPublicAutoProperty(current, f))
                    {
                        fields.Add(f);
                    }
                }
            }

            return fields.ToArray();
        });

        private static bool IsPublicAutoProperty(Type type, FieldInfo field)
        {
            if (!field.IsDefined(typeof(CompilerGeneratedAttribute)) || !field.Name.StartsWith('<'))
            {
                return false;
            }

            // Takes the property name from between the angle brackets of the backing field's name.
            // Both accessors must be public, so a property with a private setter is not copied.
            string name = field.Name[1..field.Name.IndexOf('>')];
            PropertyInfo? p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            return p is not null && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true;
        }

        /// <summary>
        /// Takes all instance fields, private ones included, with no check of the copy marks.
        /// </summary>
        private static FieldInfo[] RecordFieldsOf(Type type) => RecordFields.GetOrAdd(type, static t =>
        {
            var fields = new List<FieldInfo>();
            for (Type? current = t; current is not null && current != typeof(object); current = current.BaseType)
            {
                fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            }

            return fields.ToArray();
        });

        /// <summary>
        /// MemberwiseClone is protected, so it is reached by reflection. Leaving the delegate
        /// unbound makes its first argument the object to clone, so one delegate serves all types.
        /// </summary>
        private static Func<object, object> CreateShallowClone()
        {
            MethodInfo m = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
            return m.CreateDelegate<Func<object, object>>();
        }
    }
}
