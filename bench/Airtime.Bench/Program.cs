using Airtime.Bench;
using BenchmarkDotNet.Running;

if (args is ["--level-step-quick"]) LevelStepBench.Quick();
else if (!CourseGrowth.TryRun(args) && !CourseRuns.TryRun(args)) BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
