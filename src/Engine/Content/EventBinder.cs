/*
 * Turns the JSON calls of an event into delegates in two steps. Queue only stores a closure for
 * each event, and BindAll later runs the closures in the order they came. Bind then adds its
 * finished calls to the BoundEvent it was queued with, so that object can already sit in its field
 * while still empty. For each call, Bind finds the target, narrows its public methods by name,
 * argument count and permission, takes the first that accepts the argument, and lets Compile make
 * the Action. A call that fails on the way is reported to the ContentLoad and left out, while the
 * rest of the array still binds.
 */
using System.Reflection;
using System.Text.Json;

namespace Tamtiles.Engine;

/// <summary>
/// Compiles inspector-bound events: each call's target (a scene id or an asset path), its method and its one
/// fixed argument are checked once, after every reference of the file is resolved, and bound to a delegate.
/// </summary>
internal sealed class EventBinder
{
    private readonly ContentLoad _load;
    private readonly List<Action> _pending = new();

    internal EventBinder(ContentLoad load) => _load = load;

    /// <summary>Queues an event's calls for binding once the references are resolved.</summary>
    internal void Queue(JsonElement calls, BoundEvent ev, ContentPlace at, ContentScope? scope) =>
        _pending.Add(() => Bind(calls, ev, at, scope));

    /// <summary>Binds every queued event.</summary>
    internal void BindAll()
    {
        // Count is read again on each turn because Bind can lengthen the list: an argument read as
        // a record with a BoundEvent field queues that event too. A foreach would throw there.
        for (int i = 0; i < _pending.Count; i++) _pending[i]();
        _pending.Clear();
    }

