using BenchmarkDotNet.Running;

// Run with: dotnet run -c Release --project bench/Kelvo.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
