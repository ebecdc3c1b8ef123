using Brask.Traffic;
using CityPatrol;
using CityPatrol.Content;

// Developer tool: route searches between two points of the generated city.
if (args.Length > 0 && args[0] == "check-points") return CheckPoints.RunTool(args[1..], Console.Out, GameContent.CityLanes);

return CommandLineApp.Run(args, Console.Out, Console.Error);
