using System.Linq.Expressions;
using System.Runtime.CompilerServices;
using Skirmish.Protocol;

namespace Skirmish.Net;

/// <summary>
/// A remote call's arguments as the sender holds them: typed ones travel and reach local handlers
/// without an array or boxes; an array of values is the general form.
/// </summary>
internal interface IRpcArgs<TSelf> where TSelf : struct, IRpcArgs<TSelf>
{
    int Count { get; }

    /// <summary>Writes the argument count and the values, as <see cref="RpcBody"/> does.</summary>
    void Write(WireWriter w, string name);

    /// <summary>Whether the handler takes exactly these arguments.</summary>
    bool Matches(RpcDispatch.Handler handler);

    void Call(RpcDispatch.Handler handler, object target, NetMessageInfo info);

    /// <summary>A copy that stays as it is while the call waits to be delivered.</summary>
    TSelf Keep();
}

internal readonly struct RpcArrayArgs(object?[] values) : IRpcArgs<RpcArrayArgs>
{
    public int Count => values.Length;

    public void Write(WireWriter w, string name) => new RpcBody(name, values).Write(w);

    public bool Matches(RpcDispatch.Handler handler)
    {
        if (values.Length != handler.ParameterTypes.Length)
        {
            return false;
        }
        for (int i = 0; i < values.Length; i++)
        {
            var expected = handler.ParameterTypes[i];
            if (values[i] is null ? expected.IsValueType : !expected.IsInstanceOfType(values[i]))
            {
                return false;
            }
        }
        return true;
    }

    public void Call(RpcDispatch.Handler handler, object target, NetMessageInfo info)
    {
        object?[] callArgs = values;
        if (handler.TakesInfo)
        {
            // The handler takes its arguments out as it is called, so the array and the box of the
            // message's details are kept for the next call of that length (a call from inside the
            // handler fills them again for its own).
            var kept = s_WithInfo ??= new object?[]?[Limits.MaxRpcArgs + 2];
            callArgs = kept[values.Length + 1] ??= new object?[values.Length + 1];
            values.CopyTo(callArgs, 0);
            if (s_InfoBox is null) s_InfoBox = info;
            else Unsafe.Unbox<NetMessageInfo>(s_InfoBox) = info;
            callArgs[^1] = s_InfoBox;
        }
        try
        {
            handler.Invoke(target, callArgs);
        }
        finally
        {
            if (callArgs != values) Array.Clear(callArgs);
        }
    }

    [ThreadStatic] private static object?[]?[]? s_WithInfo;
    [ThreadStatic] private static object? s_InfoBox;

    public RpcArrayArgs Keep() => new RpcArrayArgs((object?[])values.Clone());
}

internal static class RpcArgTypes
{
    /// <summary>A value of static type <typeparamref name="T"/> fits a parameter of type <paramref name="expected"/> as the boxed form would.</summary>
    public static bool Fits<T>(Type expected, T value) =>
        typeof(T).IsValueType ? expected == typeof(T) || expected.IsAssignableFrom(typeof(T)) : value is null ? !expected.IsValueType : expected.IsInstanceOfType(value);

    /// <summary>A handler delegate taking the arguments typed, compiled once per handler and argument types.</summary>
    public static TDelegate Bind<TDelegate>(RpcDispatch.Handler handler, Type[] argTypes) where TDelegate : Delegate =>
        (TDelegate)Compile(handler, argTypes, typeof(TDelegate));

    /// <summary>Binds the typed form for arguments of exactly the handler's parameter types (one to three of them).</summary>
    public static void BindExact(RpcDispatch.Handler handler)
    {
        var types = handler.ParameterTypes;
        if (types.Length is < 1 or > 3 || types.Any(t => t.IsByRef || t.IsPointer || t.IsByRefLike)) return;
        var open = types.Length switch
        {
            1 => typeof(Action<,,>),
            2 => typeof(Action<,,,>),
            _ => typeof(Action<,,,,>),
        };
        Compile(handler, types, open.MakeGenericType([typeof(object), .. types, typeof(NetMessageInfo)]));
    }

