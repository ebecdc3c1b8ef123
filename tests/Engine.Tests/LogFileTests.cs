/*
 * Writes more than one log file may hold into a temporary folder, then reads both files back to
 * see where the lines went.
 */
namespace CityPatrol.Engine.Tests;

public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("logfile").FullName;

    public void Dispose()
    {
        // Closed before the folder goes, as an open file can block deletion on some platforms.
        Log.CloseFile();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_log_growing_past_1_MB_during_a_run_moves_to_a_numbered_file_and_goes_on_in_a_new_one()
    {
        string path = Path.Combine(_folder, "citypatrol.log");
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            Log.OpenFile(path);
            string line = new('x', 1000);
            // Each message is at least 1005 characters, so 1100 of them pass 1.1 million bytes and
            // force one turn.
            for (int i = 0; i < 1100; i++) Log.Message($"{i:0000} {line}");
            Log.Message("after the turn");
            Log.CloseFile();
        }
        finally
        {
            Log.EchoToConsole = echo;
        }

        Assert.InRange(new FileInfo(path + ".1").Length, Log.MaxFileBytes, Log.MaxFileBytes + 64 * 1024); // other tests may log into it meanwhile
        string rest = File.ReadAllText(path);
        Assert.Contains("after the turn", rest, StringComparison.Ordinal);
        Assert.DoesNotContain(" 0000 ", rest, StringComparison.Ordinal); // the first lines went with the full file
    }
}
