<<<<<<< HEAD
using BenchmarkDotNet.Running;

namespace Brakkon.Bench;

public static class Program
{
    // Pick benchmarks by name: dotnet run -c Release --project bench -- --filter '*Frame*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
=======
public static class B
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frame-probe") return FrameProbe.Run(args);
        return 0;
    }
>>>>>>> desktop
}
