using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBridge;
using LuaBridge.Native;

[assembly: LuaBindings(typeof(Benchmarks.LuaCallTargets.Generated))]

namespace Benchmarks;

public static class LuaCallTargets
{
    /// <summary>Listed for generated bindings.</summary>
    public static class Generated
    {
        public static double Add3(double a, double b, double c) => a + b + c;
    }

    /// <summary>Not listed: reached through the bridge's reflection path.</summary>
    public static class Reflected
    {
        public static double Add3(double a, double b, double c) => a + b + c;
    }
}

/// <summary>
/// Lua calling a host static method with three numbers, 1,000 calls per operation from one Lua loop: through the
/// generated binding, through reflection, and through a raw KeraLua C function (the baseline) registered in the
/// same state. For reference: "RawPointer" is a hand-written unmanaged entry point without the bridge,
/// "RawPointerTry" the same with the argument checks and exception guard every safe host function needs, and
/// "GeneratedLuaWrapped" the generated binding where native error stubs are not available.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmark
{
    private const int Calls = 1000;
    private LuaEnv _env = null!, _wrappedEnv = null!;
    private KeraLua.Lua _kera = null!;
    private LuaFunction _generated = null!, _reflected = null!, _rawPointer = null!, _generatedWrapped = null!, _rawPointerTry = null!;
    private static readonly KeraLua.LuaFunction RawAdd3 = RawKeraAdd3; // kept referenced: native code holds it

    [GlobalSetup]
    public unsafe void Setup()
    {
        string release = LuaApi.NativeRelease();
        Console.WriteLine($"// Native Lua: {release} from {LuaApi.NativePath()} (KeraLua {typeof(KeraLua.Lua).Assembly.GetName().Version})");
        if (release != "Lua 5.4.9")
            throw new InvalidOperationException("Expected the optimised Lua 5.4.9 of KeraLua 1.4.11, found " + release);
        _env = new LuaEnv();
        // The baseline runs in a plain KeraLua state of the same native library, as code without the bridge would.
        _kera = new KeraLua.Lua();
        _kera.Register("rawAdd3", RawAdd3);
        LuaApi.lua_pushcfunction(_env.State, &RawPointerAdd3);
        LuaApi.lua_setglobal(_env.State, "rawPtrAdd3");
        LuaApi.lua_pushcfunction(_env.State, &RawPointerTryAdd3);
        LuaApi.lua_setglobal(_env.State, "rawPtrTryAdd3");
        const string loop = "local f = {0} return function(n) local s = 0 for i = 1, n do s = s + f(i, 2, 3) end return s end";
        _generated = (LuaFunction)_env.DoString(string.Format(loop, "CS.Benchmarks.LuaCallTargets.Generated.Add3"))[0]!;
        _reflected = (LuaFunction)_env.DoString(string.Format(loop, "CS.Benchmarks.LuaCallTargets.Reflected.Add3"))[0]!;
        // The same generated binding where host errors are raised by Lua wrappers instead of native stubs.
        _wrappedEnv = new LuaEnv(nativeErrorStubs: false);
        _generatedWrapped = (LuaFunction)_wrappedEnv.DoString(string.Format(loop, "CS.Benchmarks.LuaCallTargets.Generated.Add3"))[0]!;
        Console.WriteLine($"// Native error stubs: {_env.UsesNativeStubs}");
        if (_kera.DoString("rawLoop = (function() " + string.Format(loop, "rawAdd3") + " end)()"))
            throw new InvalidOperationException(_kera.ToString(-1));
        _rawPointer = (LuaFunction)_env.DoString(string.Format(loop, "rawPtrAdd3"))[0]!;
        _rawPointerTry = (LuaFunction)_env.DoString(string.Format(loop, "rawPtrTryAdd3"))[0]!;
        double expect = RawKeraLua();
        foreach (var f in new[] { _generated, _reflected, _rawPointer, _generatedWrapped })
            if (f.Func<int, double>(Calls) != expect)
                throw new InvalidOperationException("The call paths disagree.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _generated.Dispose();
        _reflected.Dispose();
        _kera.Dispose();
        _rawPointer.Dispose();
        _generatedWrapped.Dispose();
        _env.Dispose();
        _wrappedEnv.Dispose();
    }

    private static int RawKeraAdd3(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        lua.PushNumber(lua.ToNumber(1) + lua.ToNumber(2) + lua.ToNumber(3));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe int RawPointerAdd3(IntPtr L)
    {
        LuaApi.lua_pushnumber(L, LuaApi.lua_tonumberx(L, 1, null) + LuaApi.lua_tonumberx(L, 2, null) + LuaApi.lua_tonumberx(L, 3, null));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe int RawPointerTryAdd3(IntPtr L)
    {
        try
        {
            if (LuaMarshal.TryGet(L, 1, out double a) && LuaMarshal.TryGet(L, 2, out double b) && LuaMarshal.TryGet(L, 3, out double c))
            {
                LuaMarshal.Push(L, LuaCallTargets.Reflected.Add3(a, b, c));
                return 1;
            }
            return 0;
        }
        catch (Exception e)
        {
            return LuaMarshal.HostError(L, e);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double RawKeraLua()
    {
        _kera.GetGlobal("rawLoop");
        _kera.PushInteger(Calls);
        _kera.PCall(1, 1, 0);
        double r = _kera.ToNumber(-1);
        _kera.Pop(1);
        return r;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double Generated() => _generated.Func<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double Reflection() => _reflected.Func<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double GeneratedLuaWrapped() => _generatedWrapped.Func<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double RawPointerTry() => _rawPointerTry.Func<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double RawPointer() => _rawPointer.Func<int, double>(Calls);
}
