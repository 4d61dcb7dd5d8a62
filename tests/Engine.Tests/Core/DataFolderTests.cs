/*
 * Checks where persistent data goes: the headless host's temporary folder, a folder named by an
 * environment variable, or the per-user default.
 */
namespace Kiln.Tests.Core;

public class DataFolderTests : EngineTest
{
    private const string Variable = "KILN_TEST_DATA_DIR";

    [Fact]
    public void The_headless_host_works_in_a_fresh_temporary_folder_that_it_removes()
    {
        string folder = Host.DataFolder;

        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        Assert.Equal(Path.GetFullPath(folder), Application.PersistentDataPath);

        Log.Info("x");
        // The base class disposes the host again after the test, so a second Dispose has to be
        // harmless.
        Host.Dispose();
        Assert.False(Directory.Exists(folder));
    }

    [Theory]
    [InlineData("override")]
    [InlineData("")]
    [InlineData(null)]
    public void The_environment_variable_overrides_the_per_user_data_folder(string? value)
    {
        // Only the first case expects the override. An empty or null value counts as not set and
        // leads to the per-user folder.
        string? expected = value == "override" ? Path.Combine(Host.DataFolder, "elsewhere") : null;
        try
        {
            Environment.SetEnvironmentVariable(Variable, value == "override" ? expected : value);
            Application.Configure("Sampler", Variable);

            string perUser = Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
                "Sampler");
            Assert.Equal(expected ?? perUser, Application.PersistentDataPath);
        }
        finally
        {
            // The variable and the Application settings are shared by the whole process, so they
            // are put back even when the assertion fails, or later tests would see the wrong
            // folder.
            Environment.SetEnvironmentVariable(Variable, null);
            Application.Configure("Kiln", Variable);
            Application.SetPersistentDataPath(Host.DataFolder);
        }
    }
}
