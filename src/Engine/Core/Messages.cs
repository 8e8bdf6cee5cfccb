using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// Delivers named messages to components. The receivers of a (type, name) pair are found once by
/// reflection and compiled to delegates; later sends are a dictionary look-up and direct calls.
/// A receiver is an instance method of that name with no parameter or with one (which gets the argument).
/// </summary>
internal static class Messages
{
    private delegate void Receiver(object target, object? argument);

    private static readonly Dictionary<(Type, string), Receiver?> _cache = new();

    /// <summary>Returns how many components answered.</summary>
    public static int Deliver(GameObject go, string message, object? argument)
    {
        int answered = 0;
        var components = go.Components;
        // Receivers may add components; those added during the send do not receive it.
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var receiver = Find(c.GetType(), message);
            if (receiver is null) continue;
            answered++;
            try { receiver(c, argument); }
            catch (Exception e) { Log.Exception(UnwrapInvocation(e), $"Message '{message}' on '{go.Name}' ({c.GetType().Name})"); }
        }
        return answered;
    }

    private static Exception UnwrapInvocation(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    private static Receiver? Find(Type type, string name)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue((type, name), out var r)) return r;
            r = Build(type, name);
            _cache[(type, name)] = r;
            return r;
        }
    }

    private static Receiver? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                return Compile(type, m, ps.Length == 1 ? ps[0].ParameterType : null);
            }
        }
        return null;
    }

    private static readonly MethodInfo _withoutArgument = typeof(Messages).GetMethod(nameof(WithoutArgument), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo _withArgument = typeof(Messages).GetMethod(nameof(WithArgument), BindingFlags.NonPublic | BindingFlags.Static)!;

    // A receiver of a class that returns nothing is a delegate bound to the method itself: made in microseconds
    // with no code generated (the wrappers below are shared by every class), where compiling an expression costs
    // the JIT a new method per receiver, and its own compiler's code the first time, on the main thread at the
    // first send (the framework's start-up sends to each of its services).
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Components are classes: the wrappers' instantiations over them are shared; one over a value-typed parameter falls back to the expression.")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "The wrappers are kept: they are named here.")]
    private static Receiver Compile(Type type, MethodInfo method, Type? parameterType)
    {
        var declaring = method.DeclaringType!;
        if (!declaring.IsValueType && method.ReturnType == typeof(void) && (parameterType is null || !parameterType.IsByRef))
        {
            try
            {
                var factory = parameterType is null ? _withoutArgument.MakeGenericMethod(declaring) : _withArgument.MakeGenericMethod(declaring, parameterType);
                return (Receiver)factory.Invoke(null, [method])!;
            }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException or NotSupportedException) { }
        }
        return CompileExpression(method, parameterType);
    }

    private static Receiver WithoutArgument<T>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Action<T>>();
        return (target, _) => call((T)target);
    }

    // A missing or mismatched argument becomes the parameter's default.
    private static Receiver WithArgument<T, TArgument>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Action<T, TArgument>>();
        return (target, argument) => call((T)target, argument is TArgument a ? a : default!);
    }

    private static Receiver CompileExpression(MethodInfo method, Type? parameterType)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var argument = Expression.Parameter(typeof(object), "argument");
        var instance = Expression.Convert(target, method.DeclaringType!);
        Expression call;
        if (parameterType is null) call = Expression.Call(instance, method);
        else
        {
            // A missing or mismatched argument becomes the parameter's default.
            var fallback = Expression.Default(parameterType);
            var converted = parameterType.IsValueType
                ? (Expression)Expression.Condition(Expression.TypeIs(argument, parameterType), Expression.Unbox(argument, parameterType), fallback)
                : Expression.TypeAs(argument, parameterType);
            call = Expression.Call(instance, method, converted);
        }
        return Expression.Lambda<Receiver>(call, target, argument).Compile();
    }
}
