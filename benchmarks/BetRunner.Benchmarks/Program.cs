using BenchmarkDotNet.Running;

// dotnet run -c Release --project benchmarks/BetRunner.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
