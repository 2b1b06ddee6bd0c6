using Raylib_cs;

namespace LoopQuest.Engine;

/// <summary>
/// A small window with one message, for a player who started the game from a desktop and would never see a
/// console line. It closes on a click, a key or the window's own close button; it runs no game loop and touches
/// no file.
/// </summary>
public static class MessageWindow
{
    const int Width = 640, Height = 220, Margin = 24, FontSize = 20;

    /// <summary>
    /// Shows <paramref name="text"/> until the player closes it (or <paramref name="maxFrames"/> frames pass).
    /// False when no window can be opened.
    /// </summary>
    public static bool Show(string title, string text, long? maxFrames = null)
    {
        using var probe = DisplayProbe.Open(out _);
        if (probe == null) return false;
        try
        {
            RaylibLog.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
            RaylibLog.Opening = true;
            Raylib.InitWindow(Width, Height, title);
            RaylibLog.Opening = false;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsWindowReady()) return false;
            Raylib.SetTargetFPS(30);
            var lines = Wrap(text, Width - 2 * Margin);
            for (long frame = 0; !Raylib.WindowShouldClose(); frame++)
            {
                if (maxFrames is { } n && frame >= n) break;
                if (frame > 0 && (Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left) || Raylib.GetKeyPressed() != 0)) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(245, 245, 245, 255));
                var y = Margin;
                foreach (var line in lines)
                {
                    Raylib.DrawText(line, Margin, y, FontSize, new Raylib_cs.Color(30, 30, 30, 255));
                    y += FontSize + 8;
                }
                Raylib.DrawText("Click or press a key to close.", Margin, Height - Margin - FontSize, FontSize, new Raylib_cs.Color(110, 110, 110, 255));
                Raylib.EndDrawing();
            }
            Raylib.CloseWindow();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureText(next, FontSize) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = next;
            }
            lines.Add(line);
        }
        return lines;
    }
}
