using System.Net;
using System.Net.Sockets;
using Kiln.Hosting;

namespace Kiln.Tests.Hosting;

/// <summary>
/// Before a window opens, the X library is asked whether the display answers, so that a missing,
/// stopped, unknown or silent display is one plain sentence that names it, never a crash.
/// </summary>
public class DisplayCheckTests
{
    private static string? WithDisplay(string? display, Func<string?> check)
    {
        string? before = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            return check();
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", before);
        }
    }

    private static string DeadDisplay()
    {
        for (int n = 300; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
    }

    public static TheoryData<string?, string> Missing => new()
    {
        { null, "No display: DISPLAY is not set" },
        { " ", "No display: DISPLAY is not set" },
        { DeadDisplay(), "Cannot open the display " + DeadDisplay() },
        { "nowhere.invalid:0", "Cannot open the display nowhere.invalid:0" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_display_that_cannot_be_had_is_named_in_one_sentence(string? display, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? problem = WithDisplay(display, DisplayCheck.Problem);

        Assert.NotNull(problem);
        Assert.StartsWith(expected, problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void A_display_that_takes_the_connection_but_never_answers_is_given_up_after_the_answer_time()
    {
        if (!OperatingSystem.IsLinux()) return;
        // An X display N listens on TCP port 6000 + N; this one takes the connection (the system does, unasked) and says nothing.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        int port = ((IPEndPoint)silent.LocalEndpoint).Port;
        if (port <= 6000) return;

        string? problem = WithDisplay($"127.0.0.1:{port - 6000}", () => DisplayCheck.Problem(TimeSpan.FromSeconds(0.5)));

        Assert.Equal($"The display 127.0.0.1:{port - 6000} does not answer. Set DISPLAY to a running X server that lets this user connect.", problem);
    }
}
