/*
 * Checks how ResourceConfig derives its target name, folders and URLs from the Application values
 * and DataPath. Those inputs are static, so each test sets them before reading a property, and
 * Dispose puts the state back afterwards.
 */
namespace Host.Tests.Resources;

[Collection(EngineGlobalsCollection.Name)]
public sealed class ResourceConfigTests : IDisposable
{
    /// <summary>
    /// Keep gets a getter and a setter for Application.platform, the value both tests overwrite.
    /// </summary>
    private readonly Overrides _engine = new Overrides().Keep(() => Application.platform, v => Application.platform = v);

    public void Dispose()
    {
        // The host reset runs before the kept platform value is released, so that value has the
        // last word.
        HostState.Reset();
        _engine.Dispose();
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "android")]
    [InlineData(RuntimePlatform.IPhone, "ios")]
    public void Mobile_targets_name_the_platform_folder(RuntimePlatform platform, string target)
    {
        Application.platform = platform;
        Application.streamingAssetsPath = "jar:file:///base.apk!/assets";
        Assert.Equal(target, ResourceConfig.TargetName);
        Assert.Equal("jar:file:///base.apk!/assets/" + target, ResourceConfig.AppDataPath);
        Assert.Equal(ResourceConfig.AppDataPath, ResourceConfig.AppDataURL);
    }

    [Fact]
    public void Desktop_is_windows_except_on_macOS_and_the_paths_derive()
    {
        var target = OperatingSystem.IsMacOS() ? "macos" : "windows";
        Application.platform = RuntimePlatform.Desktop;
        Application.persistentDataPath = "/home/p/save";
        Application.streamingAssetsPath = "/opt/game/Data/";
        ResourceConfig.DataPath = "/src/Assets";

        Assert.Equal(target, ResourceConfig.TargetName);
        // The streaming path ends in a slash here and has none in the mobile test, yet a single
        // slash precedes the target in both.
        Assert.Equal("/opt/game/Data/" + target, ResourceConfig.AppDataPath);
        Assert.Equal("/home/p/save", ResourceConfig.SaveDataPath);
        Assert.Equal("/home/p/save", ResourceConfig.BuildPath);
        Assert.Equal("file:////home/p/save", ResourceConfig.SaveDataURL);
        Assert.Equal("/src/Assets/Game", ResourceConfig.AssetPath);
        Assert.Equal("/src/Assets/Game/Lua", ResourceConfig.LuaPath);
        Assert.Equal("/src/Assets/zut19/Lua", ResourceConfig.CorePath);
        Assert.Equal("/src/Assets/Game/Lua/ZutConfig", ResourceConfig.ZutConfigPath);
        Assert.Equal("Game/Lua", ResourceConfig.GameLua);
        Assert.Equal("hotfix.bytes", ResourceConfig.HotfixName);
        Assert.Equal("Assets/assetMapping.asset", ResourceConfig.AssetMappingPath);
    }
}
