// Run: dotnet run -c Release --project bench/Engine.Bench -- --filter "*Prefab*" (add --job short for a quick look)
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(QuietFloors.Engine.Bench.PrefabBenchmarks).Assembly).Run(args);
