using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Skirmish.Engine;

namespace Skirmish.Net;

/// <summary>Marks a method as a remote-call handler; the call's name is the method's name.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class NetRpcAttribute : Attribute
{
}

/// <summary>
/// Per component type, the table of its remote-call handlers, built once with compiled delegates so
/// a call costs a dictionary look-up and a delegate call.
/// </summary>
internal static class RpcDispatch
{
    internal sealed class Handler
    {
        public required Type[] ParameterTypes;
        public required bool TakesInfo;
        public required Action<object, object?[]> Invoke;
        public required System.Reflection.MethodInfo Method;
        // The handler compiled for typed arguments, made on the first typed call.
        public Delegate? Typed;
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<string, Handler>> s_Tables = new();

    public static Dictionary<string, Handler> TableFor(Type type) => s_Tables.GetOrAdd(type, Build);

    /// <summary>
    /// Makes the tables of these components' types now: building one compiles its handlers, which would
    /// otherwise happen on the type's first remote call, in the middle of a match.
    /// </summary>
    public static void Prepare(IReadOnlyList<Component> components)
    {
        for (int i = 0; i < components.Count; i++) _ = TableFor(components[i].GetType());
    }

    private static Dictionary<string, Handler> Build(Type type)
    {
        var table = new Dictionary<string, Handler>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.GetCustomAttribute<NetRpcAttribute>() is null || table.ContainsKey(method.Name))
                {
                    continue;
                }
                var parameters = method.GetParameters();
                bool takesInfo = parameters.Length > 0 && parameters[^1].ParameterType == typeof(NetMessageInfo);
                int argCount = takesInfo ? parameters.Length - 1 : parameters.Length;
                var target = Expression.Parameter(typeof(object), "target");
                var args = Expression.Parameter(typeof(object?[]), "args");
                var callArgs = parameters.Select((p, i) =>
                    (Expression)Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType));
                var call = Expression.Call(Expression.Convert(target, t), method, callArgs);
                var handler = new Handler
                {
                    ParameterTypes = parameters.Take(argCount).Select(p => p.ParameterType).ToArray(),
                    TakesInfo = takesInfo,
                    Invoke = Expression.Lambda<Action<object, object?[]>>(call, target, args).Compile(),
                    Method = method,
                };
                // The typed form a sender of exactly the parameter types uses, made with the table rather than on the first call.
                RpcArgTypes.BindExact(handler);
                table[method.Name] = handler;
            }
        }
        return table;
    }

    /// <summary>Runs the handler named <paramref name="name"/> on every component of the object that has one.</summary>
    public static int Invoke<TArgs>(World world, NetView view, string name, in TArgs args, NetMessageInfo info, List<Component> scratch)
        where TArgs : struct, IRpcArgs<TArgs>
    {
        int handled = 0;
        scratch.Clear();
        scratch.AddRange(view.GameObject.Components);
        foreach (var component in scratch)
        {
            if (component.IsDestroyed || !TableFor(component.GetType()).TryGetValue(name, out var handler))
            {
                continue;
            }
            if (!args.Matches(handler))
            {
                MyDebug.LogError($"Remote call {name} on {view.GameObject.Name}: arguments do not match {component.GetType().Name}.{name}");
                continue;
            }
            try
            {
                args.Call(handler, component, info);
            }
            catch (Exception e) when (e is not ComponentException)
            {
                world.ReportError(e, component, "remote call " + name);
            }
            handled++;
        }
        return handled;
    }
}
