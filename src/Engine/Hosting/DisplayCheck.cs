using System.Runtime.InteropServices;

namespace Kiln.Hosting;

/// <summary>
/// Asks the X library whether a window can be opened at all, before raylib tries: raylib's window
/// start fails with a crash, not an error, on a display that is not set, not running or does not
/// answer. Elsewhere than on Linux there is nothing to ask.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>How long a display (a remote one, say) may take to answer.</summary>
    public static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(10);

    /// <summary>Null when the display named by DISPLAY answers; else one line that says what is missing and what to do.</summary>
    public static string? Problem() => Problem(AnswerTime);

    /// <param name="answerTime">How long the display may take to answer.</param>
    public static string? Problem(TimeSpan answerTime)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "No display: DISPLAY is not set. Start the game from a desktop session, or set DISPLAY to a running X server (for example DISPLAY=:0).";

        var answer = Task.Run(() => CanConnect(display));
        if (!answer.Wait(answerTime))
            return $"The display {display} does not answer. Set DISPLAY to a running X server that lets this user connect.";
        return answer.Result switch
        {
            Connect.Yes => null,
            Connect.NoLibrary => "The X library (libX11.so.6) is missing, so no window can open. Install it: sudo apt-get install libx11-6",
            _ => $"Cannot open the display {display}: no X server answers there, or it refuses this user. Start it, or set DISPLAY to a running X server.",
        };
    }

    private enum Connect { Yes, No, NoLibrary }

    private static Connect CanConnect(string display)
    {
        try
        {
            nint handle = XOpenDisplay(display);
            if (handle == 0) return Connect.No;
            XCloseDisplay(handle);
            return Connect.Yes;
        }
        catch (DllNotFoundException)
        {
            return Connect.NoLibrary;
        }
        catch (EntryPointNotFoundException)
        {
            return Connect.NoLibrary;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
