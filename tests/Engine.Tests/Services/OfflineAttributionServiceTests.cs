/*
 * Checks how the offline attribution service records launches in a JSON file. Tests start a
 * service with a fixed clock, wait until the record is written, and read the file back through
 * Record. The wait matters because Start may return before the file is on disk. Other tests cover
 * refused tokens, an unreadable file and a shutdown straight after Start.
 */
using Kiln.Services;

namespace Kiln.Tests.Services;

public sealed class OfflineAttributionServiceTests : Core.EngineTest
{
    private const string Token = "abc123def456";

    /// <summary>
    /// Only the minute varies, and the UTC kind matches the Z of the recorded times: At(7) is
    /// recorded as 20:07:00Z.
    /// </summary>
    private static DateTime At(int minute) => new(2026, 12, 24, 20, minute, 0, DateTimeKind.Utc);

    private static string FileText => File.ReadAllText(OfflineAttributionService.FullPath);

    /// <summary>
    /// Reads and parses the file on each access, so every assertion sees what is on disk at that
    /// moment.
    /// </summary>
    private static AttributionRecord Record => JsonRecord.Deserialize<AttributionRecord>(FileText);

    /// <summary>
    /// An upper limit for the wait, not a delay: WaitRecorded is expected to return as soon as the
    /// record is written.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>A service started with <paramref name="config"/> whose record has reached the disk.</summary>
    private static OfflineAttributionService Started(DateTime at, AttributionConfig config)
    {
        var service = new OfflineAttributionService(() => at);
        service.Start(config);
        Assert.True(service.WaitRecorded(Patience));
        return service;
    }

    [Fact]
    public void The_first_launch_is_the_install_and_each_launch_after_it_is_counted_with_a_fingerprint_never_the_token()
    {
        Started(At(1), new AttributionConfig(Token, AttributionEnvironment.Production));
        Assert.Equal("2026-12-24T20:01:00Z", Record.installedAt);
        Assert.Equal(1, Record.launches);
        Assert.Equal("production", Record.environment);
        Assert.Matches("^sha256:[0-9a-f]{8}$", Record.appTokenFingerprint);

        // A new service instance stands for a second launch of the game on the same file.
        var second = new OfflineAttributionService(() => At(7));
        second.Start(new AttributionConfig(Token, AttributionEnvironment.Sandbox));
        // A repeated Start on one instance must change nothing: launches ends at 2, not 3, and the
        // environment stays sandbox.
        second.Start(new AttributionConfig(Token, AttributionEnvironment.Production));
        Assert.True(second.WaitRecorded(Patience));
        Assert.Equal("2026-12-24T20:01:00Z", Record.installedAt);
        Assert.Equal("2026-12-24T20:07:00Z", Record.lastLaunchAt);
        Assert.Equal(2, Record.launches);
        Assert.Equal("sandbox", Record.environment);

        Assert.DoesNotContain(Token, FileText);
        // The record must be alone in its folder, so writing it may leave no temporary file
        // behind.
        Assert.Equal([OfflineAttributionService.FullPath], Directory.GetFiles(Path.GetDirectoryName(OfflineAttributionService.FullPath)!));
    }

    [Fact]
    public void Different_tokens_have_different_fingerprints()
    {
        // The tokens differ only in their last character, so the fingerprint has to depend on the
        // whole token.
        Assert.NotEqual(SecretText.Fingerprint("abc123def456", "p"), SecretText.Fingerprint("abc123def457", "p"));
        Assert.Equal(SecretText.Fingerprint("abc123def456", "p"), SecretText.Fingerprint("abc123def456", "p"));
    }

    /// <summary>
    /// The third token has the accepted length but capital letters, the fourth has accepted
    /// characters but is too short. The error gives the length instead of the token.
    /// </summary>
    [Theory]
    [InlineData(null, "no app token")]
    [InlineData("", "no app token")]
    [InlineData("ABC123DEF456", "12 characters")]
    [InlineData("abc123", "6 characters")]
    public void Without_a_valid_token_it_says_once_that_it_cannot_attribute_and_records_nothing(string? token, string reason)
    {
        using var log = Log.Capture();
        var service = new OfflineAttributionService();
        service.Start(new AttributionConfig(token, AttributionEnvironment.Production));
        service.Start(new AttributionConfig(token, AttributionEnvironment.Production));
        // A zero timeout must succeed, because a refused start leaves no write to wait for.
        Assert.True(service.WaitRecorded(TimeSpan.Zero));
        var line = Assert.Single(log.Errors);
        Assert.Contains("Cannot attribute", line);
        Assert.Contains(reason, line);
        if (!string.IsNullOrEmpty(token)) Assert.DoesNotContain(token, line);
        Assert.False(File.Exists(OfflineAttributionService.FullPath));
        Assert.False(service.IsStarted);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_reported_and_replaced_by_a_new_install()
    {
        // WriteAllText does not create folders, so the folder has to exist before the broken file
        // is planted.
        Directory.CreateDirectory(Path.GetDirectoryName(OfflineAttributionService.FullPath)!);
        File.WriteAllText(OfflineAttributionService.FullPath, "{ not json");
        using var log = Log.Capture();
        Started(At(3), new AttributionConfig(Token, AttributionEnvironment.Production));
        Assert.Contains(log.Errors, e => e.Contains("could not be read"));
        // Nothing is salvaged from the broken file: the count begins at 1 and this launch becomes
        // the install.
        Assert.Equal(1, Record.launches);
        Assert.Equal("2026-12-24T20:03:00Z", Record.installedAt);
    }

    [Fact]
    public void The_engine_s_shutdown_waits_for_the_record_so_a_launch_ended_at_once_is_counted()
    {
        var service = (OfflineAttributionService)PlatformServices.Attribution;
        service.Start(new AttributionConfig(Token, AttributionEnvironment.Production));
        Assert.True(service.IsStarted);
        // There is no WaitRecorded before this, so the record can be relied on below only if
        // disposing the engine waits for the write.
        Engine.Dispose();
        Assert.Equal(1, Record.launches);
    }
}
