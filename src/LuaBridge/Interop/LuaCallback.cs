/*
 * Wraps one Lua function so that host code can hold it as ordinary delegates. GetDelegate builds a
 * delegate the first time a type is asked for and returns that same instance afterwards. Create
 * binds short, plain signatures to the generic Act and Fn methods and compiles an expression that
 * calls InvokeList for the others; both routes end in a call on Function. The delegate dictionary
 * doubles as the lock for building and describing.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace LuaBridge.Interop;

/// <summary>
/// A Lua function handed to the host as delegates. The environment tracks it so that dispose can refuse while one
/// is alive and say where it came from. One delegate per delegate type, so removing an event handler works.
/// </summary>
internal sealed class LuaCallback
{
    private readonly Dictionary<Type, Delegate> _delegates = new();

    public LuaCallback(LuaFunction function, string createdAt, string definedAt)
    {
        Function = function;
        CreatedAt = createdAt;
        DefinedAt = definedAt;
    }

    public LuaFunction Function { get; }
    public LuaEnv Env => Function.Env;
    public string CreatedAt { get; }
    public string DefinedAt { get; }
    public bool IsReleased { get; private set; }

    /// <summary>
    /// Only sets the flag; delegates already handed out still call Function.
    /// </summary>
    public void MarkReleased() => IsReleased = true;

    public string Describe()
    {
        string types;
        // The lock keeps GetDelegate from adding a type while the keys are being listed.
        lock (_delegates)
            types = string.Join(", ", _delegates.Keys.Select(Pretty));
        return $"{types} created at {CreatedAt} (function defined at {DefinedAt})";
    }

    /// <summary>
    /// Writes generic types in source style: Action&lt;int, string&gt; has the definition name
    /// System.Action`2, which is cut at the tick and gives System.Action&lt;System.Int32,
    /// System.String&gt;. Type arguments go through the same method, so nested generics work too.
    /// </summary>
    private static string Pretty(Type t)
    {
        if (!t.IsGenericType)
            return t.FullName ?? t.Name;
        string name = t.GetGenericTypeDefinition().FullName ?? t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0)
            name = name[..tick];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(Pretty)) + ">";
    }

    public Delegate GetDelegate(Type delegateType)
    {
        // Create runs inside the lock, so two threads asking for one type get the same instance.
        // If it throws, nothing is stored and the next call tries again.
        lock (_delegates)
        {
            if (_delegates.TryGetValue(delegateType, out var d))
                return d;
            d = Create(delegateType);
            _delegates[delegateType] = d;
            return d;
        }
    }

    /// <summary>
    /// The index is the parameter count, 0 to 4. The methods are found by name, so renaming an Act
    /// or Fn method would leave a null here that only fails when a delegate of that shape is
    /// created.
    /// </summary>
    private static readonly MethodInfo[] s_actions = Thunks("Act");
    private static readonly MethodInfo[] s_funcs = Thunks("Fn");

    private static MethodInfo[] Thunks(string prefix)
        => Enumerable.Range(0, 5).Select(n => typeof(LuaCallback).GetMethod(prefix + n, BindingFlags.Instance | BindingFlags.NonPublic)!).ToArray();

    private Delegate Create(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException("Not a delegate type: " + delegateType);
        var ps = invoke.GetParameters();
        // By-ref and pointer types cannot be generic type arguments, and the thunks stop at four
        // parameters.
        bool simple = ps.Length <= 4 && ps.All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer)
                      && !invoke.ReturnType.IsByRef && !invoke.ReturnType.IsPointer;
        if (simple)
        {
            var types = ps.Select(p => p.ParameterType).ToList();
            MethodInfo m;
            // Act0 is not generic, so MakeGenericMethod would throw on it and it is used directly.
            if (invoke.ReturnType == typeof(void))
                m = ps.Length == 0 ? s_actions[0] : s_actions[ps.Length].MakeGenericMethod(types.ToArray());
            else
            {
                // The return type goes last, to match the order of the Fn type parameters:
                // Func<int, string, bool> binds to Fn2<int, string, bool>.
                types.Add(invoke.ReturnType);
                m = s_funcs[ps.Length].MakeGenericMethod(types.ToArray());
            }
            return Delegate.CreateDelegate(delegateType, this, m);
        }
        // Anything else (ref/out parameters, long lists): box the arguments into a list call.
        var parameters = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // The array takes objects, so each argument needs an explicit conversion, which boxes
        // value types; a delegate with five parameters therefore makes one array of five.
        var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        var call = Expression.Call(Expression.Constant(this), typeof(LuaCallback).GetMethod(nameof(InvokeList), BindingFlags.Instance | BindingFlags.NonPublic)!, args, Expression.Constant(invoke.ReturnType, typeof(Type)));
        // InvokeList returns object, so the result is cast or unboxed to the type the delegate
        // declares; for void it is dropped.
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        return Expression.Lambda(delegateType, body, parameters).Compile();
    }

    private object? InvokeList(object?[] args, Type returnType)
    {
        if (returnType == typeof(void))
        {
            Function.Call(args, Type.EmptyTypes);
            return null;
        }
        // Exactly one result type is requested, so the answer is at index 0.
        return Function.Call(args, new[] { returnType })[0];
    }

    /// <summary>
    /// Reached through reflection from the tables above. They pass arguments on with their static
    /// types, without the object array that InvokeList needs.
    /// </summary>
    private void Act0() => Function.Action();
    private void Act1<T1>(T1 a) => Function.Action(a);
    private void Act2<T1, T2>(T1 a, T2 b) => Function.Action(a, b);
    private void Act3<T1, T2, T3>(T1 a, T2 b, T3 c) => Function.Action(a, b, c);
    private void Act4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Function.Action(a, b, c, d);
    private TR Fn0<TR>() => Function.Func<TR>();
    private TR Fn1<T1, TR>(T1 a) => Function.Func<T1, TR>(a);
    private TR Fn2<T1, T2, TR>(T1 a, T2 b) => Function.Func<T1, T2, TR>(a, b);
    private TR Fn3<T1, T2, T3, TR>(T1 a, T2 b, T3 c) => Function.Func<T1, T2, T3, TR>(a, b, c);
    private TR Fn4<T1, T2, T3, T4, TR>(T1 a, T2 b, T3 c, T4 d) => Function.Func<T1, T2, T3, T4, TR>(a, b, c, d);
}
