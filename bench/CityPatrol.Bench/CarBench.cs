using System.Text;
using Brask.CarPhysic;
using CityPatrol.Engine;

namespace CityPatrol.Bench;

/// <summary>
/// The driving test bench: drives the reference car and every catalogued car on the proving ground and prints one
/// table per car (columns kept stable so tunings compare over time) and a PASS or FAIL line per check.
/// Arguments name cars to run (all by default). Exit code 1 when any check fails.
/// </summary>
public static class CarBench
{
    public static int Run(string[] args)
    {
        Log.EchoToConsole = false;
        var library = CarTuningLibrary.LoadDefault();
        foreach (var error in library.Errors) Console.Error.WriteLine("error: " + error);
        var names = CarDrivingBench.CarNames(library);
        // Cars on the controller's own drive model have a bench of their own.
        var controllerCars = PickupBench.CarNames().ToList();
        names.RemoveAll(controllerCars.Contains);
        if (args.Length > 0)
        {
            names = names.Where(n => args.Contains(n, StringComparer.OrdinalIgnoreCase)).ToList();
            controllerCars = controllerCars.Where(n => args.Contains(n, StringComparer.OrdinalIgnoreCase)).ToList();
        }
        if (names.Count == 0 && controllerCars.Count == 0)
        {
            Console.Error.WriteLine("error: no such car (cars: " + string.Join(", ", CarDrivingBench.CarNames(library)) + ")");
            return 2;
        }

        bool allPassed = library.Errors.Count == 0;
        var output = new StringBuilder();
        foreach (var name in names)
        {
            var report = CarDrivingBench.Measure(name, library);
            report.Print(output);
            allPassed &= report.Passed;
        }
        foreach (var name in controllerCars)
        {
            var report = PickupBench.Measure(name);
            report.Print(output);
            allPassed &= report.Passed;
        }
        Console.Write(output.ToString());
        Console.WriteLine(allPassed ? "cars: all checks PASS" : "cars: some checks FAIL");
        return allPassed ? 0 : 1;
    }
}