    // [{ "target": "id" | "asset": "path", "call": "Type.Method" | "Method", "arg": value }]
    private void Bind(JsonElement calls, BoundEvent ev, ContentPlace at, ContentScope? scope)
    {
        int index = 0;
        foreach (var call in calls.EnumerateArray())
        {
            // The index moves on for rejected calls as well, so a place such as onPress[1] names
            // the second entry of the array as written.
            var here = at with { Field = $"{at.Field}[{index++}]" };
            if (call.ValueKind != JsonValueKind.Object || ContentLoad.Str(call, "call") is not string callText)
            {
                _load.Error(here, "an event call needs \"call\": \"Type.Method\" and a \"target\" (or \"asset\")");
                continue;
            }
            // An unknown key is reported, but the call is still bound from the keys that are
            // known.
            foreach (var p in call.EnumerateObject())
                if (p.Name is not ("target" or "asset" or "call" or "arg")) _load.Error(here, $"unknown event call key '{p.Name}'{NameSuggestions.DidYouMean(p.Name, new[] { "target", "asset", "call", "arg" })}");
            // The last dot splits the text: "A.B.Open" gives type "A.B" and method "Open", while
            // "Open" gives no type. With a dot only at the very start, the whole text is taken as
            // the method name.
            int dot = callText.LastIndexOf('.');
            string? typeName = dot > 0 ? callText[..dot] : null;
            string method = dot > 0 ? callText[(dot + 1)..] : callText;

            EngineObject? target;
            // An "asset" key is tried first, so a "target" beside it is not looked at.
            if (ContentLoad.Str(call, "asset") is string assetPath)
            {
                Type assetType = typeof(Asset);
                if (typeName is not null)
                {
                    var t = TypeCatalog.Find(typeName, typeof(Asset), out var e);
                    if (t is null) { _load.Error(here, e); continue; }
                    assetType = t;
                }
                target = _load.World.Assets.Load(assetPath, assetType, here.ToString());
                // The asset store logs its own reason, so only the error count is raised here.
                if (target is null) { _load.CountError(); continue; }
            }
            else if (ContentLoad.Str(call, "target") is string targetRef)
            {
                if (scope is null)
                {
                    _load.Error(here, "assets cannot call scene objects");
                    continue;
                }
                // These names are settled without the type catalog. Null means another name was
                // given, which is then searched for among the components.
                Type? want = typeName switch
                {
                    null => typeof(SceneObject),
                    "SceneObject" or "Object" => typeof(SceneObject),
                    "Transform" => typeof(Transform),
                    _ => null,
                };
                if (want is null)
                {
                    var named = TypeCatalog.Find(typeName!, typeof(Component), out var typeError);
                    if (named is null)
                    {
                        _load.Error(here, $"'{typeName}' in \"{callText}\": {typeError}");
                        continue;
                    }
                    want = named;
                }
                // Without a type name the id is tried as a scene object first and as a component
                // second; if both fail, the error reported is the second one's.
                var r = ReferenceResolver.Resolve(scope, targetRef, want, out var refError);
                if (r is null && typeName is null)
                {
                    // A bare method name on a component id.
                    r = ReferenceResolver.Resolve(scope, targetRef, typeof(Component), out refError);
                }
                if (r is not EngineObject eo) { _load.Error(here, refError); continue; }
                target = eo;
            }
            else
            {
                _load.Error(here, "an event call needs a \"target\" or an \"asset\"");
                continue;
            }

            // "arg": null counts as an argument and selects methods with one parameter; leaving
            // the key out selects methods with none.
            bool hasArg = call.TryGetProperty("arg", out var argJson);
            // The search uses the target's runtime type, so a method declared on a class derived
            // from the named type is found too. The name must match in case.
            var byName = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == method && !m.IsGenericMethodDefinition && m.GetParameters().Length == (hasArg ? 1 : 0))
                .ToList();
            // Only the operations the game opens to content bind: a folder of third-party content must not reach
            // the player's files (a save's Clear) or the runtime's plumbing (GetType, ToString) through an event.
            var candidates = byName.Where(IsContentCallable).ToList();
            if (candidates.Count == 0)
            {
                var known = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                    .Where(m => m.GetParameters().Length == (hasArg ? 1 : 0) && IsContentCallable(m)).Select(m => m.Name);
                string typeText = target.GetType().Name;
                // The two messages tell a closed method from a missing one. Suggestions come only
                // from methods content may call.
                _load.Error(here, byName.Count > 0
                    ? $"{typeText}.{method} is not an operation content may call{NameSuggestions.DidYouMean(method, known)}"
                    : $"{typeText} has no public method {method} taking {(hasArg ? "one argument" : "no arguments")}{NameSuggestions.DidYouMean(method, known)}");
                continue;
            }
            MethodInfo? chosen = null;
            object? arg = null;
            string argError = "";
            // Overloads are not ranked: the first candidate whose parameter accepts the argument
            // is taken, and argError keeps the reason of the last one that gave any.
            foreach (var m in candidates)
            {
                if (!hasArg) { chosen = m; break; }
                var pt = m.GetParameters()[0].ParameterType;
                if (FieldReader.IsSceneReference(pt))
                {
                    if (argJson.ValueKind == JsonValueKind.Null) { chosen = m; break; }
                    if (scope is not null && argJson.ValueKind == JsonValueKind.String)
                    {
                        arg = ReferenceResolver.Resolve(scope, argJson.GetString()!, pt, out argError);
                        if (arg is not null) { chosen = m; break; }
                    }
                    continue;
                }
                // Nothing may be deferred here, because the value is fixed into the delegate just
                // below.
                if (_load.Fields.TryConvertValue(argJson, pt, here, scope, allowDefer: false, out arg, out argError)) { chosen = m; break; }
            }
            if (chosen is null)
            {
                _load.Error(here, $"the argument does not fit {target.GetType().Name}.{method}: {argError}");
                continue;
            }
            // Binding can throw, for instance when the argument's boxed type is not the
            // parameter's. Catching it here costs only this call.
            try { ev.AddCall(new BoundCall(target, method, arg, Compile(target, chosen, arg))); }
            catch (Exception e) { _load.Error(here, $"cannot bind {method}: {e.Message}"); continue; }
            // The target's own check runs after the call was added: a problem is reported, and the
            // call stays in the event.
            if (target is IContentCallCheck check && check.CheckCall(method, arg) is { } problem) _load.Error(here, problem);
        }
    }

    /// <summary>
    /// Answers are kept per method for the whole process, since attribute lookups are slow; the
    /// concurrent dictionary lets loads on several threads share them.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MethodInfo, bool> Callable = new();

    /// <summary>
    /// Whether content may call a method: it carries <see cref="ContentCallableAttribute"/> (here or on the
    /// method it overrides), or it is the setter of a property that does.
    /// </summary>
    internal static bool IsContentCallable(MethodInfo method) => Callable.GetOrAdd(method, static m =>
    {
        if (Attribute.IsDefined(m, typeof(ContentCallableAttribute), inherit: true)) return true;
        // An attribute on a property is not visible on its setter, so a call to "set_Volume" has
        // to be traced back to the property Volume. IsSpecialName rules out an ordinary method
        // that merely has such a name.
        if (!m.IsSpecialName || !m.Name.StartsWith("set_", StringComparison.Ordinal) || m.ReflectedType is not { } type) return false;
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.SetMethod is { } setter && setter.Name == m.Name && setter.GetParameters().Length == m.GetParameters().Length
                && Attribute.IsDefined(p, typeof(ContentCallableAttribute), inherit: true))
                return true;
        return false;
    });

    /// <summary>
    /// Void methods become typed delegates, so raising the event needs no reflection. A method that
    /// returns something does not fit Action, so it goes through Invoke and its result is dropped;
    /// an exception it throws then arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static Action Compile(object target, MethodInfo method, object? arg)
    {
        var ps = method.GetParameters();
        if (method.ReturnType == typeof(void))
        {
            if (ps.Length == 0) return (Action)Delegate.CreateDelegate(typeof(Action), target, method);
            // The parameter type is known only at run time, so BindOne is closed over it by
            // reflection, once per call bound.
            var bind = typeof(EventBinder).GetMethod(nameof(BindOne), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(ps[0].ParameterType);
            return (Action)bind.Invoke(null, new[] { target, method, arg })!;
        }
        var args = ps.Length == 0 ? Array.Empty<object?>() : new[] { arg };
        return () => method.Invoke(target, args);
    }

    private static Action BindOne<T>(object target, MethodInfo method, object? arg)
    {
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, method);
        // Null becomes the type's default, such as 0 for an int. Otherwise the cast must fit
        // exactly: a boxed int does not unbox to float, and the exception surfaces while binding,
        // not when the event is raised.
        T value = arg is null ? default! : (T)arg;
        return () => d(value);
    }
}
