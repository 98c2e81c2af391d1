namespace Benchmarks;

/// <summary>The content CRC over 64 MiB against the library CRC-32 and a plain copy of the same buffer.</summary>
[MemoryDiagnoser]
public class Crc32Benchmark
{
    private const int Size = 64 * 1024 * 1024;
    private byte[] _data = [];
    private byte[] _copy = [];

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Size];
        _copy = new byte[Size];
        new Random(42).NextBytes(_data);
    }

    [Benchmark(Baseline = true)]
    public uint LibraryCrc32() => System.IO.Hashing.Crc32.HashToUInt32(_data);

    [Benchmark]
    public uint CalcCrc32() => Encryption.CalcCrc32(_data, _data.Length);

    [Benchmark]
    public uint CalcCrc32Chained128KiB()
    {
        // The download path's shape: a stream checked chunk by chunk.
        uint c = 0;
        for (var start = 0; start < Size; start += 128 * 1024)
        {
            c = Encryption.CalcCrc32(_data, start + 128 * 1024, c, start);
        }
        return c;
    }

    [Benchmark]
    public int MemoryCopy()
    {
        _data.AsSpan().CopyTo(_copy);
        return _copy[Size - 1];
    }
}
