using BenchmarkDotNet.Running;

namespace Pintaro.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Pintaro.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
