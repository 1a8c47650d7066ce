using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Runtime.CompilerServices;

namespace Quarry.Framework;

/// <summary>
/// Turns script functions into managed delegates. The generated binding registers a factory per
/// delegate type it meets; other delegate types are built once by reflection.
/// </summary>
public static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunctionRef, Delegate>> factories = new();
    private static readonly ConditionalWeakTable<Delegate, LuaFunctionRef> origins = [];

    /// <summary>Registers the factory of delegate type <typeparamref name="T"/> (generated code).</summary>
    public static void Register<T>(Func<LuaFunctionRef, T> factory) where T : Delegate => factories[typeof(T)] = factory;

    /// <summary>A delegate of type <typeparamref name="T"/> calling <paramref name="function"/>.</summary>
    public static T Create<T>(LuaFunctionRef function) where T : Delegate => (T)Create(typeof(T), function);

    /// <summary>A delegate of <paramref name="type"/> calling <paramref name="function"/>.</summary>
    public static Delegate Create(Type type, LuaFunctionRef function)
    {
        var factory = factories.GetOrAdd(type, BuildByReflection);
        var d = factory(function);
        origins.AddOrUpdate(d, function);
        return d;
    }

    /// <summary>The script function a delegate made here calls, when it belongs to <paramref name="state"/>.</summary>
    public static bool TryGetFunction(Delegate d, LuaState state, out LuaFunctionRef function)
    {
        if (origins.TryGetValue(d, out var f) && f.State == state)
        {
            function = f;
            return true;
        }
        function = null!;
        return false;
    }

    private static Func<LuaFunctionRef, Delegate> BuildByReflection(Type type)
    {
        var invoke = type.GetMethod("Invoke") ?? throw new ArgumentException(type + " is not a delegate type");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var fn = Expression.Parameter(typeof(LuaFunctionRef), "fn");
        var call = Expression.Call(fn, typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.Call))!,
            Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object)))));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Block(typeof(void), call)
            : Expression.Convert(Expression.Call(typeof(LuaDelegates).GetMethod(nameof(FirstResult), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!,
                call, Expression.Constant(invoke.ReturnType)), invoke.ReturnType);
        var inner = Expression.Lambda(type, body, parameters);
        var outer = Expression.Lambda<Func<LuaFunctionRef, Delegate>>(inner, fn).Compile();
        return outer;
    }

    private static object? FirstResult(object?[] results, Type type)
    {
        var value = results.Length > 0 ? results[0] : null;
        if (value == null)
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value))
            return value;
        return Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}
