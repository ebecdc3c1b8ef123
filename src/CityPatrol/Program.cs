using System.CommandLine;
using CityPatrol;

return CommandLineApp.Run(args, Console.Out, Console.Error);
