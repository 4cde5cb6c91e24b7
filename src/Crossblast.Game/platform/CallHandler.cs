using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Crossblast.Engine;
using Crossblast.Networking;

namespace Crossblast.Game.Platform;

/// <summary>
/// One component method marked as a network call's handler: who may send it, its parameters as read once, and a
/// compiled call, so a delivery costs a direct call instead of a reflective one.
/// </summary>
internal sealed class CallHandler
{
    // Call names kept at most: the game has a hundred or so, and names a peer makes up must not grow the table forever.
    private const int MaxNames = 4096;

    // By call name, then by component type: a delivery hashes its name once and each component's type after.
    private static readonly ConcurrentDictionary<string, ConcurrentDictionary<Type, CallHandler[]>> Known = new();

    private readonly Type[] parameterTypes;
    // Null reaches only a parameter declared nullable: handlers take the wire's values as given.
    private readonly bool[] acceptsNull;
    private readonly Action<Component, object?[]> call;

    private CallHandler(MethodInfo method, NetworkCallSenders senders)
    {
        Method = method;
        Senders = senders;
        var parameters = method.GetParameters();
        parameterTypes = parameters.Select(p => p.ParameterType).ToArray();
        var nullability = new NullabilityInfoContext();
        acceptsNull = parameters.Select(p => !p.ParameterType.IsValueType && nullability.Create(p).ReadState == NullabilityState.Nullable).ToArray();
        var target = Expression.Parameter(typeof(Component));
        var values = Expression.Parameter(typeof(object?[]));
        var arguments = parameterTypes.Select((t, i) => Expression.Convert(Expression.ArrayIndex(values, Expression.Constant(i)), t));
        call = Expression.Lambda<Action<Component, object?[]>>(
            Expression.Call(Expression.Convert(target, method.DeclaringType!), method, arguments), target, values).Compile();
    }

    public MethodInfo Method { get; }

    public NetworkCallSenders Senders { get; }

    /// <summary>The handlers of call <paramref name="name"/> by component type, each type's found once.</summary>
    public static ConcurrentDictionary<Type, CallHandler[]> For(string name) =>
        Known.TryGetValue(name, out var table) ? table : Known.Count < MaxNames ? Known.GetOrAdd(name, static _ => new()) : new();

    /// <summary>The handlers in <paramref name="table"/> (the table of call <paramref name="name"/>) on components of <paramref name="type"/>.</summary>
    public static CallHandler[] Of(ConcurrentDictionary<Type, CallHandler[]> table, Type type, string name) =>
        table.TryGetValue(type, out var found) ? found : table.GetOrAdd(type, Find(type, name));

    private static CallHandler[] Find(Type type, string name)
    {
        // Walk the hierarchy so private handlers of base types are found; an override counts once, through its most derived form.
        var seen = new HashSet<MethodInfo>();
        var list = new List<CallHandler>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.GetCustomAttribute<NetworkCallAttribute>(inherit: true) is not { } mark) continue;
                if (seen.Add(m.GetBaseDefinition())) list.Add(new CallHandler(m, mark.Senders));
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// The arguments for the handler on <paramref name="component"/> from the call's <paramref name="args"/> (plus the
    /// sender, when its last parameter takes it), or null with why they do not fit.
    /// </summary>
    public object?[]? Bind(Component component, object?[] args, NetworkCallInfo info, out string? error)
    {
        error = null;
        var count = parameterTypes.Length;
        var lastType = count > 0 ? parameterTypes[^1] : null;
        var takesInfo = count == args.Length + 1
            && (lastType == typeof(NetworkCallInfo) || lastType == typeof(NetworkPlayer) || lastType == typeof(int));
        if (count != args.Length && !takesInfo)
        {
            error = $"got {args.Length} arguments; {component.GetType().Name}.{Method.Name} takes {count}.";
            return null;
        }
        for (var i = 0; i < args.Length; i++)
        {
            var type = parameterTypes[i];
            if (args[i] is null ? !acceptsNull[i] : !type.IsInstanceOfType(args[i]))
            {
                error = $"argument {i} is {args[i]?.GetType().Name ?? "null"}; {component.GetType().Name}.{Method.Name} wants {type.Name}.";
                return null;
            }
        }
        // The handler reads the call's own array unless the sender goes after its arguments.
        if (!takesInfo) return args;
        var values = new object?[count];
        args.CopyTo(values, 0);
        values[^1] = lastType == typeof(NetworkCallInfo) ? info : lastType == typeof(int) ? info.SenderActor : info.Sender;
        return values;
    }

    /// <summary>Runs the handler on <paramref name="component"/>; what it throws reaches the caller as thrown.</summary>
    public void Invoke(Component component, object?[] values) => call(component, values);
}
