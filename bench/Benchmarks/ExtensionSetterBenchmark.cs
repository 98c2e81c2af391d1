using LuaBridge;

namespace Benchmarks
{
    /// <summary>Not listed for generated bindings: Lua reaches it through the bridge's reflection path.</summary>
    public static class ReflectedSetters
    {
        public static void SetPositionReflected(this SceneObject go, float x, float y, float z) => SceneObjectExtensions.SetPosition(go, x, y, z);
    }

    /// <summary>
    /// Lua setting a scene object's world position, 1,000 calls per operation from one Lua loop: the number-form
    /// extension setter <c>go:SetPosition(1, 2, 3)</c> (a generated member of the scene object), the same setter
    /// through the bridge's reflection path (its numbers boxed), against the generated property set of the same
    /// value, <c>tf.position = v</c> with a vector built once (the baseline). Goal: at most 1.5x the baseline, and
    /// nothing allocated per call.
    /// </summary>
    [MemoryDiagnoser]
    [MedianColumn]
    public class ExtensionSetterBenchmark
    {
        private const int Calls = 1000;
        private HeadlessLoop _loop = null!;
        private LuaEnv _env = null!;
        private LuaFunction _numbers = null!, _reflected = null!, _property = null!;

        [GlobalSetup]
        public void Setup()
        {
            _loop = HeadlessLoop.Running(640, 480);
            // The host's generated bindings register from its module initializer, which runs when host code is first
            // used; in the game the Lua manager is host code, here nothing of the host has run yet.
            System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(SceneObjectExtensions).Module.ModuleHandle);
            LuaEnv.RegisterExtensionMethods(typeof(ReflectedSetters));
            _env = new LuaEnv();
            var go = new SceneObject("mover");
            _env.Global.Set("go", go);
            _env.Global.Set("tf", go.Transform);
            const string loop = "local go, tf, v = go, tf, CS.Engine.Vector3(1, 2, 3) return function(n) for i = 1, n do {0} end end";
            _numbers = (LuaFunction)_env.DoString(string.Format(loop, "go:SetPosition(1, 2, 3)"))[0]!;
            _reflected = (LuaFunction)_env.DoString(string.Format(loop, "go:SetPositionReflected(1, 2, 3)"))[0]!;
            _property = (LuaFunction)_env.DoString(string.Format(loop, "tf.position = v"))[0]!;
            foreach (var f in new[] { _numbers, _reflected, _property })
            {
                go.Transform.position = Vector3.zero;
                f.Action(1);
                if (go.Transform.position != new Vector3(1, 2, 3))
                {
                    throw new InvalidOperationException("A set-up path did not set the position.");
                }
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            _numbers.Dispose();
            _reflected.Dispose();
            _property.Dispose();
            _env.Dispose();
            HostGlobals.Reset();
            _loop.Dispose();
        }

        [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
        public void GeneratedPropertySet() => _property.Action(Calls);

        [Benchmark(OperationsPerInvoke = Calls)]
        public void NumberFormSetter() => _numbers.Action(Calls);

        [Benchmark(OperationsPerInvoke = Calls)]
        public void ReflectionPath() => _reflected.Action(Calls);
    }
}
