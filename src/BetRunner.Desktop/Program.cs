using BetRunner.Desktop;
using BetRunner.Engine.Diagnostics;

StartupTrace.Mark("main");
// One-time costs the game thread meets on its way to the first frame, paid on a worker meanwhile.
_ = BetRunner.Game.FirstUseWarmup.Start();

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (CommandLineException e)
{
    Console.Error.WriteLine($"BetRunner: {e.Message}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

if (options.WriteSoundsDir is not null) return SoundWriter.Run(options.WriteSoundsDir);
if (options.Bench) return Bench.Run(options);
if (options.Simulate is not null) return BetRunner.Desktop.Simulation.SimulationCommand.Run(options);

return new GameRun(options).Execute();
