/*
 * Checks how a build signs its release: the manifest and its signature, where the private key
 * comes from and who may read it, and which settings are refused. Each test builds the fixture
 * project, then reads the manifest and signature from the release folder and the public key from
 * the packaged buildInfo.json, and holds them against each other. Keys come from two places: the
 * build makes one in the project when none is named, or the keygen command makes one that is
 * passed with --signing-key.
 */
using System.Text.Json;
using ZU;

namespace Tools.Tests.ContentBuild;

[Collection(ContentBuildCollection.Name)]
public sealed class ReleaseSigningTests : IDisposable
{
    private readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The key file a build uses, and makes if it is missing, when no --signing-key is given.
    /// </summary>
    private string DefaultKey => Path.Combine(_f.Project, "signing.key");

    /// <summary>
    /// Reads the key from the latest packaged output, so a build must have succeeded first.
    /// </summary>
    private byte[] PublicKey()
    {
        var info = JsonDocument.Parse(File.ReadAllText(Path.Combine(_f.PackagedWindows, "buildInfo.json"))).RootElement;
        return Convert.FromBase64String(info.GetProperty(ReleaseManifest.BuildInfoKey).GetString()!);
    }

    [Fact]
    public void The_release_manifest_lists_every_saved_file_and_its_signature_verifies_with_the_packaged_key()
    {
        var (code, output, err) = _f.Build("--build-time", "2026-03-04T05:06:07Z");
        Assert.True(code == 0, err);
        var manifestBytes = File.ReadAllBytes(Path.Combine(_f.ReleaseWindows, ReleaseManifest.FileName));
        var manifest = ReleaseManifest.Parse(manifestBytes);
        Assert.Equal("1.2.3", manifest.Version);
        Assert.Equal("2026-03-04T05:06:07Z", manifest.BuildTime);
        // The signature covers the manifest's bytes as they stand in the file, so those are
        // passed, not the parsed manifest. Null means that it holds.
        Assert.Null(ReleaseManifest.CheckSignature(manifestBytes, ReleaseVerifier.DecodeSignature(File.ReadAllText(Path.Combine(_f.ReleaseWindows, ReleaseManifest.SignatureFileName))), PublicKey()));

        // Every file of the release but the manifest and signature, each as the client saves it (the packaged copy).
        var released = Directory.EnumerateFiles(_f.ReleaseWindows, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(_f.ReleaseWindows, p).Replace('\\', '/'))
            .Where(p => p is not ReleaseManifest.FileName and not ReleaseManifest.SignatureFileName)
            .Order(StringComparer.Ordinal).ToList();
        // Compares order as well as content: the manifest must list its paths in ordinal order,
        // with forward slashes on every platform.
        Assert.Equal(released, manifest.Files.Select(f => f.Path));
        foreach (var f in manifest.Files) { Assert.Null(manifest.CheckFile(f.Path, Path.Combine(_f.PackagedWindows, f.Path))); }
        Assert.Contains("made " + DefaultKey, output);
    }

