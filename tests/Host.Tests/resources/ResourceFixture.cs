using Engine.Bundles;

namespace Host.Tests.Resources;

/// <summary>
/// A content sandbox (save folder and packaged data, a reset host, no cipher key), a headless frame
/// loop, a console capture and a fresh resource manager with its debug output on.
/// </summary>
internal sealed class ResourceFixture : IDisposable
{
    public ResourceFixture()
    {
        Content = new ContentSandbox(cipherKey: false);
        Console = new ConsoleCapture();
        Loop = HeadlessLoop.Running();
        ZutConfig.Instance.OpenDebugInfo = true;
        Base.LogMgr.UseSettingForRun("ResourceMgr");
    }

    public ContentSandbox Content { get; }
    public string SaveDir => Content.SaveDir;
    public string PackagedDir => Content.PackagedDir;
    public string PlatformDir => Content.PlatformDir;
    public ConsoleCapture Console { get; }
    public HeadlessLoop Loop { get; }
    public ResourceManager Mgr => ResourceManager.Instance;

    /// <summary>Listed path (with hash) of each bundle name.</summary>
    public Dictionary<string, string> Paths => Content.Paths;

    /// <summary>See <see cref="ContentSandbox.WriteRelease"/>.</summary>
    public void WriteRelease(string root, params (string Name, string[] Deps, Action<BundleBuilder> Fill)[] bundles) =>
        Content.WriteRelease(root, bundles);

    /// <summary>Steps frames until <paramref name="done"/> holds (bundle reads finish on worker threads).</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 5000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Loop.Step();
            Thread.Yield();
        }
        Assert.True(done(), "the condition did not hold within " + maxFrames + " frames");
    }

    public void Dispose()
    {
        if (ResourceManager.HasInstance) { ResourceManager.Instance.Free(); }
        Content.Dispose();
        Loop.Dispose();
        Console.Dispose();
    }
}
