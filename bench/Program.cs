using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // The harness's own limit on building its generated project is 2 minutes, which a loaded machine overruns;
    // a --buildTimeout on the command line can raise it.
    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(20);

    public static void Main(string[] args) =>
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, ManualConfig.Create(DefaultConfig.Instance).WithBuildTimeout(BuildLimit));
}
