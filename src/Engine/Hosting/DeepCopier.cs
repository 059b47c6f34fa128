using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tamtiles.Engine;

/// <summary>
/// Marks data that a <see cref="DeepCopier"/> may share between the original and its copy because it is made
/// once and only ever read: a field's value (a clip's samples), or every object of a class with all it holds
/// (a compiled animator), unless something it holds is an engine object (which belongs to one world).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class)]
public sealed class SharedWhenCopiedAttribute : Attribute { }

/// <summary>An object graph that cannot be copied so that the copy behaves exactly as the original would.</summary>
public sealed class CopyException : Exception
{
    public CopyException(string message) : base(message) { }
}

/// <summary>
/// Copies a whole object graph (a headless world with everything that plays it) so that the copy goes on
/// exactly as the original would have: every object reachable from the root is duplicated with its fields,
/// references between them kept, except what is shared.
/// </summary>
/// <remarks>
/// <para>Shared, never copied: strings, boxed numbers and enumerations, reflection objects, stateless objects
/// (no instance fields, such as the compiler's lambda holders), the library's comparers, cultures, encodings,
/// parsed JSON documents, readers and writers, fields marked <see cref="SharedWhenCopiedAttribute"/>, the
/// objects given to the constructor and everything reachable from the static fields of the assemblies given
/// to it. Those last are shared by every world of the process already (caches of parsed content and
/// rendered sounds, sentinels compared by identity), so sharing them changes nothing; a static field that
/// reaches an engine object is refused, as it would tie worlds together.</para>
/// <para>Delegates are made again on the copied targets. Hashed collections whose keys hash by identity are
/// refilled in their order; one that has had entries removed would order its next entries differently, so it
/// is refused, as are threads, tasks, handles, weak references and concurrent collections. A refusal is a
/// <see cref="CopyException"/>: the caller plays the run again instead.</para>
/// <para>Copies may be taken on several threads at once, of different roots or of one root nobody changes meanwhile.</para>
/// </remarks>
public sealed class DeepCopier
{
    private readonly HashSet<object> _shared = new(ReferenceEqualityComparer.Instance);

