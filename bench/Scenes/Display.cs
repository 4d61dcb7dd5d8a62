namespace Bench.Scenes;

/// <summary>Whether a window can be opened here.</summary>
public static class Display
{
    /// <summary>Why no window can be opened, or null when one can.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display: start one (Xvfb :99 -screen 0 1280x1024x24 &) and set DISPLAY=:99";
        // raylib takes the whole process down when it cannot reach the X server, so look for a
        // local display's socket first (":99" or ":99.0" listens on /tmp/.X11-unix/X99).
        if (display.StartsWith(':') && !File.Exists($"/tmp/.X11-unix/X{display[1..].Split('.')[0]}"))
            return $"display {display} is not running: start it (Xvfb {display.Split('.')[0]} -screen 0 1280x1024x24 &)";
        return null;
    }
}
