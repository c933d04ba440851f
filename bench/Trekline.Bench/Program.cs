using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Trekline.Bench.EngineFrameBenchmark).Assembly).Run(args);
