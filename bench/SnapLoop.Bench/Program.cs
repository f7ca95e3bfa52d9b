using BenchmarkDotNet.Running;
using SnapLoop.Bench;

// "scenario NAME" runs a whole-scenario timing; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "scenario")
{
    return ScenarioRunner.Run(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(ScenarioRunner).Assembly).Run(args);
return 0;
