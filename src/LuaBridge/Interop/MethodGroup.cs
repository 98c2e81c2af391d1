/*
 * Resolves a Lua call to one .NET overload and runs it through reflection. Invoke scores the
 * candidates against the arguments on the Lua stack, keeps the best, converts the arguments with
 * the owner's ObjectTranslator, calls the method and pushes the results. Score and the conversion
 * loop in Invoke walk the parameters by the same rules for out, params and default values, so a
 * change to one walk has to be made in the other. A call that fits nothing, or a method that
 * throws, ends in LuaEnv.RaiseError or LuaMarshal.HostError.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Interop;

/// <summary>The overloads of one name on one type (with extension methods), chosen per call by how well the Lua arguments fit.</summary>
internal sealed unsafe class MethodGroup
{
    private readonly MethodBase[] _methods;
    /// <summary>
    /// Parallel to _methods: _params[i] holds the parameters of _methods[i], so both must keep the
    /// same order.
    /// </summary>
    private readonly ParameterInfo[][] _params;
    private readonly bool _valueTypeDefaultCtor;

    public MethodGroup(TypeBinding owner, string name, IEnumerable<MethodBase> methods, bool selfAtOne, bool isCtor)
    {
        Owner = owner;
        Name = name;
        // Shorter overloads come first, and Invoke replaces its best only on a higher score, so a
        // tie goes to the one with fewer parameters: for f(3), f(int) and f(int, int = 0) both
        // score 5 and f(int) is called.
        _methods = methods.OrderBy(m => m.GetParameters().Length).ToArray();
        _params = _methods.Select(m => m.GetParameters()).ToArray();
        SelfAtOne = selfAtOne;
        IsCtor = isCtor;
        _valueTypeDefaultCtor = isCtor && owner.Type.IsValueType;
    }

    public TypeBinding Owner { get; }
    public string Name { get; }
    /// <summary>Called with colon syntax: argument 1 is the object.</summary>
    public bool SelfAtOne { get; }
    public bool IsCtor { get; }
    public bool IsEmpty => _methods.Length == 0 && !_valueTypeDefaultCtor;

    private string Display => Owner.Type.Name + (IsCtor ? "" : "." + Name);

    public int Invoke(IntPtr L)
    {
        var tr = Owner.Translator;
        int top = lua_gettop(L);
        object? self = null;
        if (SelfAtOne)
        {
            self = Owner.GetSelf(L, 1);
        }
        int best = -1, bestScore = -1;
        for (int i = 0; i < _methods.Length; i++)
        {
            var m = _methods[i];
            bool ext = m.IsStatic && SelfAtOne;
            // Stack index of the first value matched to a parameter: constructors skip argument 1,
            // instance methods skip the object, and an extension method takes the object at 1 as
            // its own first parameter.
            int first = IsCtor ? 2 : (SelfAtOne && !ext ? 2 : 1);
            if (!m.IsStatic && !IsCtor && (self == null || !m.DeclaringType!.IsInstanceOfType(self)))
                continue;
            int s = Score(L, tr, _params[i], first, top);
            if (s > bestScore)
            {
                best = i;
                bestScore = s;
            }
        }
        if (best < 0)
        {
            // Reflection lists no parameterless constructor for a struct that doesn't declare one,
            // so a call without arguments beyond the first is served here.
            if (_valueTypeDefaultCtor && top <= 1)
            {
                tr.PushAny(L, Activator.CreateInstance(Owner.Type));
                return 1;
            }
            if (SelfAtOne && self == null)
                return LuaEnv.RaiseError(L, $"'{Display}' needs an object of type {Owner.Type.FullName} as its first argument (call it with ':')");
            var got = string.Join(", ", Enumerable.Range(1, top).Select(i => LuaMarshal.DescribeArg(L, i)));
            return LuaEnv.RaiseError(L, $"no overload of '{Display}' takes ({got})");
        }
        var method = _methods[best];
        var ps = _params[best];
        bool isExt = method.IsStatic && SelfAtOne;
        int argStart = IsCtor ? 2 : (SelfAtOne && !isExt ? 2 : 1);
        var args = ps.Length == 0 ? Array.Empty<object?>() : new object?[ps.Length];
        int li = argStart;
        for (int p = 0; p < ps.Length; p++)
        {
            var pi = ps[p];
            // An out parameter uses up no Lua argument; the call fills its slot in args, which is
            // pushed as an extra result below.
            if (pi.IsOut && pi.ParameterType.IsByRef)
            {
                args[p] = null;
                continue;
            }
            var pt = pi.ParameterType.IsByRef ? pi.ParameterType.GetElementType()! : pi.ParameterType;
            // The remaining arguments are packed into an array unless exactly one is left and it
            // fits the array type better than the element type. For params int[], a single table
            // scores 2 as int[] and -1 as int, so it is converted as the whole array.
            if (IsParams(pi) && !(li == top && tr.Score(L, li, pt) > tr.Score(L, li, pt.GetElementType()!)))
            {
                var et = pt.GetElementType()!;
                int count = Math.Max(0, top - li + 1);
                var arr = Array.CreateInstance(et, count);
                for (int k = 0; k < count; k++)
                {
                    tr.TryGetAs(L, li + k, et, out object? e);
                    arr.SetValue(e, k);
                }
                args[p] = arr;
                li = top + 1;
                continue;
            }
            if (li > top && pi.HasDefaultValue)
                args[p] = pi.DefaultValue is DBNull ? null : pi.DefaultValue;
            else
                tr.TryGetAs(L, li, pt, out args[p]);
            li++;
        }
        object? result;
        try
        {
            if (IsCtor)
                result = ((ConstructorInfo)method).Invoke(args);
            else
                result = method.Invoke(method.IsStatic ? null : self, args);
        }
        catch (TargetInvocationException e)
        {
            return LuaMarshal.HostError(L, e.InnerException ?? e);
        }
        // Reflection changes the boxed copy of a struct in self, so the changed value has to be
        // stored back into argument 1 or Lua would not see it.
        if (!method.IsStatic && self != null && self.GetType().IsValueType)
            Owner.WriteBackSelf(L, 1, self);
        int n = 0;
        // Results go in a fixed order: the return value or new object first, then each by-ref
        // parameter in declaration order. A bool method with one out int therefore gives Lua two
        // values.
        if (IsCtor || (method is MethodInfo mi && mi.ReturnType != typeof(void)))
        {
            tr.PushAny(L, result);
            n++;
        }
        for (int p = 0; p < ps.Length; p++)
        {
            if (ps[p].ParameterType.IsByRef)
            {
                lua_checkstack(L, 2);
                tr.PushAny(L, args[p]);
                n++;
            }
        }
        return n;
    }

    private static bool IsParams(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false);

    private static int Score(IntPtr L, ObjectTranslator tr, ParameterInfo[] ps, int first, int top)
    {
        // Starting at 1 lets a matching method without parameters beat the initial -1 in Invoke.
        // Each matched argument adds its own score: for f(3), f(int) gets 1 + 4 = 5 and f(double)
        // 1 + 3 = 4.
        int score = 1;
        int li = first;
        for (int p = 0; p < ps.Length; p++)
        {
            var pi = ps[p];
            if (pi.IsOut && pi.ParameterType.IsByRef)
                continue;
            var pt = pi.ParameterType.IsByRef ? pi.ParameterType.GetElementType()! : pi.ParameterType;
            if (IsParams(pi) && !(li == top && tr.Score(L, li, pt) > tr.Score(L, li, pt.GetElementType()!)))
            {
                var et = pt.GetElementType()!;
                for (int k = li; k <= top; k++)
                {
                    int s = tr.Score(L, k, et);
                    if (s < 0)
                        return -1;
                    score += s;
                }
                return score; // a params list takes every remaining argument
            }
            if (li > top)
            {
                if (!pi.HasDefaultValue)
                    return -1;
                continue;
            }
            int sc = tr.Score(L, li, pt);
            if (sc < 0)
                return -1;
            score += sc;
            li++;
        }
        // Arguments left over after the last parameter rule the overload out.
        return li > top ? score : -1;
    }
}
