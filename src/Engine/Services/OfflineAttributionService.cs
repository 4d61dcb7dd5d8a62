using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kiln.Services;

/// <summary>What the offline attribution service keeps in its file: the install, the launches, and whom they were for.</summary>
public sealed class AttributionRecord
{
    /// <summary>"sandbox" or "production".</summary>
    public string environment = "";

    /// <summary>The app token's fingerprint (<see cref="SecretText.Fingerprint"/>), never the token.</summary>
    public string appTokenFingerprint = "";

    /// <summary>When the first launch was recorded (UTC, ISO 8601).</summary>
    public string installedAt = "";

    /// <summary>When the latest launch was recorded (UTC, ISO 8601).</summary>
    public string lastLaunchAt = "";

    /// <summary>Launches recorded, the install's included.</summary>
    public int launches;
}

/// <summary>
/// An install-attribution service that never leaves the machine: each start records a launch in
/// <see cref="FilePath"/> under the data folder, the first one as the install, with the environment
/// and a fingerprint of the app token (never the token itself). The file is written whole to a
/// temporary file and then moved over the old one, so it is never half written. As an outside SDK
/// does, it records in the background: <see cref="Start"/> returns at once, and the engine's shutdown
/// waits for the record (<see cref="WaitRecorded"/>). Without an app token, or with one that is not 12
/// lower-case letters and digits, it cannot attribute: it says so once in the log, at the start, and
/// records nothing.
/// </summary>
public sealed class OfflineAttributionService : IAttributionService
{
    /// <summary>The file, relative to the data folder.</summary>
    public const string FilePath = "Attribution/attribution.txt";

    /// <summary>Length of a valid app token.</summary>
    public const int AppTokenLength = 12;

    private const string FingerprintPurpose = "attribution app token";

    private static readonly Regex AppTokenShape = new("^[a-z0-9]{12}$", RegexOptions.CultureInvariant);
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>How long the engine's shutdown waits for a launch's record to reach the disk.</summary>
    public static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(2);

    private readonly Func<DateTime> _clock;
    private bool _refusalLogged;
    private Task? _recording;

    /// <param name="clock">The time of day in UTC; the system clock when null.</param>
    public OfflineAttributionService(Func<DateTime>? clock = null) => _clock = clock ?? (() => DateTime.UtcNow);

    /// <summary>Whether a launch of this run was recorded.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The configuration of the start that was recorded, if any.</summary>
    public AttributionEnvironment? Environment { get; private set; }

    public static bool IsWellFormedAppToken(string? appToken) => appToken != null && AppTokenShape.IsMatch(appToken);

    /// <summary>The full path of the file in the current data folder.</summary>
    public static string FullPath => Path.Combine(Application.PersistentDataPath, FilePath);

    public void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsStarted) return;
        string? token = config.AppToken;
        if (!IsWellFormedAppToken(token))
        {
            if (_refusalLogged) return;
            _refusalLogged = true;
            string why = string.IsNullOrEmpty(token)
                ? "no app token"
                : $"an app token that is not {AppTokenLength} lower-case letters and digits ({token.Length} characters)";
            Log.Error($"[OfflineAttribution] Cannot attribute with {why}: nothing is recorded.");
            return;
        }
        IsStarted = true;
        Environment = config.Environment;
        // The time of the launch is its start, whenever the record is written.
        DateTime now = _clock();
        var environment = config.Environment;
        _recording = Task.Run(() => Record(token!, environment, now));
    }

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for this run's launch to be recorded; true when it is on
    /// the disk (or there is nothing to record).
    /// </summary>
    public bool WaitRecorded(TimeSpan timeout) => _recording?.Wait(timeout) ?? true;

    private static void Record(string token, AttributionEnvironment environment, DateTime at)
    {
        string now = at.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        var record = Read() ?? new AttributionRecord { installedAt = now };
        record.environment = environment == AttributionEnvironment.Production ? "production" : "sandbox";
        record.appTokenFingerprint = SecretText.Fingerprint(token, FingerprintPurpose);
        record.lastLaunchAt = now;
        record.launches = Math.Max(record.launches, 0) + 1;
        Write(JsonRecord.Serialize(record));
    }

    /// <summary>The record in the file; none when there is no file, and none with an error when it cannot be read as one.</summary>
    private static AttributionRecord? Read()
    {
        string path = FullPath;
        try
        {
            if (!File.Exists(path)) return null;
            return JsonRecord.Deserialize<AttributionRecord>(File.ReadAllText(path, Utf8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Error($"[OfflineAttribution] {path} could not be read ({e.GetType().Name}); a new install is recorded.");
            return null;
        }
    }

    private static void Write(string json)
    {
        string path = FullPath;
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Utf8.GetBytes(json + "\n"));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[OfflineAttribution] {path} could not be written: {e.Message}");
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
