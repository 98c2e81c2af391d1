using Engine.Bundles;

namespace Host.Tests.Resources;

/// <summary>
/// Which bundle files the reader's refusal moves aside: only a damaged one in the save directory, with
/// the saved list, and the restart onto the packaged content happens only while the boot has not
/// reached the game's main script. (The whole road, with a real Player and a loopback server:
/// Player.Tests' SavedContentRepairTests.)
/// </summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class SavedBundlesTests : IDisposable
{
    private readonly ContentSandbox _s = new();
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();

    public void Dispose()
    {
        App.Instance.Release();
        _loop.Dispose();
        _s.Dispose();
    }

    public enum Place { Saved, Packaged }

    public enum Bytes { Damaged, Whole }

    [Theory]
    [InlineData(Place.Saved, Bytes.Damaged, false, true)]
    [InlineData(Place.Saved, Bytes.Damaged, true, true)]
    [InlineData(Place.Packaged, Bytes.Damaged, false, false)]
    [InlineData(Place.Saved, Bytes.Whole, false, false)]
    public void Only_a_damaged_saved_bundle_is_moved_aside_with_the_saved_list_and_only_the_boot_restarts(Place place, Bytes bytes, bool mainReached, bool movedAside)
    {
        var file = ContentSandbox.Write(place == Place.Saved ? _s.SaveDir : _s.PlatformDir, "game/res/ui_aa.ab", new BundleBuilder("game/res/ui.ab").AddText("a.txt", "a").Build());
        if (bytes == Bytes.Damaged)
        {
            var b = File.ReadAllBytes(file);
            b[^1] ^= 1;
            File.WriteAllBytes(file, b);
        }
        var list = Path.Combine(_s.SaveDir, "version.txt");
        File.WriteAllText(list, "1.0.1\ngame/res/ui_aa.ab|x|1\n");
        App.Instance.appRoot = new SceneObject("AppRoot");
        App.Instance.appRoot.AddComponent<ZuUIEvt>();
        Bootstrap.mainReached = mainReached;
        using var console = new ConsoleCapture();

        var ab = SavedBundles.Open(file);

        Assert.Equal(bytes == Bytes.Whole, ab != null);
        ab?.Unload(true);
        Assert.Equal(movedAside, File.Exists(file + ".bad"));
        Assert.Equal(movedAside, !File.Exists(file));
        Assert.Equal(movedAside, File.Exists(list + Bootstrap.DamagedListSuffix));
        Assert.Equal(movedAside && !mainReached, App.Instance._restart);
        if (movedAside)
        {
            var warning = Assert.Single(console.With("[ResourceManager] The saved bundle " + file + " is damaged (damaged bundle: checksum mismatch)"));
            Assert.Contains(mainReached ? "the next start boots the packaged content" : "the packaged content boots now", warning.Text, StringComparison.Ordinal);
        }
    }
}
