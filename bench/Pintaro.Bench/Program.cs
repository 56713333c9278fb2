using BenchmarkDotNet.Running;

namespace Pintaro.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Pintaro.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Pintaro.Bench -- --once tiny|pages   (TenThousandBench once, in this process)
    public static void Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "--once")
        {
            TenThousandBench.Once(args.Length > 1 ? args[1] : "tiny", args.Length > 2 ? int.Parse(args[2]) : 1);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