    [Fact]
    public void The_key_is_made_on_first_use_owner_only_and_never_reaches_an_output_or_the_log()
    {
        var (code, output, err) = _f.Build();
        Assert.True(code == 0, err);
        Assert.True(File.Exists(DefaultKey));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DefaultKey));
        }
        var pem = File.ReadAllText(DefaultKey);
        // The first line of a PEM file is its header, so the second is the start of the encoded
        // key.
        var body = pem.Split('\n')[1];
        using var key = System.Security.Cryptography.ECDsa.Create();
        key.ImportFromPem(pem);
        // D is the private number itself. Looking for its raw bytes as well as the PEM text finds
        // the key in either form.
        var raw = key.ExportParameters(true).D!;
        // The search starts at the top of both folders, not at windows, so it takes in the build
        // cache too.
        foreach (var file in Directory.EnumerateFiles(_f.Packaged, "*", SearchOption.AllDirectories).Concat(Directory.EnumerateFiles(_f.Release, "*", SearchOption.AllDirectories)))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.False(bytes.AsSpan().IndexOf(raw) >= 0, file + " holds the private key");
            Assert.DoesNotContain(body, System.Text.Encoding.UTF8.GetString(bytes));
        }
        Assert.DoesNotContain(body, output + err);

        // A second build signs with the same key: the packaged public key stays.
        var first = PublicKey();
        // The new version changes the manifest, so this build has to sign again and cannot simply
        // keep the old signature.
        Assert.Equal(0, _f.Build("--version", "1.2.4").Code);
        Assert.Equal(first, PublicKey());
    }

    /// <summary>
    /// Permission bits for owner, group and others, three each. In octal these are 640, 604, 666
    /// and 602: the owner may read and write in each, and group or others get at least one right
    /// more than the 600 the build asks for.
    /// </summary>
    public static TheoryData<int> OpenModes => new() { 0b110_100_000, 0b110_000_100, 0b110_110_110, 0b110_000_010 };

    [Theory]
    [MemberData(nameof(OpenModes))]
    public void A_key_file_others_may_read_or_write_is_refused_and_nothing_is_written(int mode)
    {
        if (OperatingSystem.IsWindows()) { return; }
        var keyFile = Path.Combine(_f.Root, "studio.key");
        Assert.Equal(0, global::ContentBuild.ContentBuildCli.Run(["keygen", keyFile], TextWriter.Null, TextWriter.Null));
        File.SetUnixFileMode(keyFile, (UnixFileMode)mode);
        var (code, _, err) = _f.Build("--signing-key", keyFile);
        Assert.Equal(1, code);
        Assert.Contains(keyFile, err);
        Assert.Contains("chmod 600", err);
        // The fixture does not create this folder, so its absence shows that the key was refused
        // before any release was written.
        Assert.False(Directory.Exists(_f.Release));
    }

    [Fact]
    public void A_named_key_signs_and_a_missing_named_key_is_refused()
    {
        var keyFile = Path.Combine(_f.Root, "studio.key");
        var o = new StringWriter();
        Assert.Equal(0, global::ContentBuild.ContentBuildCli.Run(["keygen", keyFile], o, TextWriter.Null));
        // The last line keygen prints is the public key in base64.
        var printed = o.ToString().Trim().Split('\n')[^1];
        // keygen refuses to replace an existing key file. The build below still gives the public
        // key printed the first time, so the file was left alone.
        Assert.Equal(1, global::ContentBuild.ContentBuildCli.Run(["keygen", keyFile], TextWriter.Null, TextWriter.Null));

        Assert.Equal(0, _f.Build("--signing-key", keyFile).Code);
        Assert.Equal(printed, Convert.ToBase64String(PublicKey()));
        Assert.False(File.Exists(DefaultKey));

        var (code, _, err) = _f.Build("--signing-key", Path.Combine(_f.Root, "absent.key"));
        Assert.Equal(1, code);
        Assert.Contains("absent.key", err);
    }

    /// <summary>
    /// dev is a string because it is pasted without quotes into the JSON, where it becomes true or
    /// false.
    /// </summary>
    [Theory]
    [InlineData("true", 0)]
    [InlineData("false", 1)]
    public void Only_a_development_build_may_accept_unsigned_content(string dev, int expected)
    {
        _f.Write("content.json", $$"""{ "version": "1.2.3", "key": "{{ContentFixture.KeyHex}}", "buildInfo": { "dev": {{dev}}, "allowUnsignedContent": true } }""");
        var (code, _, err) = _f.Build();
        Assert.Equal(expected, code);
        if (expected != 0) { Assert.Contains("\"allowUnsignedContent\" is for development builds only", err); }
    }

    [Fact]
    public void The_default_build_time_is_the_newest_input_time()
    {
        var t = new DateTime(2025, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        // All inputs are first set a day back and then one is moved to t, so the expected time can
        // come from that file alone. The signing key, which this build makes in the project folder
        // with the present time, must not count as an input.
        foreach (var file in Directory.EnumerateFiles(_f.Project, "*", SearchOption.AllDirectories)) { File.SetLastWriteTimeUtc(file, t.AddDays(-1)); }
        File.SetLastWriteTimeUtc(Path.Combine(_f.Project, "Assets/Game/Res/Text/hello.txt"), t);
        Assert.Equal(0, _f.Build().Code);
        Assert.Equal("2025-05-06T07:08:09Z", ReleaseManifest.Parse(File.ReadAllBytes(Path.Combine(_f.ReleaseWindows, ReleaseManifest.FileName))).BuildTime);
    }
}
