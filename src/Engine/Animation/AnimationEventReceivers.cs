using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tamtiles.Engine;

/// <summary>
/// Finds, once per (component type, method name), the public method an animation event calls and compiles a
/// delegate for it, so dispatching an event costs a table look-up and a call. Methods of the engine's own base
/// classes (Component and above) are never event targets.
/// </summary>
internal static class AnimationEventReceivers
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, AnimationEvent>?> Cache = new();

    /// <summary>The call for a method name on a component type, or null when the type has no fitting method.</summary>
    public static Action<Component, AnimationEvent>? For(Type componentType, string function) =>
        Cache.GetOrAdd((componentType, function), static key => Build(key.Item1, key.Item2));

    // Preference when a name is overloaded: the whole event, then a text, a whole number, a number, an object, nothing.
    private static int Rank(Type p) =>
        p == typeof(AnimationEvent) ? 0 :
        p == typeof(string) ? 1 :
        p == typeof(int) ? 2 :
        p == typeof(float) ? 3 :
        !p.IsValueType && !p.IsByRef && (p == typeof(object) || typeof(EngineObject).IsAssignableFrom(p)) ? 4 :
        -1;

    private static Action<Component, AnimationEvent>? Build(Type type, string function)
    {
        MethodInfo? best = null;
        int bestRank = int.MaxValue;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != function || m.IsGenericMethodDefinition || m.DeclaringType is null) continue;
            if (!typeof(Component).IsAssignableFrom(m.DeclaringType) || m.DeclaringType == typeof(Component)) continue;
            var ps = m.GetParameters();
            int rank = ps.Length switch
            {
                0 => 5,
                1 when !ps[0].IsOut && !ps[0].ParameterType.IsByRef => Rank(ps[0].ParameterType),
                _ => -1,
            };
            if (rank < 0 || rank >= bestRank) continue;
            best = m;
            bestRank = rank;
        }
        if (best is null) return null;

        var component = Expression.Parameter(typeof(Component), "component");
        var ev = Expression.Parameter(typeof(AnimationEvent), "ev");
        var target = Expression.Convert(component, best.DeclaringType!);
        Expression[] args = bestRank switch
        {
            0 => new Expression[] { ev },
            1 => new Expression[] { Expression.Property(ev, nameof(AnimationEvent.stringParameter)) },
            2 => new Expression[] { Expression.Property(ev, nameof(AnimationEvent.intParameter)) },
            3 => new Expression[] { Expression.Property(ev, nameof(AnimationEvent.floatParameter)) },
            4 => new Expression[] { Expression.TypeAs(Expression.Property(ev, nameof(AnimationEvent.objectReferenceParameter)), best.GetParameters()[0].ParameterType) },
            _ => Array.Empty<Expression>(),
        };
        Expression call = Expression.Call(target, best, args);
        return Expression.Lambda<Action<Component, AnimationEvent>>(call, component, ev).Compile();
    }
}
