/*
 * Runs the shared contract on the file-backed SettingsStore and adds what only a file can show:
 * damage, leftover temporary files, failing writes and unreadable paths. Tests set up bytes or
 * folders by hand and then construct a store, because the constructor reads the file, moves a
 * damaged one aside and clears leftovers. A log capture has to start before the step it watches,
 * and its lines are then counted to check that a problem is reported once.
 */
using System.Text;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Storage;

namespace ReefAir.Engine.Tests.Storage;

public sealed class SettingsStoreTests : SettingsStoreContract, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case starts in an empty
    /// folder of its own.
    /// </summary>
    private readonly TempFolder temp = new();

    private string FilePath => temp.File("settings.json");

    public void Dispose() => temp.Dispose();

    protected override ISettingsStore Create() => new SettingsStore(FilePath);

    /// <summary>
    /// The cast holds because Create returns a SettingsStore. A new instance on the same path knows
    /// only what reached the disk.
    /// </summary>
    protected override ISettingsStore Reopen(ISettingsStore store) => new SettingsStore(((SettingsStore)store).FilePath);

    [Fact]
    public void Folder_is_created_at_the_first_write()
    {
        var path = temp.File(Path.Combine("a", "b", "settings.json"));
        var s = new SettingsStore(path);
        // Opening a missing file must not create it; the first setter makes the two missing
        // folders and the file.
        Assert.False(File.Exists(path));
        s.SetInt("Route0", 1);
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Each row has a name for the failure message and the file's bytes. Some rows are valid JSON
    /// with wrong content: 3000000000 is above int.MaxValue (2147483647), and one object lacks its
    /// format entry. The last row splices in 0xFF and 0xFE, bytes that never occur in UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "truncated", "{\"format\":1,\"ints\":{\"Route0\":3,\"Rou"u8.ToArray() },
        { "zeros after a power cut", new byte[512] },
        { "not json", "Route0=3"u8.ToArray() },
        { "not an object", "[1,2,3]"u8.ToArray() },
        { "no format", "{\"ints\":{\"Route0\":3}}"u8.ToArray() },
        { "wrong value type", "{\"format\":1,\"ints\":{\"Route0\":\"three\"}}"u8.ToArray() },
        { "int too big", "{\"format\":1,\"ints\":{\"Route0\":3000000000}}"u8.ToArray() },
        { "trailing garbage", "{\"format\":1}xyz"u8.ToArray() },
        { "invalid utf-8", [.. "{\"format\":1,\"texts\":{\"a\":\""u8, 0xFF, 0xFE, .. "\"}}"u8] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_moved_aside_logged_once_and_read_as_empty(string why, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        SettingsStore s;
        using (var log = Log.StartCapture())
        {
            s = new SettingsStore(FilePath);
            var line = Assert.Single(log.Lines);
            Assert.Contains("damaged", line, StringComparison.Ordinal);
        }
        Assert.Equal(-1, s.GetInt("Route0", -1));
        // The file is moved and not copied, which leaves the path free for the next save.
        Assert.False(File.Exists(FilePath), why);
        var aside = Assert.Single(Directory.GetFiles(temp.Path, "settings.json.damaged-*"));
        // The bytes must be kept exactly, so that the damaged settings can still be examined or
        // rescued.
        Assert.Equal(content, File.ReadAllBytes(aside));

        // The store works normally afterwards and the next run reads it without complaint.
        s.SetInt("Route0", 2);
        using (var log = Log.StartCapture())
        {
            Assert.Equal(2, new SettingsStore(FilePath).GetInt("Route0"));
            Assert.Empty(log.Lines);
        }
    }

    [Fact]
    public void A_real_file_cut_short_anywhere_is_never_read_as_good()
    {
        var s = new SettingsStore(FilePath);
        s.SetInt("Route0", 3);
        s.SetFloat("SoundVolume", 0.25f);
        s.SetString("Name", "x");
        var whole = File.ReadAllBytes(FilePath);
        // Tries the prefixes of a real file from 0 bytes upwards, so cuts fall inside names,
        // numbers and punctuation alike.
        for (var cut = 0; cut < whole.Length; cut++)
        {
            // Whitespace at the very end carries nothing; any other cut loses the closing brace.
            if (Encoding.UTF8.GetString(whole, cut, whole.Length - cut).Trim().Length == 0) continue;
            // A folder for each cut keeps the damaged copy of one pass away from the next.
            using var folder = new TempFolder();
            var path = folder.File("settings.json");
            File.WriteAllBytes(path, whole[..cut]);
            using var log = Log.StartCapture();
            var r = new SettingsStore(path);
            // A cut may fall after a complete Route0 entry; even then no part of the file may be
            // used.
            Assert.False(r.HasKey("Route0") || r.HasKey("SoundVolume") || r.HasKey("Name"), $"cut at {cut}");
            Assert.Single(log.Lines);
        }
    }

    [Fact]
    public void Damaged_files_of_the_same_second_do_not_overwrite_each_other()
    {
        File.WriteAllText(FilePath, "bad 1");
        using (Log.StartCapture()) _ = new SettingsStore(FilePath);
        File.WriteAllText(FilePath, "bad 2");
        using (Log.StartCapture()) _ = new SettingsStore(FilePath);
        // Sorted because GetFiles promises no order. The differing contents show that both files
        // survived, whatever names they were given.
        var kept = Directory.GetFiles(temp.Path, "settings.json.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["bad 1", "bad 2"], kept);
    }

    [Fact]
    public void Leftover_temporary_file_of_a_crash_is_ignored_and_removed()
    {
        var s = new SettingsStore(FilePath);
        s.SetInt("Route0", 3);
        var half = temp.File("settings.json.0123456789abcdef0123456789abcdef.tmp");
        // The half-written file says 1 where the real one says 3, so reading 3 proves that it was
        // not used.
        File.WriteAllText(half, "{\"format\":1,\"ints\":{\"Route0\":1,\"Rou");
        using var log = Log.StartCapture();
        var r = new SettingsStore(FilePath);
        Assert.Equal(3, r.GetInt("Route0"));
        Assert.False(File.Exists(half));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Every_committed_change_is_on_disk_before_the_setter_returns()
    {
        var s = new SettingsStore(FilePath);
        s.SetInt("Route0", 1);
        // A new store for each check sees only the disk, so a setter that returned before its save
        // finished would be caught.
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("Route0"));
        s.SetInt("Route0", 2);
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("Route0"));
        s.DeleteKey("Route0");
        Assert.False(new SettingsStore(FilePath).HasKey("Route0"));
        Assert.Empty(Directory.GetFiles(temp.Path, "*.tmp"));
    }

    [Fact]
    public void Setting_the_value_a_key_holds_writes_nothing()
    {
        var s = new SettingsStore(FilePath);
        s.SetFloat("SoundVolume", 0.5f);
        // Whether or not the file looks touched since, a value it already holds is not written again.
        var marked = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The old time works as a write detector, since saving the file would set it to the
        // present.
        File.SetLastWriteTimeUtc(FilePath, marked);
        s.SetFloat("SoundVolume", 0.5f);
        s.SetFloat("SoundVolume", 0.5f);
        Assert.Equal(marked, File.GetLastWriteTimeUtc(FilePath));
        // A real change must move the time, which proves that the detector works.
        s.SetFloat("SoundVolume", 0.6f);
        Assert.NotEqual(marked, File.GetLastWriteTimeUtc(FilePath));
    }

    [Fact]
    public void A_failing_disk_keeps_values_in_memory_and_logs_once()
    {
        // A file where the folder should be makes every write fail.
        var blocker = temp.File("blocked");
        File.WriteAllText(blocker, "");
        var s = new SettingsStore(Path.Combine(blocker, "settings.json"));
        using var log = Log.StartCapture();
        s.SetInt("Route0", 1);
        s.SetInt("Route1", 2);
        Assert.Equal(1, s.GetInt("Route0"));
        Assert.Equal(2, s.GetInt("Route1"));
        // Two saves failed but one line is logged, so a broken disk does not fill the log with a
        // line for each change.
        var line = Assert.Single(log.Lines);
        Assert.Contains("could not be saved", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_never_overwritten()
    {
        var good = new SettingsStore(FilePath);
        good.SetInt("Route0", 3);
        var before = File.ReadAllBytes(FilePath);

        SettingsStore blind;
        // Holding the file open with no sharing makes the constructor's read fail although the
        // content is good.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        using (var log = Log.StartCapture())
        {
            blind = new SettingsStore(FilePath);
            Assert.Single(log.Lines);
        }
        Assert.False(blind.IsPersistent);
        // The file is free again by now, but this store never saw its content. Saving would
        // replace good settings with an almost empty set, so the change stays in memory.
        blind.SetInt("Route0", 0);
        Assert.Equal(0, blind.GetInt("Route0"));
        Assert.Equal(before, File.ReadAllBytes(FilePath));
    }

    [LinuxFact]
    public async Task A_settings_path_that_is_a_fifo_is_refused_instead_of_waited_on()
    {
        var fifo = temp.Fifo("settings.json");
        // Opening a FIFO for reading normally blocks until a writer appears, so the work runs on
        // another thread. The setter is included because saving could block on the path too.
        var open = Task.Run(() =>
        {
            using var log = Log.StartCapture();
            var s = new SettingsStore(fifo);
            s.SetInt("Route0", 1);
            return (s, log.Lines.ToList());
        });
        // WhenAny returns whichever task ends first, so a blocked store fails the test after 20
        // seconds instead of hanging the run.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))));
        var (store, lines) = await open;
        Assert.False(store.IsPersistent);
        Assert.Equal(1, store.GetInt("Route0"));
        Assert.Contains(lines, l => l.Contains("is not a regular file", StringComparison.Ordinal));
    }
}
