using BenchmarkDotNet.Running;

// Benchmarks: dotnet run -c Release --project bench/Kelvo.Benchmarks -- --filter '*'
// Fuzzing:    dotnet run -c Release --project bench/Kelvo.Benchmarks -- fuzz --parser all --count 1000000 --seed 1
if (args.Length > 0 && args[0] == "fuzz")
    return await Kelvo.Benchmarks.Fuzz.FuzzCommand.RunAsync(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
