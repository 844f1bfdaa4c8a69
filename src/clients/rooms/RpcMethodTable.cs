using System.Reflection;

namespace Sideways.Clients.Rooms;

/// <summary>
/// Runs remote procedure calls by method name with typed arguments. A call whose name is unknown, or whose
/// arguments do not match the method's parameters in number and type, is refused rather than run with
/// guessed values: the arguments come from another machine.
/// </summary>
public sealed class RpcMethodTable
{
    private readonly Dictionary<string, Delegate> methods = new(StringComparer.Ordinal);

    /// <summary>Adds a handler; its parameters are the call's arguments, optionally followed by an <see cref="RpcInfo"/>.</summary>
    public RpcMethodTable Add(string name, Delegate handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        methods[name] = handler;
        return this;
    }

    /// <summary>Adds every method of <paramref name="target"/> marked with <see cref="RoomRpcAttribute"/>.</summary>
    public RpcMethodTable AddMethodsOf(object target)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in target.GetType().GetMethods(flags))
        {
            var attribute = method.GetCustomAttribute<RoomRpcAttribute>();
            if (attribute is null) continue;
            var types = method.GetParameters().Select(p => p.ParameterType).Append(method.ReturnType).ToArray();
            var handler = Delegate.CreateDelegate(System.Linq.Expressions.Expression.GetDelegateType(types), target, method);
            Add(attribute.Name ?? method.Name, handler);
        }
        return this;
    }

    public bool Contains(string name) => methods.ContainsKey(name);

    /// <summary>Runs the call; false with a reason when it does not fit any handler.</summary>
    public bool TryInvoke(string name, object?[] args, RpcInfo info, out string? error)
    {
        if (!methods.TryGetValue(name, out var handler))
        {
            error = $"no method '{name}'";
            return false;
        }
        var parameters = handler.Method.GetParameters();
        bool wantsInfo = parameters.Length > 0 && parameters[^1].ParameterType == typeof(RpcInfo);
        int expected = parameters.Length - (wantsInfo ? 1 : 0);
        if (args.Length != expected)
        {
            error = $"'{name}' takes {expected} arguments, got {args.Length}";
            return false;
        }
        var call = new object?[parameters.Length];
        for (int i = 0; i < expected; i++)
        {
            var type = parameters[i].ParameterType;
            var arg = args[i];
            bool fits = arg is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(arg);
            if (!fits)
            {
                error = $"'{name}' argument {i} should be {type.Name}, got {arg?.GetType().Name ?? "null"}";
                return false;
            }
            call[i] = arg;
        }
        if (wantsInfo) call[^1] = info;
        try
        {
            handler.DynamicInvoke(call);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        error = null;
        return true;
    }
}
