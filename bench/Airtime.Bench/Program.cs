/*
 * Hands the command line to one runner, BenchmarkDotNet's switcher last.
 */
using Airtime.Bench;
using BenchmarkDotNet.Running;

// The flag matches only as the sole argument.
if (args is [Interleaved.Flag]) Interleaved.Run();
else if (!CourseGrowth.TryRun(args) && !CourseRuns.TryRun(args)) BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
