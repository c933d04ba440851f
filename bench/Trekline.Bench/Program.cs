/*
 * Sends `render` to the render comparison and other arguments to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "render") return Trekline.Bench.RenderComparison.Run(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(Trekline.Bench.EngineFrameBenchmark).Assembly).Run(args);
return 0;
