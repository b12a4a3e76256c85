using BenchmarkDotNet.Running;

namespace Grimscope.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Grimscope.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
