/*
 * Builds a small release with ContentFixture, serves it from a DevServerHost in the same process,
 * and compares three served files byte for byte with those on disk. The locals are disposed in
 * reverse order, so the client and then the host are gone before the fixture they read from.
 */
using DevServer;
using Tools.Tests.ContentBuild;

namespace Tools.Tests.DevServer;

/// <summary>The DevServer serves a built release's signed manifest and signature beside its version list.</summary>
[Collection(ContentBuildCollection.Name)]
public sealed class DevServerReleaseTests
{
    [Fact]
    public async Task The_release_manifest_and_signature_are_served_beside_the_version_list()
    {
        using var f = new ContentFixture();
        var (code, _, err) = f.Build();
        Assert.True(code == 0, err);
        var options = DevServerOptions.Parse(["--port", "0", "--content", f.Release], out var error);
        Assert.Null(error);
        await using var host = await DevServerHost.StartAsync(options!);
        using var http = new HttpClient();

        foreach (var name in new[] { "version.txt", ZU.ReleaseManifest.FileName, ZU.ReleaseManifest.SignatureFileName })
        {
            var served = await http.GetByteArrayAsync(host.ContentUrl("windows") + name);
            // Compared as bytes, not text, because a signature over the manifest holds only for
            // its exact bytes.
            Assert.Equal(File.ReadAllBytes(Path.Combine(f.ReleaseWindows, name)), served);
        }
    }
}
