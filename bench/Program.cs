using BenchmarkDotNet.Running;

namespace Brakkon.Bench;

public static class Program
{
    // Pick benchmarks by name: dotnet run -c Release --project bench -- --filter '*Frame*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
