using Host.Tests.Lua;

namespace Host.Tests.Devtools;

/// <summary>The debug tools exist in development builds only.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class DebugToolsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_development_build_installs_the_console_with_its_options_page_and_fills_the_starter_slot(bool development)
    {
        using var lua = new LuaManagerFixture(development);
        using var loop = new HeadlessLoop(750, 1334);

        DebugTools.OnStartup();
        // The switch the game's Lua uses to ask for the console: in a release build there is nothing to start.
        App.Instance.StartDebugConsole();

        Assert.Equal(development, Engine.DebugConsole.IsInstalled);
        Assert.Equal(development, App.DebugConsoleStarter != null);
        Assert.Equal(development, Engine.DebugConsole.Tabs.Contains("Kel"));
    }
}
