/*
 * Checks that the ZutConfig slot of RuntimeRef returns the same object that was set, and that it
 * accepts null.
 */
namespace Host.Tests.Core;

public sealed class RuntimeRefTests
{
    /// <summary>
    /// Only GetB depends on its key, which lets the test show that a call through the slot reaches
    /// this object.
    /// </summary>
    private sealed class FakeConfig : IZutConfig
    {
        public bool GetB(string key) => key == "on";
        public int GetInt(string key) => 1;
        public long GetI(string key) => 2;
        public string? GetS(string key) => "s";
        public double GetF(string key) => 0.5;
        public LuaBridge.LuaTable? GetT(string key) => null;
        public bool IsUseAssetBundle() => true;
        public void LoadZutConfig() { }
    }

    [Fact]
    public void Slots_keep_what_was_last_set_through_property_or_setter()
    {
        // The slot is static and outlives the test, so the earlier value is kept and put back in
        // finally even when an assertion fails.
        var before = RuntimeRef.ZutConfig;
        try
        {
            var config = new FakeConfig();
            RuntimeRef.SetZutConfig(config);
            Assert.Same(config, RuntimeRef.ZutConfig);
            Assert.True(RuntimeRef.ZutConfig!.GetB("on"));
            RuntimeRef.ZutConfig = null;
            Assert.Null(RuntimeRef.ZutConfig);
        }
        finally
        {
            RuntimeRef.ZutConfig = before;
        }
    }
}
