/*
 * Puts the game's real start-up and saving under load, damage and faults, and prints what became
 * of the save file. Run picks one probe, and the number that probe returns is the exit code. The
 * kill probe starts this same program again as a child, so Run is the entry point for both sides,
 * which share a data folder and a pipe of printed coin counts. The other probes work inside this
 * process on static state such as UserData, Data and SaveDataUtil.Storage, so their cases run one
 * after another, and what a fault changes is put back before the next. Saves are handed to a
 * background writer, which is why Flush comes before a file is inspected.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kiln;
using Kiln.Hosting;

namespace Bench.Probes;

/// <summary>
/// Attacks on the player's save file, each through the real game, each printing its figures:
/// <list type="bullet">
/// <item><c>--probe kills --tries N --seed S</c>: a child process plays frames that each change and
/// save the record, as fast as a busy battle does; it is killed (SIGKILL) at a random moment, then
/// the file is checked: a whole valid record (else torn), present and never older than the one found
/// after the kill before (else lost), and how many frames it lags behind the child's last frame.</item>
/// <item><c>--probe mutations --tries N --seed S</c>: mutated save files, each loaded by a real
/// start-up and one frame: exceptions, start-ups that did not reach a level, records left invalid
/// in memory or on the disk.</item>
/// <item><c>--probe faults</c>: each fault of the data folder, with what the player gets.</item>
/// <item><c>--probe costs --tries N</c>: what a save costs the frame's thread (time and bytes) and
/// what its write costs the background writer.</item>
/// </list>
/// Exit code 0 when nothing was found, 1 otherwise, 2 for a bad command line.
/// </summary>
internal static class SaveProbes
{
    public const string Usage = "--probe kills|mutations|faults|costs [--tries N] [--seed S]";

    /// <summary>
    /// The child prints its counts and the parent parses them with this same culture, so the
    /// machine's language settings cannot come between them.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        // Has to be tested before the option loop, which would take the folder for an option name
        // without a value and refuse the line.
        if (args is ["save-child", var folder]) return SaveChild(folder);
        if (args.Length == 0) return BadLine();
        int tries = 0, seed = 1;
        // After the probe's name the arguments come in pairs of name and number, hence the step of
        // two. A name left without its number is refused.
        for (int i = 1; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, Inv, out int value)) return BadLine();
            if (args[i] == "--tries") tries = value;
            else if (args[i] == "--seed") seed = value;
            else return BadLine();
        }
        Log.ConsoleEnabled = false;
        // Zero or a negative number of tries means the probe's own default. The faults probe has a
        // fixed list of cases and uses neither number.
        return args[0] switch
        {
            "kills" => Kills(tries > 0 ? tries : 200, seed),
            "mutations" => Mutations(tries > 0 ? tries : 2001, seed),
            "faults" => Faults(),
            "costs" => Costs(tries > 0 ? tries : 2000),
            _ => BadLine(),
        };
    }

    private static int BadLine()
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }

    // ---- costs ----

    private static int Costs(int saves)
    {
        using var host = new HeadlessHost(GameBoot.ReferenceScreen);
        var record = new UserData { level = 12, coin = 340 };
        // Unmeasured rounds first, so that one-time costs such as JIT compilation stay mostly out
        // of the figures.
        for (int i = 0; i < 50; i++)
        {
            record.Save();
            UserData.WritePending();
            UserData.Flush();
        }
        long handOffTicks = 0, writeTicks = 0, handOffBytes = 0, writerBytes = 0;
        for (int i = 0; i < saves; i++)
        {
            record.coin = i;
            // The allocation counter is read before the clock starts and again after it has
            // stopped, so reading it is not part of the time. It covers this thread only; the
            // writer's bytes come from LastWriteAllocatedBytes below.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            record.Save();
            UserData.WritePending();
            handOffTicks += Stopwatch.GetTimestamp() - start;
            handOffBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            UserData.Flush();
            // Measured from the same start as the hand-over, so this is the time from Save to the
            // end of Flush and includes the hand-over, not the writer's share alone.
            writeTicks += Stopwatch.GetTimestamp() - start;
            writerBytes += UserData.SaveWriter.LastWriteAllocatedBytes;
        }
        // Handed over back to back, the writer stays busy: no wake-up of its thread in the figure.
        long busyTicks = 0;
        // No Flush inside this loop: waiting for each write would let the writer go idle again.
        // The one after the loop stays outside the timed part.
        for (int i = 0; i < saves; i++)
        {
            record.coin = i;
            long start = Stopwatch.GetTimestamp();
            record.Save();
            UserData.WritePending();
            busyTicks += Stopwatch.GetTimestamp() - start;
        }
        UserData.Flush();
        // Stopwatch ticks to microseconds per save. With a frequency of 1,000,000,000, 10,000,000
        // ticks over 2,000 saves are 10,000 µs in all and 5 µs each. The factor 1e6 is a double,
        // so nothing is lost to whole-number division.
        double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / saves;
        Console.WriteLine($"Handed over while the writer is busy: {us(busyTicks).ToString("F2", Inv)} µs a save on the frame's thread");
        Console.WriteLine($"Save costs over {saves} saves: the frame's thread {us(handOffTicks).ToString("F2", Inv)} µs and {(double)handOffBytes / saves:F0} B a save; " +
                          $"the whole write (temporary file, flush to disk, rename, folder flush) {us(writeTicks).ToString("F0", Inv)} µs and {(double)writerBytes / saves:F0} B on the writer's thread");
        return 0;
    }

    // ---- kills ----

    /// <summary>The child: starts the game on <paramref name="folder"/>, then every frame raises the coins by one, saves and prints the count.</summary>
    private static int SaveChild(string folder)
    {
        // Standard output is the channel to the parent, which reads it line by line.
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost(GameBoot.ReferenceScreen, folder);
        GameBoot.Start();
        host.Step();
        // Without AutoFlush the latest counts would sit in this process's buffer and vanish with
        // the kill, and the parent would compare the file with a frame that is too old.
        var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        // Tells the parent that start-up and the first frame are done. The word in front keeps the
        // line from being parsed as a coin count.
        stdout.WriteLine($"start {Data.user.coin}");
        while (true)
        {
            // The order matters: the count is printed only after its save was requested and the
            // frame has run, so a reported number stands for a finished frame. The loop has no
            // exit of its own; the parent's kill ends it.
            Data.user.AddCoins(1);
            Data.user.Save();
            host.Step();
            stdout.WriteLine(Data.user.coin.ToString(Inv));
            Thread.Sleep(1);
        }
    }

    private static int Kills(int tries, int seed)
    {
        // The seed fixes the delays before the kills, not the point the child has reached by then,
        // so two runs with one seed can still differ.
        var random = new Random(seed);
        // One folder serves all tries. Each child goes on from the file the last kill left behind,
        // which is what makes coin counts comparable from one try to the next.
        string folder = Path.Combine(Path.GetTempPath(), "gunfloat-kills-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string save = Path.Combine(folder, UserData.SavePath);
        string self = Environment.ProcessPath!;
        string dll = typeof(SaveProbes).Assembly.Location;
        int torn = 0, lost = 0, leftTemp = 0, maxLag = 0, killedInStart = 0;
        long lagSum = 0;
        int lagCount = 0;
        // -1 means that no whole record has been seen yet. Until then a missing file is not
        // counted as lost, since the child may have been killed before its first save.
        int previous = -1;
        Console.WriteLine($"Kill probe: {tries} tries, seed {seed}, data folder {folder}");
        for (int t = 0; t < tries; t++)
        {
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            // When this program was started through the dotnet host, the process path is dotnet
            // itself, and the assembly must come first among its arguments. A native launcher
            // takes the probe's arguments directly.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(dll);
            foreach (string a in new[] { "--probe", "save-child", folder }) info.ArgumentList.Add(a);
            using var child = Process.Start(info)!;
            // The last count the child reported, or -1 for none. It is written by the reader
            // thread and read here, hence the Volatile calls.
            int last = -1;
            bool started = false;
            // Reads on a thread of its own because this one sleeps until the kill. Emptying the
            // pipe all the time also keeps the child from blocking on a full one. ReadLine gives
            // null once the dead child's end is closed, and the thread ends.
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) != null)
                {
                    if (line.StartsWith("start ", StringComparison.Ordinal)) started = true;
                    else if (int.TryParse(line, NumberStyles.Integer, Inv, out int n)) Volatile.Write(ref last, n);
                }
            }) { IsBackground = true };
            reader.Start();
            // Most kills fall among the rapid saves; a few fall into the start-up, before or during its load.
            Thread.Sleep(random.Next(10) == 0 ? random.Next(0, 400) : random.Next(400, 1500));
            // The file may be inspected only when the child is gone, so WaitForExit follows the
            // kill. Join then gives the reader up to two seconds to take in the lines still in the
            // pipe, or the last frame would look older than it was.
            child.Kill();
            child.WaitForExit();
            reader.Join(2000);
            if (!started) killedInStart++;
            int lastFrame = Volatile.Read(ref last);

            // A temporary file left over is to be expected from a kill in the middle of a write,
            // so it is reported but does not fail the probe.
            if (File.Exists(save + SaveDataUtil.TempSuffix)) leftTemp++;
            string? text = File.Exists(save) ? File.ReadAllText(save) : null;
            UserData? record = null;
            try
            {
                if (text != null) record = JsonRecord.Deserialize<UserData>(text);
            }
            catch (System.Text.Json.JsonException)
            {
            }
            // Whole means that the text parses, holds values in range, and has exactly one line
            // break, at its very end. A record with the remains of another after it fails on the
            // line breaks, and one cut short fails on parsing.
            bool whole = record != null && text!.EndsWith('\n') && text.IndexOf('\n') == text.Length - 1 && Valid(record);
            if (text != null && !whole)
            {
                torn++;
                Console.WriteLine($"  try {t}: torn record: {SaveDataUtil.Describe(text)}");
            }
            else if (record == null && previous >= 0)
            {
                lost++;
                Console.WriteLine($"  try {t}: no save file after the kill");
            }
            else if (record != null)
            {
                // The child only ever adds coins, so a smaller count means an older record. An
                // equal one is fine: the kill came before a newer save reached the disk.
                if (record.coin < previous)
                {
                    lost++;
                    Console.WriteLine($"  try {t}: the record went back from {previous} to {record.coin} coins");
                }
                // Without a reported frame there is nothing to compare with. If the child last
                // printed 57 and the file holds 55, the lag is 2; if it was killed after saving 58
                // but before printing it, the file is ahead and the lag counts as 0.
                if (lastFrame >= 0)
                {
                    int lag = Math.Max(0, lastFrame - record.coin);
                    maxLag = Math.Max(maxLag, lag);
                    lagSum += lag;
                    lagCount++;
                }
                // Follows the file even when it went back, so one step back is counted once and
                // not again in each later try.
                previous = record.coin;
            }
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        Console.WriteLine($"Kills: {tries} (of them {killedInStart} before the first frame was reported); records torn: {torn}; records lost or gone back: {lost}; " +
                          $"temporary files left for the next start to remove: {leftTemp}; the file behind the child's last reported frame: " +
                          $"at most {maxLag} frames, on average {(lagCount == 0 ? 0 : (double)lagSum / lagCount).ToString("F2", Inv)}; final coins {previous}");
        return torn == 0 && lost == 0 ? 0 : 1;
    }

    /// <summary>
    /// The kill and mutation probes share this definition of a sound record. The property pattern
    /// is false for a null list, so All runs only on a list with the right number of slots.
    /// </summary>
    private static bool Valid(UserData r) =>
        r.level >= 1 && r.coin >= 0 && r.weapons is { Count: UserData.SlotCount } && r.weapons.All(w => w is >= 0 and <= 6);

    // ---- mutations ----

    private const string Seed0 = "{\"level\":12,\"coin\":340,\"weapons\":[1,2,3,4,5,6,0,0,1,1,2,2,3,3,4]}";

    private static int Mutations(int tries, int seed)
    {
        var random = new Random(seed);
        int exceptions = 0, noLevel = 0, invalidInMemory = 0, invalidOnDisk = 0, keptAside = 0, savingOff = 0, longLines = 0;
        int longest = 0;
        var watch = Stopwatch.StartNew();
        Console.WriteLine($"Mutation probe: {tries} mutated save files, seed {seed}, each through a real start-up and one frame");
        for (int t = 0; t < tries; t++)
        {
            // Only the mutations draw from this generator, so the same seed and number of tries
            // give the same sequence of files, and a failing try can be repeated.
            string text = Mutate(random, Seed0);
            using var log = Log.Capture();
            using var host = new HeadlessHost(GameBoot.ReferenceScreen);
            string save = Path.Combine(host.DataFolder, UserData.SavePath);
            Directory.CreateDirectory(Path.GetDirectoryName(save)!);
            // Must be in place before GameBoot.Start, because loading this file is what the try is
            // about.
            File.WriteAllText(save, text);
            try
            {
                GameBoot.Start();
                host.Step();
                if (Data.level == null) noLevel++;
                if (!Valid(Data.user)) invalidInMemory++;
                UserData.Flush();
                // With saving switched off the game leaves the file alone, so its content is not
                // judged and the run is only counted.
                if (!UserData.SavingOn) savingOff++;
                else if (!File.Exists(save) || !ValidText(File.ReadAllText(save))) invalidOnDisk++;
                if (File.Exists(save + SaveDataUtil.BrokenSuffix)) keptAside++;
            }
            catch (Exception e)
            {
                exceptions++;
                Console.WriteLine($"  try {t}: {e.GetType().Name}: {SaveDataUtil.Describe(e.Message)} from {SaveDataUtil.Describe(text)}");
            }
            // Outside the try block, so the log is measured after an exception too. A mutation can
            // insert a name of up to 199,999 characters, and a long line here shows such text
            // reaching the log.
            foreach (var line in log.Messages)
            {
                longest = Math.Max(longest, line.Length);
                if (line.Length > 500) longLines++;
            }
        }
        Console.WriteLine($"Mutations: {tries} in {watch.Elapsed.TotalSeconds.ToString("F0", Inv)} s; exceptions: {exceptions}; start-ups without a level: {noLevel}; " +
                          $"records left invalid in memory: {invalidInMemory}, on the disk: {invalidOnDisk}; files kept aside: {keptAside}; " +
                          $"runs with saving off: {savingOff}; log lines over 500 characters: {longLines} (longest {longest})");
        // The counts cannot be negative, so the sum is zero only when all four are. Files kept
        // aside, runs with saving off and long log lines are reported without failing the probe.
        return exceptions + noLevel + invalidInMemory + invalidOnDisk == 0 ? 0 : 1;
    }

    private static bool ValidText(string text)
    {
        try
        {
            // Stricter than Valid: writing the parsed record out again must give the same text,
            // character for character. A file with sound values but other spacing or an unknown
            // extra property therefore fails, as it is not what the serializer writes.
            return text.EndsWith('\n') && Valid(JsonRecord.Deserialize<UserData>(text)) && JsonRecord.Serialize(JsonRecord.Deserialize<UserData>(text)) + "\n" == text;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Values at and just past the edges: 6 and 7 around the highest weapon, 2147483647 and
    /// 2147483648 around the int range. Others are fractions, exponents, other JSON types, or, like
    /// 01, 0x10 and NaN, not valid JSON at all.
    /// </summary>
    private static readonly string[] Numbers =
    [
        "0", "-1", "1", "6", "7", "-2147483648", "2147483647", "2147483648", "-2147483649", "9223372036854775808",
        "1e400", "-0", "1.5", "1e2", "0x10", "NaN", "\"5\"", "null", "true", "[]", "{}", "01",
    ];

    private static string Mutate(Random random, string text)
    {
        // One to three changes, each made to the result of the one before. A later round can
        // therefore meet an empty text, which MutateOnce has to bear.
        int rounds = 1 + random.Next(3);
        for (int r = 0; r < rounds; r++) text = MutateOnce(random, text);
        return text;
    }

    private static string MutateOnce(Random random, string text)
    {
        var b = new StringBuilder(text);
        // Next(0) would give 0 as well, but there is no character at 0 in an empty text, so the
        // cases that overwrite or remove check the length themselves. Inserting at 0 works either
        // way.
        int at = text.Length == 0 ? 0 : random.Next(text.Length);
        switch (random.Next(14))
        {
            case 0: return text[..at];
            case 1:
                if (b.Length > 0) b[at] = (char)random.Next(0, 128);
                return b.ToString();
            // Characters up to 0x7FF take one or two bytes in UTF-8 and include no surrogates, so
            // the inserted character is written to the file as it is.
            case 2: return b.Insert(at, (char)random.Next(0, 0x800)).ToString();
            // The cut is limited to what is left: at the last character, a wish for eight removes
            // one.
            case 3: return text.Length == 0 ? text : b.Remove(at, Math.Min(b.Length - at, 1 + random.Next(8))).ToString();
            // Each number has one chance in four of being swapped, so about 4 of the 17 in the
            // untouched record change. Sometimes none does, and the text stays as it was.
            case 4: return System.Text.RegularExpressions.Regex.Replace(text, "-?\\d+", _ => random.Next(4) == 0 ? Numbers[random.Next(Numbers.Length)] : _.Value);
            case 5:
                {
                    // Three times in four a list of 0 to 39 slots, otherwise 16 to 4,999. The
                    // values run from -3 to 9 and so fall on both sides of the valid 0 to 6.
                    int count = random.Next(4) == 0 ? random.Next(16, 5000) : random.Next(0, 40);
                    var slots = string.Join(",", Enumerable.Range(0, count).Select(_ => random.Next(-3, 10).ToString(Inv)));
                    return System.Text.RegularExpressions.Regex.Replace(text, "\\[[^\\]]*\\]", "[" + slots + "]");
                }
            case 6: return text.Replace("\"level\"", random.Next(2) == 0 ? "\"Level\"" : "\"lvl\"", StringComparison.Ordinal);
            // Makes the list null and keeps the old array under an unknown name, so the text is
            // still well-formed JSON.
            case 7: return text.Replace("\"weapons\"", "\"weapons\":null,\"x\"", StringComparison.Ordinal);
            case 8: return new string('[', random.Next(1, 2000)) + text;
            // WriteAllText turns this character into a UTF-8 byte order mark at the start of the
            // file.
            case 9: return "\uFEFF" + text;
            case 10: return text + text;
            case 11: return b.Insert(at, "\"" + new string('x', random.Next(1, 200_000)) + "\":1,").ToString();
            case 12: return random.Next(3) switch { 0 => "{}", 1 => "", _ => "{\"Level\":9,\"COIN\":9}" };
            // Line breaks and spaces after a colon are legal JSON, so this changes the layout
            // while the values stay the same.
            default: return text.Replace(":", random.Next(2) == 0 ? ": " : ":\n", StringComparison.Ordinal);
        }
    }

    // ---- environment faults ----

    private static int Faults()
    {
        Console.WriteLine("Environment faults, each through a real start-up and one level played (clear with the debug key E):");
        Console.WriteLine($"  {"fault",-52} {"frames",6}  {"level",5}  {"saving",6}  {"file after",-22}  log");
        int bad = 0;
        // The list is produced lazily, and each case's actions run here, against the save path of
        // that case's own host.
        foreach (var (name, arrange, afterStart) in FaultCases())
        {
            using var log = Log.Capture(LogLevel.Error);
            using var host = new HeadlessHost(GameBoot.ReferenceScreen);
            string save = Path.Combine(host.DataFolder, UserData.SavePath);
            Directory.CreateDirectory(Path.GetDirectoryName(save)!);
            File.WriteAllText(save, Seed0 + "\n");
            // The debug key pressed below is the reason for the development setting. It is static,
            // so the old value is kept and put back in the finally block.
            bool wasDevelopment = Application.IsDevelopmentBuild;
            Application.IsDevelopmentBuild = true;
            string after;
            int frames = 0;
            try
            {
                // A fault arranged here meets the loading of the file; one from afterStart comes
                // after the first frame and meets only the saving.
                arrange(save);
                GameBoot.Start();
                host.Step();
                frames = 1;
                afterStart?.Invoke(save);
                var level = Data.level;
                host.KeyDown(Key.E);
                // Runs until Data.level is another object, which means the level was left, or for
                // 600 frames at most. A row showing 601 frames therefore never got to the next
                // level.
                for (int i = 0; i < 600 && ReferenceEquals(Data.level, level); i++, frames++) host.Step();
                UserData.Flush();
                // Reads through File and not through SaveDataUtil.Storage, so a storage made to
                // fail does not disturb the check. File.Exists is false for a folder, which is why
                // that is asked separately.
                after = File.Exists(save) ? (File.ReadAllText(save) == Seed0 + "\n" ? "the player's record" : $"level {SafeLevel(save)}") :
                    Directory.Exists(save) ? "a folder" : "none";
            }
            catch (Exception e)
            {
                after = "exception " + e.GetType().Name;
                // Only an exception fails the probe. What became of the record and of saving is
                // printed for the reader to judge.
                bad++;
            }
            finally
            {
                Application.IsDevelopmentBuild = wasDevelopment;
                // Storage is static, so without this the next case would start with the failing
                // one.
                SaveDataUtil.Storage = SaveStorage.Real;
                Unarrange(save);
            }
            string first = log.Errors.FirstOrDefault() ?? "-";
            Console.WriteLine($"  {name,-52} {frames,6}  {Data.user?.level ?? 0,5}  {(UserData.SavingOn ? "on" : "off"),6}  {after,-22}  " +
                              $"{log.Errors.Count()} error lines; first: {(first.Length > 150 ? first[..150] + "…" : first)}");
        }
        return bad == 0 ? 0 : 1;
    }

    private static string SafeLevel(string save)
    {
        try
        {
            // Only malformed JSON is turned into a word. Another error, such as a failed read,
            // goes up to the caller and is shown as that row's exception.
            return JsonRecord.Deserialize<UserData>(File.ReadAllText(save)).level.ToString(Inv);
        }
        catch (System.Text.Json.JsonException)
        {
            return "unreadable";
        }
    }

    /// <summary>
    /// A null exception means that the operation goes through to the real storage, so each case can
    /// choose which of the two fails.
    /// </summary>
    private sealed class FailingStorage(Exception? read, Exception? move) : SaveStorage
    {
        public override string ReadAllText(string full) => read != null ? throw read : base.ReadAllText(full);

        public override void Move(string from, string to)
        {
            if (move != null) throw move;
            base.Move(from, to);
        }
    }

    /// <summary>Each fault: its name, what is done before the start-up, and what after its first frame (or nothing).</summary>
    private static IEnumerable<(string, Action<string>, Action<string>?)> FaultCases()
    {
        // The control case: nothing is broken, and its row shows what the others should be
        // compared with.
        yield return ("none", _ => { }, null);
        yield return ("a folder in the save file's place", save =>
        {
            // The file has to go first, since a folder cannot take the name of an existing file.
            // The inner folder keeps the outer one from being empty, so neither a plain delete nor
            // a rename over it can succeed.
            File.Delete(save);
            Directory.CreateDirectory(Path.Combine(save, "x"));
        }, null);
        yield return ("reading the save file fails with an I/O error", _ => SaveDataUtil.Storage = new FailingStorage(new IOException("Input/output error"), null), null);
        yield return ("reading is denied and so is the move aside", _ =>
            SaveDataUtil.Storage = new FailingStorage(new UnauthorizedAccessException("Access denied"), new UnauthorizedAccessException("Access denied")), null);
        yield return ("a stale temporary file, partly written", save => File.WriteAllText(save + SaveDataUtil.TempSuffix, "{\"lev"), null);
        if (OperatingSystem.IsLinux())
            yield return ("the disk is full during play (temporary file on /dev/full)", _ => { }, save =>
            {
                // Flush lets the start-up's own writing finish before the temporary path is taken.
                // On Linux a write to /dev/full fails as if no space were left, so the next save
                // meets a full disk without filling one.
                UserData.Flush();
                File.CreateSymbolicLink(save + SaveDataUtil.TempSuffix, "/dev/full");
            });
        yield return ("the temporary file cannot be created during play", _ => { }, save =>
        {
            UserData.Flush();
            // A folder under the temporary file's name makes creating that file fail, while the
            // save file beside it stays untouched.
            Directory.CreateDirectory(save + SaveDataUtil.TempSuffix);
        });
        yield return ("a file in the save folder's place", save =>
        {
            string folder = Path.GetDirectoryName(save)!;
            // The recursive delete takes the record with it, so this start-up finds neither a save
            // file nor a folder to put one in.
            Directory.Delete(folder, true);
            File.WriteAllText(folder, "not a folder");
        }, null);
    }

    private static void Unarrange(string save)
    {
        try
        {
            // Does something only where a case put a folder at the temporary path. It runs in a
            // finally block after the catch, so an I/O error let through here would end the whole
            // probe instead of one row.
            if (Directory.Exists(save + SaveDataUtil.TempSuffix)) Directory.Delete(save + SaveDataUtil.TempSuffix, true);
        }
        catch (IOException)
        {
        }
    }
}
