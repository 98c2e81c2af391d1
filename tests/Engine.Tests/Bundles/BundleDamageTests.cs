/*
 * Feeds damaged bundles to the reader and checks that they are refused in an orderly way. Each
 * damage name turns a sound bundle into a broken one, which BundleFile.Parse must reject with
 * BundleFormatException and AssetBundle.LoadFromMemory must turn into null and one logged error. A
 * resealed bundle with an absurd count covers damage that the checksum cannot catch.
 */
using System.Buffers.Binary;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

[Collection(BundlesCollection.Name)]
public sealed class BundleDamageTests : IDisposable
{
    public void Dispose() => AssetBundle.UnloadAllAssetBundles(true);

    public static TheoryData<string> Damages => ["empty", "signature", "version", "truncated", "extended", "bitflip", "lengthfield"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_files_are_refused_with_an_error(string damage)
    {
        var d = BundleFixtures.AllKinds();
        // Byte 7 is the version and bytes 8 to 11 the body length, so flipping 0x10 in byte 10
        // changes the length by 1,048,576. A name without an arm here leaves the data sound and
        // fails the test.
        d = damage switch
        {
            "empty" => [],
            "signature" => [.. "KELBNDX"u8, .. d[7..]],
            "version" => [.. d[..7], 99, .. d[8..]],
            "truncated" => d[..^5],
            "extended" => [.. d, 0],
            "bitflip" => Flip(d, d.Length / 2),
            "lengthfield" => Flip(d, 10),
            _ => d,
        };
        Assert.Throws<BundleFormatException>(() => BundleFile.Parse(d));
        var errors = new List<string>();
        void OnLog(string c, string s, LogType t) { if (t == LogType.Error) { errors.Add(c); } }
        // The event is static, so the handler must come off even when an assertion fails.
        Debug.MessageReceived += OnLog;
        try { Assert.Null(AssetBundle.LoadFromMemory(d)); }
        finally { Debug.MessageReceived -= OnLog; }
        Assert.Single(errors);
    }

    [Fact]
    public void A_huge_count_with_a_valid_checksum_is_refused_without_allocating_it()
    {
        // Asset count at the start of the body after the bundle name, set to 2^32-1 and re-sealed.
        var d = new BundleBuilder("x").AddText("a", "1").Build();
        var countAt = BundleFormat.HeaderSize + 2 + 1;
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(countAt), uint.MaxValue);
        // Without a new checksum the file would be refused before its count is read.
        BundleFuzzTests.Reseal(d);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<BundleFormatException>(() => BundleFile.Parse(d));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    [Fact]
    public void A_missing_file_is_an_error_not_an_exception()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(Path.GetTempPath(), "no-such-dir-kel", "x.ab")));
    }

    private static byte[] Flip(byte[] d, int at)
    {
        var c = (byte[])d.Clone();
        c[at] ^= 0x10;
        return c;
    }
}
