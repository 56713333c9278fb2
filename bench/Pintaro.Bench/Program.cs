using BenchmarkDotNet.Running;

namespace Pintaro.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Pintaro.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Pintaro.Bench -- --once tiny|pages   (TenThousandBench once, in this process)
    // dotnet run -c Release --project bench/Pintaro.Bench -- --trips [N]        (N round trips home <-> paint; what stays held every 20)
    public static void Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "--once")
        {
            TenThousandBench.Once(args.Length > 1 ? args[1] : "tiny", args.Length > 2 ? int.Parse(args[2]) : 1);
            return;
        }
        if (args.Length >= 1 && args[0] == "--trips")
        {
            var b = new RoundTripBench(); b.Setup();
            int trips = args.Length > 1 ? int.Parse(args[1]) : 120;
            for (int t = 1; t <= trips; t++)
            {
                b.HomeToPaintAndBack(); b.CountTextures();
                if (t % 20 == 0) System.Console.WriteLine($"trip {t}: heap {System.GC.GetTotalMemory(true) / 1048576.0:0.0} MiB, rss {System.Environment.WorkingSet / 1048576.0:0} MiB, threads {System.Diagnostics.Process.GetCurrentProcess().Threads.Count}");
            }
            b.Cleanup();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
