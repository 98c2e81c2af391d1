using BenchmarkDotNet.Running;
using Benchmarks;

// Every benchmark class in this assembly is listed; pick with --filter, e.g. --filter '*Crc*'.
if (args.Length > 0 && args[0] == BundleLoadInterleaved.Switch) { return BundleLoadInterleaved.Run(args[1..]); }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
