using System.Security.Cryptography;
using System.Text;
using Host.Tests.Lua;
using ServerKit;

namespace Host.Tests.Update;

/// <summary>
/// The sample's Lua updater against a release served from a real folder on a loopback server: it
/// installs a release only when the host verifies its signature and files; and the boot runs saved
/// code only when it matches the verified manifest saved with it.
/// </summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class ReleaseVerificationTests : IAsyncLifetime
{
    private const string Scripts = "game/scripts/game_g2.ab";
    private static readonly string[] Unchanged = ["game/scripts/bootstrap_b1.ab", "game/res/framework/launcher_l1.ab", "game/updater_u1.ab"];

    private readonly LuaManagerFixture _f = new();
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly ECDsa _key = ContentSandbox.NewReleaseKey();
    private TestServer _server = null!;
    private string _release = null!;
    private byte[] _bundle = null!;

    private string SavedList => Path.Combine(_f.SaveDir, "version.txt");

    public async Task InitializeAsync()
    {
        // Packaged: version 1.0.0 with the boot, launcher and updater bundles, and the release key.
        var packaged = new StringBuilder("1.0.0\n");
        foreach (var p in Unchanged)
        {
            ContentSandbox.Write(_f.PlatformDir, p, Encoding.UTF8.GetBytes("packaged " + p));
            packaged.Append(p).Append("|x|").Append(("packaged " + p).Length).Append('\n');
        }
        File.WriteAllText(Path.Combine(_f.PlatformDir, "version.txt"), packaged.ToString());
        _f.Content.PackageReleaseKey(_key);

        // The release 1.0.5: the same three bundles and a new script bundle, signed.
        _release = _f.Content.File("release");
        _bundle = File.ReadAllBytes(_f.WriteScriptBundle(_release, Scripts, ("game/Main.lua", "released = true")));
        var list = new StringBuilder("1.0.5\n");
        foreach (var p in Unchanged)
        {
            ContentSandbox.Write(_release, p, Encoding.UTF8.GetBytes("packaged " + p));
            list.Append(p).Append("|x|").Append(("packaged " + p).Length).Append('\n');
        }
        list.Append(Scripts).Append("|x|").Append(_bundle.Length).Append('\n');
        ContentSandbox.Write(_release, "version.txt", Encoding.UTF8.GetBytes(list.ToString()));
        ContentSandbox.SignRelease(_release, _key);

        _server = await TestServer.StartAsync(r => r.MapFolder("/r/", _release));
        DownloadManager.Instance.Init(new SceneObject("AppRoot"));
        _f.Mgr.Init();
        App.Instance.ResVer = "1.0.0";
        // The restart that follows an install is the boot's matter; here it is only recorded.
        var source = File.ReadAllText(Path.Combine(TestFiles.RepoRoot(), "samples/Game/Assets/Game/Lua/Updater/Updater.lua")).Replace("App:Restart()", "restarted = true", StringComparison.Ordinal);
        Assert.Contains("restarted = true", source, StringComparison.Ordinal);
        _f.Mgr.luaEnv!.Global["updaterSource"] = source;
        _f.Mgr.SimpleDoString("Updater = load(updaterSource, 'Updater.lua')()");
    }

    public async Task DisposeAsync()
    {
        App.Instance.Release();
        await _server.DisposeAsync();
        _loop.Dispose();
        _key.Dispose();
        _f.Dispose();
    }

    // Runs the updater on the served release text; answers what it told the game (true: installed).
    private bool Update()
    {
        _f.Mgr.luaEnv!.Global["remoteText"] = File.ReadAllText(Path.Combine(_release, "version.txt"));
        _f.Mgr.luaEnv.Global["url"] = _server.Url("r/");
        _f.Mgr.SimpleDoString("finished = nil Updater.Compare(url, remoteText, function() end, function(u) finished = u end)");
        _loop.StepUntil(() => _f.Global("finished") != null);
        return (bool)_f.Global("finished")!;
    }

    private static void ChangeSameSize(string file)
    {
        var b = File.ReadAllBytes(file);
        b[^1] ^= 0x5a;
        File.WriteAllBytes(file, b);
    }

    [Fact]
    public void A_correct_release_installs_and_its_saved_content_passes_the_boot_check()
    {
        Assert.True(Update());

        Assert.Equal(true, _f.Global("restarted"));
        Assert.Equal(File.ReadAllText(Path.Combine(_release, "version.txt")), File.ReadAllText(SavedList));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_release, ReleaseManifest.FileName)), File.ReadAllBytes(Path.Combine(_f.SaveDir, ReleaseManifest.FileName)));
        Assert.Null(ReleaseVerifier.CheckSaved(SavedList));
        Assert.False(Bootstrap.SetAsideDamagedSavedList());
        Assert.True(File.Exists(SavedList));
    }

    public enum Fault { OtherKey, ChangedBundle, ChangedBundleAndList, TruncatedSignature, MissingSignature, MissingManifest }

    [Theory]
    [InlineData(Fault.OtherKey, "the signature release.sig does not match the release manifest")]
    [InlineData(Fault.ChangedBundle, Scripts + " does not match its SHA-256 in the signed release manifest")]
    [InlineData(Fault.ChangedBundleAndList, "the version list does not match the one the signed release manifest names")]
    [InlineData(Fault.TruncatedSignature, "is truncated")]
    [InlineData(Fault.MissingSignature, "the release has no signature (release.sig)")]
    [InlineData(Fault.MissingManifest, "the release has no manifest (release.json)")]
    public void A_release_that_fails_verification_is_not_installed_and_the_game_plays_on_with_what_it_had(Fault fault, string reason)
    {
        var served = Path.Combine(_release, Scripts);
        switch (fault)
        {
            case Fault.OtherKey:
                using (var other = ContentSandbox.NewReleaseKey()) { ContentSandbox.SignRelease(_release, other); }
                break;
            case Fault.ChangedBundle:
                ChangeSameSize(served);
                break;
            case Fault.ChangedBundleAndList:
                // A changed bundle of another size, its CRC and size fixed in the version list.
                var changed = _f.WriteScriptBundle(_f.Content.File("evil"), Scripts, ("game/Main.lua", "pwned = true -- and more"));
                File.Copy(changed, served, true);
                var bytes = File.ReadAllBytes(served);
                var listFile = Path.Combine(_release, "version.txt");
                File.WriteAllText(listFile, File.ReadAllText(listFile).Replace(Scripts + "|x|" + _bundle.Length,
                    Scripts + "|" + Encryption.CalcCrc32(bytes, bytes.Length).ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + "|" + bytes.Length, StringComparison.Ordinal));
                break;
            case Fault.TruncatedSignature:
                var sig = Path.Combine(_release, ReleaseManifest.SignatureFileName);
                File.WriteAllText(sig, File.ReadAllText(sig)[..20]);
                break;
            case Fault.MissingSignature:
                File.Delete(Path.Combine(_release, ReleaseManifest.SignatureFileName));
                break;
            case Fault.MissingManifest:
                File.Delete(Path.Combine(_release, ReleaseManifest.FileName));
                break;
        }

        Assert.False(Update());

        var warning = Assert.Single(_f.Console.With("[Updater] the release 1.0.5 from " + _server.Url("r/") + " is refused: "));
        Assert.Contains(reason, warning.Text, StringComparison.Ordinal);
        Assert.Contains("playing on the installed content 1.0.0", warning.Text, StringComparison.Ordinal);
        Assert.Null(_f.Global("restarted"));
        Assert.False(File.Exists(SavedList));
        Assert.False(File.Exists(Path.Combine(_f.SaveDir, ReleaseManifest.FileName)));
        Assert.Equal("1.0.0", App.Instance.ResVer);
    }

    [Fact]
    public void A_bundle_changed_after_signing_and_planted_in_the_save_directory_is_refused_at_boot_and_the_packaged_content_boots()
    {
        // The release as installed, then the script bundle replaced in place with the same size.
        foreach (var f in Directory.EnumerateFiles(_release, "*", SearchOption.AllDirectories))
        {
            ContentSandbox.Write(_f.SaveDir, Path.GetRelativePath(_release, f), File.ReadAllBytes(f));
        }
        ChangeSameSize(Path.Combine(_f.SaveDir, Scripts));
        Application.version = "1.0.0";

        Bootstrap.CheckBootAbPath();

        var warning = Assert.Single(_f.Console.With("[Bootstrap] The saved version list " + SavedList + " is not a verified release: "));
        Assert.Contains(Scripts + " does not match its SHA-256", warning.Text, StringComparison.Ordinal);
        Assert.Contains("the packaged content boots", warning.Text, StringComparison.Ordinal);
        Assert.False(File.Exists(SavedList));
        Assert.True(File.Exists(SavedList + Bootstrap.UnverifiedListSuffix));
        Assert.Equal("1.0.0", App.Instance.ResVer);
        Assert.Equal(Path.Combine(_f.PlatformDir, "game/scripts/bootstrap_b1.ab"), Bootstrap.bootAbPath);

        // The bad file is kept aside, so the next update fetches it again and installs the release.
        var planted = Path.Combine(_f.SaveDir, Scripts);
        Assert.False(File.Exists(planted));
        Assert.True(File.Exists(planted + ReleaseVerifier.SetAsideSuffix));
        Assert.Contains("moved to " + planted + ReleaseVerifier.SetAsideSuffix, warning.Text, StringComparison.Ordinal);
        Assert.True(Update());
        Assert.Equal(_bundle, File.ReadAllBytes(planted));
        Assert.Null(ReleaseVerifier.CheckSaved(SavedList));
    }

    [Fact]
    public void A_file_refused_at_update_is_moved_aside_and_fetched_again_by_the_next_update()
    {
        var served = Path.Combine(_release, Scripts);
        ChangeSameSize(served);
        Assert.False(Update());
        Assert.True(File.Exists(Path.Combine(_f.SaveDir, Scripts + ReleaseVerifier.SetAsideSuffix)));

        File.WriteAllBytes(served, _bundle);
        Assert.True(Update());
        Assert.Equal(_bundle, File.ReadAllBytes(Path.Combine(_f.SaveDir, Scripts)));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Only_a_development_build_that_opts_out_installs_an_unsigned_release_and_it_says_so_on_every_boot(bool dev, bool optOut)
    {
        App.Instance.ReadBuildInfo("dev");
        App.Instance.buildInfo!["dev"] = dev;
        if (optOut) { App.Instance.buildInfo[ReleaseVerifier.AllowUnsignedKey] = true; }
        using (var other = ContentSandbox.NewReleaseKey()) { ContentSandbox.SignRelease(_release, other); }
        var accepted = dev && optOut;

        Assert.Equal(accepted, Update());
        Application.version = "1.0.0";
        Bootstrap.CheckBootAbPath();
        Bootstrap.CheckBootAbPath();

        Assert.Equal(accepted ? 2 : 0, _f.Console.With("[Bootstrap] This development build accepts unsigned downloaded content").Count);
        Assert.Equal(accepted, File.Exists(SavedList));
    }

    [Fact]
    public void A_release_marked_bad_is_not_offered_again()
    {
        File.WriteAllText(Path.Combine(_f.SaveDir, BootAttempts.BadReleaseFileName), "1.0.5\n");

        Assert.False(Update());

        Assert.Single(_f.Console.With("[Updater] the release 1.0.5 failed to boot here before; waiting for a newer one"));
        Assert.False(File.Exists(Path.Combine(_f.SaveDir, Scripts)));
    }

    [Fact]
    public void A_saved_release_without_a_saved_manifest_is_refused_at_boot()
    {
        foreach (var p in Unchanged.Append("version.txt").Append(Scripts))
        {
            ContentSandbox.Write(_f.SaveDir, p, File.ReadAllBytes(Path.Combine(_release, p)));
        }

        Assert.True(Bootstrap.SetAsideDamagedSavedList());

        Assert.Single(_f.Console.With("is not a verified release: no signed release manifest (release.json) is saved with it"));
    }
}
