/// <summary>
/// Runs the benchmarks in this assembly chosen by the command-line arguments.
/// </summary>
internal static class Program { static void Main(string[] args) => BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args); }
