using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // bench/hotupdate.sh runs one client download per process, beside curl, outside BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "hotupdate-client")
            return HotUpdateClientRun.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
