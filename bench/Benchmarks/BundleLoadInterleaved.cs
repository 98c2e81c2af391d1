using System.Diagnostics;
using System.Globalization;

namespace Benchmarks;

/// <summary>
/// <see cref="BundleLoadBenchmark"/>'s synchronous cases in one process, interleaved round by round
/// (the order rotates), so the file read, the engine's open and the resource manager's load see the
/// same machine load; prints per case the median and range of a round, and per round the ratio to
/// the read of that same round (median and interquartile range). A busy shared machine drifts by
/// more than the differences between separately launched benchmarks.
/// Run: <c>dotnet run -c Release --project bench/Benchmarks -- --interleaved-bundle-load [rounds]</c>.
/// </summary>
public static class BundleLoadInterleaved
{
    public const string Switch = "--interleaved-bundle-load";

    // Rounds run before the measured ones, so the code is compiled at its final tier.
    private const int Warmup = 40;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        foreach (var graph in new[] { "shared", "chain" })
        {
            var b = new BundleLoadBenchmark { Graph = graph };
            b.Setup();
            try
            {
                (string Name, Func<long> Op)[] cases =
                [
                    ("ReadAllBytes", b.ReadAllBytes),
                    ("LoadFromFile", () => b.LoadFromFile()),
                    ("ResourceManagerLoadAb", () => b.ResourceManagerLoadAb()),
                ];
                var times = cases.Select(_ => new List<double>()).ToArray();
                for (var r = -Warmup; r < rounds; r++)
                {
                    for (var k = 0; k < cases.Length; k++)
                    {
                        var i = (k + Math.Max(r, 0)) % cases.Length;
                        var sw = Stopwatch.StartNew();
                        cases[i].Op();
                        var ms = sw.Elapsed.TotalMilliseconds;
                        if (r >= 0) { times[i].Add(ms); }
                    }
                }
                for (var i = 0; i < cases.Length; i++)
                {
                    var t = times[i].Order().ToArray();
                    var ratios = times[i].Zip(times[0], (a, c) => a / c).Order().ToArray();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{graph,-6} {cases[i].Name,-22} median {Q(t, 0.5),6:F2} ms (min {t[0]:F2}, max {t[^1]:F2})  ratio to the same round's read: median {Q(ratios, 0.5):F2}x (interquartile {Q(ratios, 0.25):F2} to {Q(ratios, 0.75):F2})"));
                }
            }
            finally
            {
                b.Cleanup();
            }
        }
        return 0;
    }

    private static double Q(double[] sorted, double q) => sorted[(int)Math.Round(q * (sorted.Length - 1))];
}