    /// <param name="staticsOf">Assemblies whose static fields reach shared objects.</param>
    /// <param name="shared">Further objects shared with everything they reach (options, a content store).</param>
    /// <param name="content">Graphs to look through for objects of classes marked <see cref="SharedWhenCopiedAttribute"/> (a loaded world).</param>
    public DeepCopier(IEnumerable<Assembly> staticsOf, IEnumerable<object>? shared = null, IEnumerable<object>? content = null)
    {
        var work = new Stack<(object Value, string From)>();
        foreach (var assembly in staticsOf.Distinct())
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute))) continue;
                    object? value;
                    try { value = f.GetValue(null); }
                    catch (TargetInvocationException) { continue; }
                    if (value is not null) work.Push((value, $"{type.FullName}.{f.Name}"));
                }
            }
        foreach (var s in shared ?? Array.Empty<object>()) work.Push((s, "a shared object"));
        while (work.Count > 0)
        {
            var (o, from) = work.Pop();
            if (o is EngineObject e && from != "a shared object")
                throw new InvalidOperationException($"the static field {from} reaches {e}: worlds that share it cannot be told apart");
            if (!_shared.Add(o)) continue;
            var plan = PlanOf(o.GetType());
            if (plan.Kind == Kind.Share) continue;
            foreach (var child in Children(o)) work.Push((child, from));
        }
        if (content is not null) ShareContent(content);
    }

    // Finds the objects of classes made once and only read, and shares each with all it holds when none of
    // that is an engine object, a delegate or anything else a copy may not share.
    private void ShareContent(IEnumerable<object> roots)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var work = new Stack<object>();
        var verdicts = new Dictionary<object, bool>(ReferenceEqualityComparer.Instance);
        foreach (var r in roots) work.Push(r);
        while (work.Count > 0)
        {
            var o = work.Pop();
            if (_shared.Contains(o) || !seen.Add(o) || PlanOf(o.GetType()).Kind == Kind.Share) continue;
            if (o.GetType().IsDefined(typeof(SharedWhenCopiedAttribute), inherit: false))
            {
                var held = new List<object>();
                if (Holds(o, held))
                {
                    _shared.UnionWith(held);
                    continue;
                }
            }
            foreach (var child in Children(o)) work.Push(child);
        }
    }

    // Collects what an object holds; false when any of it may not be shared.
    private bool Holds(object root, List<object> held)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var work = new Stack<object>();
        work.Push(root);
        while (work.Count > 0)
        {
            var o = work.Pop();
            if (_shared.Contains(o) || !seen.Add(o)) continue;
            var kind = PlanOf(o.GetType()).Kind;
            if (kind == Kind.Share) continue;
            if (o is EngineObject || kind is Kind.Forbid or Kind.Delegate) return false;
            held.Add(o);
            foreach (var child in Children(o)) work.Push(child);
        }
        return true;
    }

    /// <summary>Objects shared with every copy.</summary>
    public int SharedCount => _shared.Count;

    /// <summary>A copy of the graph under <paramref name="root"/>; throws <see cref="CopyException"/> when it cannot be copied exactly.</summary>
    public T Copy<T>(T root) where T : class
    {
        // Each thread keeps its bookkeeping between copies: the map of a world's copies is large, and made anew
        // for every copy it would be most of what a copy allocates.
        var context = _context ??= new Context();
        if (context.Busy) context = new Context();
        return (T)context.Run(this, root);
    }

    [ThreadStatic] private static Context? _context;

    private static IEnumerable<Type> LoadableTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }

    // The objects one object refers to (for walking what the statics reach; slow, done once).
    private static IEnumerable<object> Children(object o)
    {
        if (o is Array array)
        {
            if (array.GetType().GetElementType() is { } et && (et.IsPrimitive || et.IsEnum || et.IsPointer)) yield break;
            foreach (var item in array)
                if (item is not null) yield return item;
            yield break;
        }
        if (o is Delegate d)
        {
            foreach (var x in d.GetInvocationList())
                if (x.Target is not null) yield return x.Target;
            yield break;
        }
        foreach (var f in InstanceFields(o.GetType()))
        {
            if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
            if (f.GetValue(o) is { } v) yield return v;
        }
    }

    // ---- plans: how each type is copied ----

    private enum Kind
    {
        Share,
        Forbid,
        /// <summary>A field-for-field copy is the whole copy (no references inside).</summary>
        Plain,
        /// <summary>A field-for-field copy, then its references mapped (a class, or a boxed struct).</summary>
        Object,
        PlainArray,
        RefArray,
        StructArray,
        Delegate,
        /// <summary>A hashed collection keyed by identity: made anew and refilled.</summary>
        Rebuild,
    }

    private delegate void ObjectFixer(object copy, Context context);

    private delegate void StructFixer(ref byte value, Context context);

    private sealed class Plan
    {
        public Kind Kind;
        public string? Why;
        public ObjectFixer? Fix;
        public StructFixer? Element;
        public int ElementSize;
        public Func<object, Context, object>? Create;
        public Action<object, object, Context>? Fill;
    }

    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();
    private static readonly ConcurrentDictionary<Type, StructFixer?> StructFixers = new();

    private static readonly Func<object, object> ShallowCopy =
        (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>),
            typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    private static Plan PlanOf(Type type) => Plans.GetOrAdd(type, static t => MakePlan(t));

    private static readonly Type[] Forbidden =
    {
        typeof(Thread), typeof(Task), typeof(SafeHandle), typeof(WaitHandle), typeof(Timer), typeof(WeakReference),
        typeof(CancellationTokenSource), typeof(ValueTask), typeof(SemaphoreSlim), typeof(ReaderWriterLockSlim),
    };

    private static readonly Type[] SharedKinds =
    {
        typeof(MemberInfo), typeof(Assembly), typeof(Module), typeof(ParameterInfo), typeof(System.Globalization.CultureInfo),
        typeof(System.Globalization.CompareInfo), typeof(System.Globalization.TextInfo), typeof(Encoding), typeof(JsonDocument),
        typeof(Regex), typeof(Version), typeof(Uri), typeof(TextWriter), typeof(TextReader), typeof(Stream),
        typeof(System.Text.Json.JsonSerializerOptions), typeof(ContentStore),
    };

    private static Plan MakePlan(Type t)
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(System.Reflection.Pointer)) return new Plan { Kind = Kind.Share };
        foreach (var s in SharedKinds)
            if (s.IsAssignableFrom(t)) return new Plan { Kind = Kind.Share };
        foreach (var f in Forbidden)
            if (f.IsAssignableFrom(t)) return new Plan { Kind = Kind.Forbid, Why = $"a {t.Name} cannot be copied" };
        if (t.IsGenericType)
        {
            var g = t.GetGenericTypeDefinition();
            if (g == typeof(WeakReference<>) || g == typeof(ConditionalWeakTable<,>) || t.Namespace == "System.Collections.Concurrent")
                return new Plan { Kind = Kind.Forbid, Why = $"a {t.Name} cannot be copied" };
        }
        if (typeof(Delegate).IsAssignableFrom(t)) return new Plan { Kind = Kind.Delegate };
        if (IsLibraryComparer(t)) return new Plan { Kind = Kind.Share };
        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            if (!e.IsValueType) return new Plan { Kind = Kind.RefArray };
            if (!HasReferences(e)) return new Plan { Kind = Kind.PlainArray };
            return new Plan { Kind = Kind.StructArray, Element = StructFixerOf(e), ElementSize = SizeOf(e) };
        }
        if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Dictionary<,>) || t.GetGenericTypeDefinition() == typeof(HashSet<>))
            && !HashIsKept(t.GetGenericArguments()[0]))
            return RebuildPlan(t);
        var fields = InstanceFields(t);
        if (fields.Count == 0) return new Plan { Kind = t.IsValueType ? Kind.Plain : Kind.Share };
        if (!HasReferences(t)) return new Plan { Kind = Kind.Plain };
        return new Plan { Kind = Kind.Object, Fix = ObjectFixerOf(t) };
    }

    private static bool IsLibraryComparer(Type t) =>
        t.Assembly == typeof(object).Assembly && t.GetInterfaces().Any(i =>
            i == typeof(IEqualityComparer) || i == typeof(IComparer)
            || (i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(IEqualityComparer<>) || i.GetGenericTypeDefinition() == typeof(IComparer<>))));

    /// <summary>A key type whose hash a copy keeps: it depends on no object's identity.</summary>
    private static bool HashIsKept(Type key)
    {
        if (key == typeof(string) || key.IsPrimitive || key.IsEnum || typeof(Type).IsAssignableFrom(key)) return true;
        if (!key.IsValueType) return false;
        foreach (var f in InstanceFields(key))
            if (!HashIsKept(f.FieldType)) return false;
        return true;
    }

    private static readonly ConcurrentDictionary<Type, List<FieldInfo>> FieldLists = new();

    private static List<FieldInfo> InstanceFields(Type t) => FieldLists.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var x = type; x is not null; x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list;
    });

    private static readonly ConcurrentDictionary<Type, bool> ReferenceHolders = new();

    /// <summary>The type holds references a copy must map (in its fields, or in those of the structs it holds).</summary>
    private static bool HasReferences(Type t) => ReferenceHolders.GetOrAdd(t, static type =>
    {
        foreach (var f in InstanceFields(type))
        {
            if (f.IsDefined(typeof(SharedWhenCopiedAttribute))) continue;
            var ft = f.FieldType;
            if (ft.IsPrimitive || ft.IsEnum || ft.IsPointer) continue;
            if (!ft.IsValueType) return true;
            if (ft != type && HasReferences(ft)) return true;
        }
        return false;
    });

    private static int SizeOf(Type t) =>
        (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!;

    private static readonly MethodInfo MapMethod = typeof(Context).GetMethod(nameof(Context.Map))!;

    // Emits, for each reference reachable in the value's own storage (its fields and those of the structs it
    // holds), "field = context.Map(field)".
    private static void EmitFixes(ILGenerator il, Type type, Action<ILGenerator> address, List<FieldInfo> path)
    {
        foreach (var f in InstanceFields(type))
        {
            if (f.IsDefined(typeof(SharedWhenCopiedAttribute))) continue;
            var ft = f.FieldType;
            if (ft.IsPrimitive || ft.IsEnum || ft.IsPointer) continue;
            if (ft.IsValueType)
            {
                if (!HasReferences(ft)) continue;
                path.Add(f);
                EmitFixes(il, ft, address, path);
                path.RemoveAt(path.Count - 1);
                continue;
            }
            // address; ldarg.1; address; ldfld f; call Map; stfld f
            Load(il, address, path);
            il.Emit(OpCodes.Ldarg_1);
            Load(il, address, path);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Call, MapMethod);
            il.Emit(OpCodes.Stfld, f);
        }

        static void Load(ILGenerator il, Action<ILGenerator> address, List<FieldInfo> path)
        {
            address(il);
            foreach (var p in path) il.Emit(OpCodes.Ldflda, p);
        }
    }

    private static ObjectFixer ObjectFixerOf(Type t)
    {
        var m = new DynamicMethod("Fix_" + t.Name, typeof(void), new[] { typeof(object), typeof(Context) }, typeof(DeepCopier).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        if (t.IsValueType) EmitFixes(il, t, g => { g.Emit(OpCodes.Ldarg_0); g.Emit(OpCodes.Unbox, t); }, new List<FieldInfo>());
        else EmitFixes(il, t, g => { g.Emit(OpCodes.Ldarg_0); g.Emit(OpCodes.Castclass, t); }, new List<FieldInfo>());
        il.Emit(OpCodes.Ret);
        return (ObjectFixer)m.CreateDelegate(typeof(ObjectFixer));
    }

    private static StructFixer? StructFixerOf(Type t) => StructFixers.GetOrAdd(t, static type =>
    {
        if (!HasReferences(type)) return null;
        var m = new DynamicMethod("FixValue_" + type.Name, typeof(void), new[] { typeof(byte).MakeByRefType(), typeof(Context) }, typeof(DeepCopier).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        EmitFixes(il, type, g => g.Emit(OpCodes.Ldarg_0), new List<FieldInfo>());
        il.Emit(OpCodes.Ret);
        return (StructFixer)m.CreateDelegate(typeof(StructFixer));
    });

    private static Plan RebuildPlan(Type t)
    {
        var args = t.GetGenericArguments();
        bool dictionary = t.GetGenericTypeDefinition() == typeof(Dictionary<,>);
        var holder = dictionary
            ? typeof(DictionaryRebuild<,>).MakeGenericType(args)
            : typeof(SetRebuild<>).MakeGenericType(args);
        return new Plan
        {
            Kind = Kind.Rebuild,
            Create = (Func<object, Context, object>)holder.GetMethod("Create")!.CreateDelegate(typeof(Func<object, Context, object>)),
            Fill = (Action<object, object, Context>)holder.GetMethod("Fill")!.CreateDelegate(typeof(Action<object, object, Context>)),
        };
    }

    private const BindingFlags Inner = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    // The slots of removed entries a hashed collection will reuse, in the order it will reuse them; null when
    // they cannot be read on this runtime.
    private static List<int>? FreeSlots(object collection, Type type, out int used)
    {
        used = 0;
        var entriesField = type.GetField("_entries", Inner);
        var countField = type.GetField("_count", Inner);
        var freeListField = type.GetField("_freeList", Inner);
        var freeCountField = type.GetField("_freeCount", Inner);
        if (entriesField is null || countField is null || freeListField is null || freeCountField is null) return null;
        used = (int)countField.GetValue(collection)!;
        int freeCount = (int)freeCountField.GetValue(collection)!;
        var free = new List<int>(freeCount);
        if (freeCount == 0) return free;
        if (entriesField.GetValue(collection) is not Array entries) return null;
        var next = entries.GetType().GetElementType()!.GetField("Next", Inner) ?? entries.GetType().GetElementType()!.GetField("next", Inner);
        if (next is null) return null;
        // A removed entry's link holds the next free slot as (-3 - slot); -1 ends the list.
        for (int i = (int)freeListField.GetValue(collection)!; i >= 0 && free.Count <= freeCount;)
        {
            free.Add(i);
            i = -3 - (int)next.GetValue(entries.GetValue(i))!;
        }
        return free.Count == freeCount ? free : null;
    }

    // The value stored in a used slot, or nothing for a free one.
    private static object? SlotValue(object collection, Type type, int slot, string field)
    {
        var entries = (Array)type.GetField("_entries", Inner)!.GetValue(collection)!;
        var entry = entries.GetValue(slot)!;
        return entry.GetType().GetField(field, Inner)?.GetValue(entry);
    }

    // A removed slot is made again by filling it with a stand-in and taking that out, in reverse order of
    // reuse: only for keys told apart by identity, where any other object serves as the stand-in.
    private static bool IdentityKeys<T>(IEqualityComparer<T> comparer, IEnumerable<T> items)
    {
        if (typeof(T).IsValueType) return false;
        if (!ReferenceEquals(comparer, EqualityComparer<T>.Default) && comparer is not ReferenceEqualityComparer) return false;
        foreach (var item in items)
            if (item is not null && !ByIdentity(item.GetType())) return false;
        return ByIdentity(typeof(T)) || typeof(T).IsInterface;
    }

    private static bool ByIdentity(Type t) =>
        t.GetMethod(nameof(Equals), new[] { typeof(object) })?.DeclaringType == typeof(object)
        && t.GetMethod(nameof(GetHashCode), Type.EmptyTypes)?.DeclaringType == typeof(object);

    private static void KeepVersion(object from, object to, Type type)
    {
        // Enumerators copied along with the collection check its version as they go.
        var f = type.GetField("_version", Inner);
        if (f is null) throw new CopyException($"a {type.Name} cannot be copied in its state on this runtime");
        f.SetValue(to, f.GetValue(from));
    }

    private static CopyException Unordered(Type t) =>
        new($"a {t.Name} keyed by value has had entries removed: a copy would order the next ones differently");

    private static class DictionaryRebuild<TKey, TValue> where TKey : notnull
    {
        public static object Create(object original, Context context)
        {
            var d = (Dictionary<TKey, TValue>)original;
            return new Dictionary<TKey, TValue>(d.EnsureCapacity(0), (IEqualityComparer<TKey>?)context.Map(d.Comparer));
        }

        public static void Fill(object original, object copy, Context context)
        {
            var type = typeof(Dictionary<TKey, TValue>);
            var from = (Dictionary<TKey, TValue>)original;
            var to = (Dictionary<TKey, TValue>)copy;
            var free = FreeSlots(from, type, out int used) ?? throw Unordered(type);
            if (free.Count == 0)
                foreach (var (k, v) in from) to.Add(context.Value(k), context.Value(v));
            else
            {
                if (!IdentityKeys(from.Comparer, from.Keys)) throw Unordered(type);
                var standIns = new Dictionary<int, TKey>();
                var isFree = free.ToHashSet();
                for (int slot = 0; slot < used; slot++)
                {
                    if (isFree.Contains(slot))
                    {
                        object placeholder = new();
                        var standIn = Unsafe.As<object, TKey>(ref placeholder);
                        standIns[slot] = standIn;
                        to.Add(standIn, default!);
                    }
                    else to.Add(context.Value((TKey)SlotValue(from, type, slot, "key")!), context.Value((TValue)SlotValue(from, type, slot, "value")!));
                }
                for (int i = free.Count - 1; i >= 0; i--) to.Remove(standIns[free[i]]);
            }
            KeepVersion(from, to, type);
        }
    }

    private static class SetRebuild<T>
    {
        public static object Create(object original, Context context)
        {
            var s = (HashSet<T>)original;
            return new HashSet<T>(s.EnsureCapacity(0), (IEqualityComparer<T>?)context.Map(s.Comparer));
        }

        public static void Fill(object original, object copy, Context context)
        {
            var type = typeof(HashSet<T>);
            var from = (HashSet<T>)original;
            var to = (HashSet<T>)copy;
            var free = FreeSlots(from, type, out int used) ?? throw Unordered(type);
            if (free.Count == 0)
                foreach (var v in from) to.Add(context.Value(v));
            else
            {
                if (!IdentityKeys(from.Comparer, from)) throw Unordered(type);
                var standIns = new Dictionary<int, T>();
                var isFree = free.ToHashSet();
                for (int slot = 0; slot < used; slot++)
                {
                    if (isFree.Contains(slot))
                    {
                        object placeholder = new();
                        var standIn = Unsafe.As<object, T>(ref placeholder);
                        standIns[slot] = standIn;
                        to.Add(standIn);
                    }
                    else to.Add(context.Value((T)SlotValue(from, type, slot, "Value")!));
                }
                for (int i = free.Count - 1; i >= 0; i--) to.Remove(standIns[free[i]]);
            }
            KeepVersion(from, to, type);
        }
    }

    // ---- one copy ----

    /// <summary>The state of one copy: what has been copied to what, and what is left to fix.</summary>
    public sealed class Context
    {
        private DeepCopier _copier = null!;
        private readonly Dictionary<object, object> _copies = new(4096, ReferenceEqualityComparer.Instance);
        private readonly Stack<(object Copy, Plan Plan)> _work = new(256);
        private readonly List<(object Original, object Copy, Plan Plan)> _refills = new();
        private readonly List<(object Original, object Copy, Plan Plan)> _batch = new();

        internal bool Busy { get; private set; }

        internal object Run(DeepCopier copier, object root)
        {
            _copier = copier;
            Busy = true;
            try
            {
                var copy = Map(root)!;
                Drain();
                while (_refills.Count > 0)
                {
                    // Keys are filled in once every object they may hash by is complete.
                    _batch.AddRange(_refills);
                    _refills.Clear();
                    foreach (var (original, c, plan) in _batch) plan.Fill!(original, c, this);
                    _batch.Clear();
                    Drain();
                }
                return copy;
            }
            finally
            {
                // Nothing of this copy, nor of the original, is held on to.
                _copies.Clear();
                _work.Clear();
                _refills.Clear();
                _batch.Clear();
                _copier = null!;
                Busy = false;
            }
        }

        private void Drain()
        {
            while (_work.Count > 0)
            {
                var (copy, plan) = _work.Pop();
                switch (plan.Kind)
                {
                    case Kind.Object:
                        plan.Fix!(copy, this);
                        break;
                    case Kind.RefArray:
                        {
                            var array = (Array)copy;
                            var items = MemoryMarshal.CreateSpan(ref Unsafe.As<byte, object?>(ref MemoryMarshal.GetArrayDataReference(array)), array.Length);
                            for (int i = 0; i < items.Length; i++) items[i] = Map(items[i]);
                            break;
                        }
                    case Kind.StructArray:
                        {
                            var array = (Array)copy;
                            ref byte data = ref MemoryMarshal.GetArrayDataReference(array);
                            int n = array.Length, size = plan.ElementSize;
                            for (int i = 0; i < n; i++) plan.Element!(ref Unsafe.Add(ref data, (nint)i * size), this);
                            break;
                        }
                }
            }
        }

        /// <summary>The copy of an object (the object itself when it is shared).</summary>
        public object? Map(object? original)
        {
            if (original is null or string) return original;
            // One look-up finds what was copied (or shared) already and keeps the place for what is copied now.
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_copies, original, out bool known);
            if (known) return slot;
            var plan = PlanOf(original.GetType());
            if (plan.Kind == Kind.Share || _copier._shared.Contains(original)) return slot = original;
            switch (plan.Kind)
            {
                case Kind.Forbid:
                    throw new CopyException(plan.Why!);
                case Kind.Delegate:
                case Kind.Rebuild:
                    // These map other objects as they are made, which may grow the map under the kept place.
                    _copies.Remove(original);
                    object made;
                    if (plan.Kind == Kind.Delegate) made = CopyDelegate((Delegate)original);
                    else
                    {
                        made = plan.Create!(original, this);
                        _refills.Add((original, made, plan));
                    }
                    _copies.Add(original, made);
                    return made;
                case Kind.PlainArray or Kind.RefArray or Kind.StructArray when ((Array)original).Length == 0:
                    return slot = original;
            }
            var copy = slot = ShallowCopy(original);
            if (plan.Kind is Kind.Object or Kind.RefArray or Kind.StructArray) _work.Push((copy, plan));
            return copy;
        }

        /// <summary>A value's copy: a reference mapped, a struct with its references mapped.</summary>
        public T Value<T>(T value)
        {
            if (!typeof(T).IsValueType) return (T)Map(value)!;
            if (StructFixerOf(typeof(T)) is { } fix) fix(ref Unsafe.As<T, byte>(ref value), this);
            return value;
        }

        private Delegate CopyDelegate(Delegate d)
        {
            var calls = d.GetInvocationList();
            if (calls.Length == 1) return CopyOne(d);
            var copies = new Delegate[calls.Length];
            for (int i = 0; i < calls.Length; i++) copies[i] = CopyOne(calls[i]);
            return Delegate.Combine(copies)!;
        }

        private Delegate CopyOne(Delegate d)
        {
            var target = d.Target;
            if (target is null) return d;
            var copied = Map(target);
            if (ReferenceEquals(copied, target)) return d;
            try { return Delegate.CreateDelegate(d.GetType(), copied, d.Method); }
            catch (ArgumentException e) { throw new CopyException($"a {d.GetType().Name} on {d.Method.Name} cannot be made again on the copy: {e.Message}"); }
        }
    }
}
