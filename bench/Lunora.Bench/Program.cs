using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Lunora.Bench.StoreBench).Assembly).Run(args);
