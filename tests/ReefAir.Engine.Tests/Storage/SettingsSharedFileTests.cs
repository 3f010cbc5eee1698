/*
 * Puts several SettingsStore instances on one settings file and checks that a save by one keeps
 * what another wrote. The process tests start SettingsKeysChild, wait for it in AssertFinished and
 * then read the file through a new store. The other tests work in this process, creating the lock,
 * the temporary files or an obstructing file by hand.
 */
using System.Diagnostics;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Storage;

namespace ReefAir.Engine.Tests.Storage;

/// <summary>Two copies of the game share one settings file: neither loses the other's values or its own.</summary>
public sealed class SettingsSharedFileTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private readonly TempFolder temp = new();

    private string FilePath => temp.File("settings.json");

    public void Dispose() => temp.Dispose();

    private static void AssertFinished(Process child, string name)
    {
        // Reading starts before the wait, so a child cannot block on a full output pipe while this
        // process waits for it to exit.
        var output = child.StandardOutput.ReadToEndAsync();
        Assert.True(child.WaitForExit(Limit), $"{name} did not finish");
        Assert.Equal(0, child.ExitCode);
        Assert.Equal("failures 0", output.GetAwaiter().GetResult().Trim());
    }

    [Fact]
    public void Two_processes_changing_different_keys_both_keep_all_their_values()
    {
        const int rounds = 40;
        using var a = ChildProcess.Start([SettingsKeysChild.Command, FilePath, "a", $"{rounds}"]);
        using var b = ChildProcess.Start([SettingsKeysChild.Command, FilePath, "b", $"{rounds}"]);
        AssertFinished(a, "a");
        AssertFinished(b, "b");

        var store = new SettingsStore(FilePath);
        for (var k = 0; k < SettingsKeysChild.Keys; k++)
        {
            // The last round writes rounds - 1, so 39 for 40 rounds. A lost save would show as a
            // smaller number, or as -1 if the key is missing.
            Assert.Equal(rounds - 1, store.GetInt(SettingsKeysChild.Key("a", k), -1));
            Assert.Equal(rounds - 1, store.GetInt(SettingsKeysChild.Key("b", k), -1));
        }
    }

    [Fact]
    public void A_second_copy_opening_the_store_never_makes_the_first_copys_save_fail()
    {
        const int rounds = 60;
        using var writer = ChildProcess.Start([SettingsKeysChild.Command, FilePath, "w", $"{rounds}"]);
        var opened = 0;
        using (Log.StartCapture())
        {
            while (!writer.HasExited)
            {
                // Opening is the whole disturbance: it reads the file and clears leftover
                // temporary files while the child is saving.
                _ = new SettingsStore(FilePath);
                opened++;
            }
        }
        AssertFinished(writer, "writer");
        // Fails the test if the writer ended before a single store was opened, since nothing would
        // have been tried.
        Assert.True(opened > 0);
        var store = new SettingsStore(FilePath);
        for (var k = 0; k < SettingsKeysChild.Keys; k++) Assert.Equal(rounds - 1, store.GetInt(SettingsKeysChild.Key("w", k), -1));
    }

    [Fact]
    public void Two_stores_of_one_file_keep_each_others_keys()
    {
        var first = new SettingsStore(FilePath);
        var second = new SettingsStore(FilePath);
        // Both stores were opened before the file existed, so each can learn the other's keys only
        // by reading the file again when it changes something.
        first.SetInt("Route0", 3);
        second.SetFloat("SoundVolume", 0.25f);
        first.SetInt("Route1", 2);
        second.DeleteKey("Route1");
        // This store set Route1 itself; saving its own old copy here would bring back the key that
        // the second store deleted.
        first.SetString("Name", "Pilot");

        var reopened = new SettingsStore(FilePath);
        Assert.Equal(3, reopened.GetInt("Route0"));
        Assert.Equal(0.25f, reopened.GetFloat("SoundVolume"));
        Assert.False(reopened.HasKey("Route1"));
        Assert.Equal("Pilot", reopened.GetString("Name"));
        // A store sees the other's changes once it has changed something itself.
        Assert.Equal(3, second.GetInt("Route0"));
    }

    [Fact]
    public void A_temporary_file_of_a_live_writer_is_left_alone_and_a_stale_one_removed()
    {
        new SettingsStore(FilePath).SetInt("Route0", 1);
        var live = temp.File("settings.json.999999-live.tmp");
        var stale = temp.File("settings.json.999999-stale.tmp");
        File.WriteAllText(live, "half");
        File.WriteAllText(stale, "half");
        // The two files differ only in age: with the lock held, an hour-old file is removed and a
        // fresh one is kept.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));

        // The live writer holds the lock while its temporary file exists.
        using (File.OpenHandle(FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            Assert.Equal(1, new SettingsStore(FilePath).GetInt("Route0"));
        Assert.True(File.Exists(live));
        Assert.False(File.Exists(stale));

        // Once no writer holds the lock, no temporary file has a live owner.
        _ = new SettingsStore(FilePath);
        Assert.False(File.Exists(live));
    }

    [Fact]
    public void A_failed_save_is_reported_and_written_by_the_next_change_that_succeeds()
    {
        var folder = temp.File("later");
        File.WriteAllText(folder, "a file where the folder should be");
        var path = Path.Combine(folder, "settings.json");
        var s = new SettingsStore(path);
        using (Log.StartCapture())
        {
            s.SetInt("Route0", 3);
            Assert.NotNull(s.SaveError);
            Assert.Equal(3, s.GetInt("Route0"));

            // With the obstructing file gone the folder can be created, and the save for Route1
            // must also carry Route0, which so far exists only in memory.
            File.Delete(folder);
            s.SetInt("Route1", 1);
        }
        Assert.Null(s.SaveError);
        var reopened = new SettingsStore(path);
        Assert.Equal(3, reopened.GetInt("Route0"));
        Assert.Equal(1, reopened.GetInt("Route1"));
    }
}