    private static Delegate Compile(RpcDispatch.Handler handler, Type[] argTypes, Type delegateType)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var args = argTypes.Select((t, i) => Expression.Parameter(t, "a" + i)).ToArray();
        var info = Expression.Parameter(typeof(NetMessageInfo), "info");
        var parameters = handler.Method.GetParameters();
        var callArgs = new List<Expression>();
        for (int i = 0; i < args.Length; i++)
        {
            var type = parameters[i].ParameterType;
            callArgs.Add(args[i].Type == type ? args[i] : Expression.Convert(args[i], type));
        }
        if (handler.TakesInfo)
        {
            callArgs.Add(info);
        }
        var call = Expression.Call(Expression.Convert(target, handler.Method.DeclaringType!), handler.Method, callArgs);
        var compiled = Expression.Lambda(delegateType, call, [target, .. args, info]).Compile();
        handler.Typed = compiled;
        return compiled;
    }
}

internal readonly struct RpcArgs<T1>(T1 a1) : IRpcArgs<RpcArgs<T1>>
{
    public int Count => 1;

    public void Write(WireWriter w, string name)
    {
        RpcBody.WriteStart(w, name, 1);
        ValueCodec.Write(w, a1);
    }

    public bool Matches(RpcDispatch.Handler handler) =>
        handler.ParameterTypes.Length == 1 && RpcArgTypes.Fits(handler.ParameterTypes[0], a1);

    public void Call(RpcDispatch.Handler handler, object target, NetMessageInfo info) =>
        (handler.Typed as Action<object, T1, NetMessageInfo> ?? RpcArgTypes.Bind<Action<object, T1, NetMessageInfo>>(handler, [typeof(T1)]))(target, a1, info);

    public RpcArgs<T1> Keep() => this;
}

internal readonly struct RpcArgs<T1, T2>(T1 a1, T2 a2) : IRpcArgs<RpcArgs<T1, T2>>
{
    public int Count => 2;

    public void Write(WireWriter w, string name)
    {
        RpcBody.WriteStart(w, name, 2);
        ValueCodec.Write(w, a1);
        ValueCodec.Write(w, a2);
    }

    public bool Matches(RpcDispatch.Handler handler) =>
        handler.ParameterTypes.Length == 2 && RpcArgTypes.Fits(handler.ParameterTypes[0], a1) && RpcArgTypes.Fits(handler.ParameterTypes[1], a2);

    public void Call(RpcDispatch.Handler handler, object target, NetMessageInfo info) =>
        (handler.Typed as Action<object, T1, T2, NetMessageInfo>
        ?? RpcArgTypes.Bind<Action<object, T1, T2, NetMessageInfo>>(handler, [typeof(T1), typeof(T2)]))(target, a1, a2, info);

    public RpcArgs<T1, T2> Keep() => this;
}

internal readonly struct RpcArgs<T1, T2, T3>(T1 a1, T2 a2, T3 a3) : IRpcArgs<RpcArgs<T1, T2, T3>>
{
    public int Count => 3;

    public void Write(WireWriter w, string name)
    {
        RpcBody.WriteStart(w, name, 3);
        ValueCodec.Write(w, a1);
        ValueCodec.Write(w, a2);
        ValueCodec.Write(w, a3);
    }

    public bool Matches(RpcDispatch.Handler handler) =>
        handler.ParameterTypes.Length == 3 && RpcArgTypes.Fits(handler.ParameterTypes[0], a1)
        && RpcArgTypes.Fits(handler.ParameterTypes[1], a2) && RpcArgTypes.Fits(handler.ParameterTypes[2], a3);

    public void Call(RpcDispatch.Handler handler, object target, NetMessageInfo info) =>
        (handler.Typed as Action<object, T1, T2, T3, NetMessageInfo>
        ?? RpcArgTypes.Bind<Action<object, T1, T2, T3, NetMessageInfo>>(handler, [typeof(T1), typeof(T2), typeof(T3)]))(target, a1, a2, a3, info);

    public RpcArgs<T1, T2, T3> Keep() => this;
}
