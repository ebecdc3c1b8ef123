/*
 * Passes the command-line arguments to BenchCommands.Run, whose result becomes the process exit
 * code.
 */
using CityPatrol.Bench;

return BenchCommands.Run(args);
