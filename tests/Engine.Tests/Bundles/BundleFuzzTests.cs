/*
 * Mutates sound bundles at random and checks that reading them fails only in the expected way.
 * Mutants picks a seed, applies one to eight edits in order and may reseal the result; Check then
 * parses it, decodes each entry by its kind and measures what that allocated. An exception other
 * than BundleFormatException, or too much allocation, escapes Check and fails the sample.
 * BundleDamageTests uses Reseal as well.
 */
using System.Buffers.Binary;
using CsCheck;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

/// <summary>
/// Mutation fuzzing of real bundles. Half of the mutants are re-sealed (header length and
/// checksum recomputed) so the mutations reach the table of contents and the payload decoders
/// instead of stopping at the checksum.
/// </summary>
public sealed class BundleFuzzTests
{
    private static readonly byte[][] Seeds = [BundleFixtures.AllKinds(), BundleFixtures.Manifest(), new BundleBuilder("e").Build()];

    internal static void Reseal(byte[] d)
    {
        // Too short to hold the length and checksum fields, so there is nothing to seal.
        if (d.Length < BundleFormat.HeaderSize) { return; }
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(8), (uint)(d.Length - BundleFormat.HeaderSize));
        // The checksum covers the body only and must be taken after the last edit to it; the
        // signature and version in front are left as mutated.
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(12), BundleFile.Checksum(d.AsSpan(BundleFormat.HeaderSize)));
    }

    private static readonly Gen<(int Op, int Pos, byte Val, int Len)> Mutation =
        Gen.Select(Gen.Int[0, 5], Gen.Int[0, 1 << 20], Gen.Byte, Gen.Int[1, 64]);

    private static readonly Gen<byte[]> Mutants =
        Gen.Select(Gen.Int[0, Seeds.Length - 1], Mutation.Array[1, 8], Gen.Bool, (seed, muts, reseal) =>
        {
            var d = new List<byte>(Seeds[seed]);
            foreach (var (op, p, v, len) in muts)
            {
                // Taken afresh for each edit because earlier ones change the length. An empty list
                // gives 0, where inserting and removing nothing are still valid.
                var pos = d.Count == 0 ? 0 : p % d.Count;
                switch (op)
                {
                    case 0 when d.Count > 0: d[pos] ^= (byte)(1 << (v & 7)); break;
                    case 1 when d.Count > 0: d[pos] = v; break;
                    case 2: d.RemoveRange(pos, Math.Min(len, d.Count - pos)); break;
                    case 3: d.InsertRange(pos, Enumerable.Repeat(v, len)); break;
                    case 4 when d.Count >= 4:
                        // Overwrite a 32-bit field with a boundary value: lengths and counts are where readers break.
                        var q = Math.Min(pos, d.Count - 4);
                        // For example v = 6 gives 6 % 4 = 2, so 0x7FFFFFFF is written low byte
                        // first as FF FF FF 7F.
                        var val = (v % 4) switch { 0 => 0u, 1 => uint.MaxValue, 2 => 0x7FFFFFFFu, _ => (uint)len };
                        for (var i = 0; i < 4; i++) { d[q + i] = (byte)(val >> (8 * i)); }
                        break;
                    case 5: d.RemoveRange(pos, d.Count - pos); break;
                }
            }
            var r = d.ToArray();
            if (reseal) { Reseal(r); }
            return r;
        });

    /// <summary>Parses and decodes everything; only <see cref="BundleFormatException"/> may come out, and allocation stays within a bound of the input size.</summary>
    internal static void Check(byte[] data)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            var f = BundleFile.Parse(data);
            foreach (var e in f.Entries)
            {
                // Caught per entry, so one bad payload does not keep the following entries from
                // being decoded.
                try
                {
                    var p = f.Payload(e);
                    _ = e.Kind switch
                    {
                        AssetKind.Texture => AssetCodec.DecodeTexture(p),
                        AssetKind.Template or AssetKind.Scene => AssetCodec.DecodeTree(p),
                        AssetKind.Font => AssetCodec.DecodeFont(p),
                        AssetKind.Shader => AssetCodec.DecodeShader(p),
                        AssetKind.Manifest => AssetCodec.DecodeManifest(p),
                        _ => (object)p.Length,
                    };
                }
                catch (BundleFormatException) { }
            }
        }
        catch (BundleFormatException) { }
        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        // A 1,000-byte input may use 64,000 + 262,144 = 326,144 bytes; the fixed part leaves room
        // for small inputs and exceptions.
        if (used > 64L * data.Length + 256 * 1024) { throw new InvalidOperationException($"reading {data.Length} bytes allocated {used} bytes"); }
    }

    [Fact]
    public void Mutated_bundles_fail_cleanly() => Mutants.Sample(Check, iter: 3000, threads: 1);

    [Fact]
    public void Mutated_bundles_fail_cleanly_long_run()
    {
        if (!Fuzz.Long) { return; }
        // Samples may run in parallel here, since Check counts only its own thread's allocations.
        Mutants.Sample(Check, iter: 1_000_000);
    }

    /// <summary>
    /// A seed that did not parse would leave the mutants testing little but early refusal.
    /// </summary>
    [Fact]
    public void Unmutated_seeds_decode() => Assert.All(Seeds, s => Assert.NotNull(BundleFile.Parse(s)));
}
