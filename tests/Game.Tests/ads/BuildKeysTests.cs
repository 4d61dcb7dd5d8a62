/*
 * Runs the project's CheckAdBuildKeys target in a separate dotnet process, with the key and token
 * passed as properties, and judges it by exit code and output. A bad value must stop the build
 * under its own error code, without the value being printed where build logs would keep it.
 */
using System.Diagnostics;

/// <summary>The build's check of the ad key properties, run on the game's project file as a build runs it.</summary>
public sealed class BuildKeysTests
{
    /// <summary>
    /// Exactly 86 characters, so [..85] is one too short, and [..85] + "!" has the right length but
    /// a character that is not allowed.
    /// </summary>
    private const string GoodKey = "Abcdefghij-klmnopqrst_uvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghijklmnopqrstuv";

    /// <summary>
    /// Null leaves the property off the command line and must pass, whereas an empty key is passed
    /// as set and must fail. The bad tokens are one in capitals and one of 11 characters.
    /// </summary>
    public static TheoryData<string?, string?, string?> Cases => new()
    {
        { null, null, null },
        { GoodKey, "abc123def456", null },
        { GoodKey[..85], null, "ADKEYS1" },
        { GoodKey[..85] + "!", null, "ADKEYS1" },
        { "", null, "ADKEYS1" },
        { null, "ABC123DEF456", "ADKEYS2" },
        { null, "abc123def45", "ADKEYS2" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_key_or_token_of_the_wrong_shape_fails_the_build_with_a_message_that_names_the_property_not_the_value(string? key, string? token, string? error)
    {
        var (exitCode, output) = CheckKeys(key, token);
        if (error == null)
        {
            Assert.True(exitCode == 0, output);
            return;
        }
        Assert.NotEqual(0, exitCode);
        Assert.Contains("error " + error, output);
        Assert.Contains(error == "ADKEYS1" ? "AdSdkKey must be 86 characters" : "AttributionAppToken must be 12 characters", output);
        string? value = error == "ADKEYS1" ? key : token;
        // An empty value is left out because every string contains the empty string.
        if (!string.IsNullOrEmpty(value)) Assert.DoesNotContain(value, output);
    }

    private static (int, string) CheckKeys(string? key, string? token)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Without node reuse no build process stays behind after the command ends.
        foreach (var a in new[] { "msbuild", ProjectFile(), "-t:CheckAdBuildKeys", "-nologo", "-v:q", "-nodeReuse:false" }) start.ArgumentList.Add(a);
        if (key != null) start.ArgumentList.Add("-p:AdSdkKey=" + key);
        if (token != null) start.ArgumentList.Add("-p:AttributionAppToken=" + token);
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    private static string ProjectFile()
    {
        // Climbs from the test binaries' folder to the nearest one holding Game.slnx, so the test
        // does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return Path.Combine(dir.FullName, "src", "Game", "Game.csproj");
        throw new InvalidOperationException("The repository's root was not found above " + AppContext.BaseDirectory);
    }
}
