namespace Benchmarks;

/// <summary>The localisation hash of a typical text against the runtime's own string hash.</summary>
[MemoryDiagnoser]
public class HashKeyBenchmark
{
    private readonly string _text = "这是一段用于本地化的普通长度文本，包含一些标点。Hello!";

    [Benchmark(Baseline = true)]
    public int RuntimeHash() => _text.GetHashCode();

    [Benchmark]
    public int CalcHashCode() => HashKey.CalcHashCode(_text);

    [Benchmark]
    public string GetKey() => HashKey.GetKey(_text);
}
