using System.Text;
using LuaBridge;
using RawLua = KeraLua.Lua;
using RawRegistry = KeraLua.LuaRegistry;
using RawStatus = KeraLua.LuaStatus;

namespace Benchmarks;

/// <summary>
/// One frame of 1,000 Lua targets: the host's per-frame pass (<see cref="LuaManager.Tick"/> over the
/// targets' update callbacks, which the Lua targets register themselves in Awake) against a raw KeraLua
/// loop calling the very same Update functions with their tables in the same Lua state.
/// </summary>
/// <remarks>
/// The raw loop runs at one of two speeds about 2x apart, and a loop of the same calls in a process of its own
/// switches between them mid-run on the same CPU, with workstation or server GC and with tiering or PGO off
/// alike: the speed is the shared machine's, not this set-up's, and no warm-up removes it. Each case runs in
/// processes of its own, so one launch can mislead: the job has four launches; read the median ratio over them.
/// </remarks>
[MemoryDiagnoser]
[SimpleJob(launchCount: 4, warmupCount: 3, iterationCount: 5)]
public class LuaTargetBenchmark
{
    private const int Count = 1000;

    private const string Script = @"
local t = { n = 0, x = 0.0 }
function t:Awake()
  targets[#targets + 1] = self
  CS.ZU.LuaManager.Instance:AddLuaTargetAction(self._lt.UpdateAction)
end
function t:Update()
  self.n = self.n + 1
  self.x = self.x + 0.5
end
return t";

    private ContentSandbox _content = null!;
    private HeadlessLoop _loop = null!;
    private LuaManager _mgr = null!;
    private RawLua _raw = null!;
    private RawLua _rawOwner = null!;
    private int[] _fnRefs = [];
    private int[] _tableRefs = [];

    [GlobalSetup]
    public void Setup()
    {
        _content = new ContentSandbox("kel-luatarget-bench-");
        _content.WriteScriptBundle(_content.PlatformDir, "game/scripts/game_1.ab", ("game/bench/Mover.lua", Script));

        _loop = new HeadlessLoop(320, 240);
        _mgr = LuaManager.Instance;
        _mgr.Init();
        _mgr.LoadAllScriptPath(ContentSandbox.VersionList("game/scripts/game_1.ab"));
        _mgr.ltMap.Add("bench.Mover");
        _mgr.SimpleDoString("targets = {}");
        for (var i = 0; i < Count; i++)
        {
            var go = new SceneObject("mover" + i);
            go.SetActive(false);
            go.AddComponent<LuaTarget>().luaFilename = "bench.Mover";
            go.SetActive(true);
        }
        if (_mgr.luaTargetActionList.Count != Count || LuaTarget.Map.Count != Count)
        {
            throw new InvalidOperationException("the targets did not register their updates");
        }

        // The raw loop: KeraLua's own calls on the same Lua state, over the same tables and Update functions.
        // KeraLua wraps a foreign state only through its thread constructor; it neither owns nor closes it.
        _rawOwner = new RawLua();
        var wrap = typeof(RawLua).GetConstructor(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, [typeof(IntPtr), typeof(RawLua)])
            ?? throw new InvalidOperationException("KeraLua has no state-wrapping constructor");
        _raw = (RawLua)wrap.Invoke([_mgr.luaEnv!.State, _rawOwner]);
        _fnRefs = new int[Count];
        _tableRefs = new int[Count];
        _raw.GetGlobal("targets");
        for (var i = 0; i < Count; i++)
        {
            _raw.RawGetInteger(-1, i + 1);
            _raw.GetField(-1, "Update");
            _fnRefs[i] = _raw.Ref(RawRegistry.Index);
            _tableRefs[i] = _raw.Ref(RawRegistry.Index);
        }
        _raw.Pop(1);
        Console.WriteLine("// Native Lua: " + LuaBridge.Native.LuaApi.NativeRelease() + " (" + LuaBridge.Native.LuaApi.NativePath() + ")");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var t in LuaTarget.Map.ToArray()) { t.QuickDestroy(); }
        _mgr.Free();
        _loop.Dispose();
        _rawOwner.Dispose();
        _content.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawKeraLuaLoop()
    {
        var L = _raw;
        for (var i = 0; i < _fnRefs.Length; i++)
        {
            L.RawGetInteger(RawRegistry.Index, _fnRefs[i]);
            L.RawGetInteger(RawRegistry.Index, _tableRefs[i]);
            if (L.PCall(1, 0, 0) != RawStatus.OK)
            {
                throw new InvalidOperationException(L.ToString(-1));
            }
        }
    }

    [Benchmark]
    public void LuaTargetsTick() => _mgr.Tick();
}
