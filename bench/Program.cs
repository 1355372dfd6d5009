using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Runs the benchmarks: "dotnet run -c Release --project bench -- --filter '*Name*'" (BenchmarkDotNet's switches;
/// add "--job short" for a quick run). Each benchmark class pairs our code with the baseline it must match or beat.
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
