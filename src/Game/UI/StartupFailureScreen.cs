using System.Numerics;
using Brask.Utility;
using CityPatrol.Engine;

/// <summary>
/// What the player sees when start-up cannot go on (a broken data file, an unreadable profile): which file,
/// what is wrong with it, and that the saved game was left alone. Esc quits with exit code 1; without a
/// window the run ends with that code at once.
/// </summary>
public sealed class StartupFailureScreen : OverlayComponent<StartupFailureScreen>
{
    public const string Title = "CityPatrol can't start";
    public const string SaveUntouched = "Your saved game has not been changed.";
    public const string QuitHint = "Press Esc to quit.";
    public const int ExitCode = 1;

    public string FilePath { get; private set; } = "";

    public string Problem { get; private set; } = "";

    /// <summary>Shows the screen (once: a later failure of the same run keeps the first) and logs the stop.</summary>
    public static StartupFailureScreen Show(string filePath, string problem)
    {
        if (Current is { IsAlive: true } shown) return shown;
        Log.Error($"Start-up stopped: {filePath}: {problem}");
        var screen = ObjectUtility.CreateStaticObject<StartupFailureScreen>("StartupFailure");
        screen.FilePath = filePath;
        screen.Problem = problem;
        // However the window is closed now, the run failed.
        App.SetExitCode(ExitCode);
        if (App.IsHeadless) App.Quit(ExitCode);
        return screen;
    }

    protected override void OnFrame()
    {
        Input.CursorLocked = false;
        if (Input.GetKeyDown(Key.Escape)) App.Quit(ExitCode);
    }

    protected override void Paint(IPainter2D painter)
    {
        float scale = painter.Height / 720f;
        painter.FillRect(new Rect(0, 0, painter.Width, painter.Height), new Color(0.07f, 0.06f, 0.08f));
        float left = painter.Width * 0.12f;
        float width = painter.Width * 0.76f;
        float y = painter.Height * 0.22f;
        painter.DrawText(Title, new Vector2(left, y), 48 * scale, new Color(1f, 0.45f, 0.4f));
        y += 80 * scale;
        y = DrawWrapped(painter, FilePath, left, y, width, 22 * scale, new Color(0.95f, 0.9f, 0.75f));
        y += 10 * scale;
        y = DrawWrapped(painter, Problem, left, y, width, 22 * scale, new Color(0.9f, 0.9f, 0.92f));
        y += 30 * scale;
        painter.DrawText(SaveUntouched, new Vector2(left, y), 24 * scale, new Color(0.55f, 0.95f, 0.6f));
        y += 60 * scale;
        painter.DrawText(QuitHint, new Vector2(left, y), 20 * scale, new Color(0.7f, 0.72f, 0.8f));
    }

    /// <summary>Draws the text in lines no wider than <paramref name="width"/>; returns the y below the last line.</summary>
    private static float DrawWrapped(IPainter2D painter, string text, float x, float y, float width, float size, Color color)
    {
        foreach (string line in WrapLines(text, width, s => painter.MeasureText(s, size).X))
        {
            painter.DrawText(line, new Vector2(x, y), size, color);
            y += size * 1.35f;
        }
        return y;
    }

    /// <summary>Breaks at spaces, and inside words (paths) too long for a line.</summary>
    internal static List<string> WrapLines(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        string line = "";
        foreach (string word in text.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate) <= width)
            {
                line = candidate;
                continue;
            }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && measure(line) > width)
            {
                int cut = line.Length - 1;
                while (cut > 1 && measure(line[..cut]) > width) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
