/*
 * Tests a preference store kept in a SQLite file, using real files, child processes and a small
 * disk that can be filled. Most tests write through one store, close it and open a second on the
 * same path, so the later assertions see what reached the file and not what was in memory. Damage
 * is made by overwriting bytes, and a crash by killing a probe process or by putting back copies
 * of the file and its write-ahead log. Dispose deletes the test's directory, so the stores and
 * probes in it must be closed by then.
 */
using System.Diagnostics;
using Lunora.Platform.Logging;
using Lunora.Platform.Storage;
using Lunora.App.Tests.Support;
using Xunit;

namespace Lunora.App.Tests.Platform;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test has its own directory
    /// and nothing passes from one to another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lunora-store-").FullName;

    /// <summary>
    /// The nested folder does not exist when a test starts, so opening a store has to create it. A
    /// test that plants its own file must create the folder first.
    /// </summary>
    private string DbPath => Path.Combine(dir, "nested", "prefs.db");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Saved_values_survive_reopening_and_unsaved_ones_do_not()
    {
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            store.SetString("player", "{\"id\":0}");
            store.SetInt("isEng", 1);
            store.SetString("gone", "x");
            store.Save();
            // The first save already put this key on disk, so the second save must remove a stored
            // row and not just drop a pending value.
            store.DeleteKey("gone");
            store.SetString("player", "{\"id\":5}");
            store.Save();
            // Nothing saves after this line, so the key's absence later shows that disposing a
            // store does not save for the caller.
            store.SetString("unsaved", "lost");
        }

        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Equal("{\"id\":5}", reopened.GetString("player"));
        Assert.Equal(1, reopened.GetInt("isEng"));
        Assert.False(reopened.HasKey("gone"));
        Assert.False(reopened.HasKey("unsaved"));
        // A key holds one kind of value.
        Assert.Equal("", reopened.GetString("isEng"));
        // The key holds text, so the integer read falls back to the caller's default, 7, instead
        // of parsing or failing.
        Assert.Equal(7, reopened.GetInt("player", 7));
    }

    [Fact]
    public void Delete_all_then_save_leaves_only_what_was_set_afterwards()
    {
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            store.SetString("a", "1");
            store.SetString("b", "2");
            store.Save();
            // Both keys are on disk by now. The deletion has to reach the file at the next save
            // without taking along "c", which is set after it.
            store.DeleteAll();
            store.SetString("c", "3");
            store.Save();
        }

        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Equal(["c"], reopened.Keys.Order());
    }

    [Fact]
    public void The_file_and_its_folder_are_for_the_owner_only()
    {
        using var store = new SqlitePreferenceStore(DbPath);
        store.SetString("Lunora_Token", "secret");
        store.Save();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DbPath));
        // The folder needs the execute bit as well, as its owner could not reach the files inside
        // without it: 0700 here against 0600 for the file.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(DbPath)!));
        // The side files exist only while SQLite needs them, so the store is kept open here and a
        // missing one is skipped. The mask leaves None only when both group and others lack read
        // access.
        foreach (var side in new[] { "-wal", "-shm" }.Select(s => DbPath + s).Where(File.Exists))
        {
            Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(side) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead));
        }
    }

    [Fact]
    public void An_existing_file_readable_by_others_is_tightened()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        // SQLite takes a file of zero bytes for an empty database, so the only unusual thing about
        // this one is its mode, 0604.
        File.WriteAllBytes(DbPath, []);
        File.SetUnixFileMode(DbPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        using var store = new SqlitePreferenceStore(DbPath);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DbPath));
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_and_a_fresh_store_started()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        // The text stands where the SQLite header belongs, and the 4096 bytes after it make the
        // file too long to pass for an empty or barely started database.
        var garbage = "this is not a database, but somebody's data"u8.ToArray().Concat(new byte[4096]).ToArray();
        File.WriteAllBytes(DbPath, garbage);

        using var store = new SqlitePreferenceStore(DbPath);
        Assert.NotNull(store.MovedAsidePath);
        Assert.Equal(garbage, File.ReadAllBytes(store.MovedAsidePath!));
        Assert.Empty(store.Keys);
        store.SetString("k", "v");
        Assert.True(store.Save());
    }

    [Fact]
    public void A_file_found_damaged_at_a_save_is_moved_aside_and_written_anew_from_memory()
    {
        StoreFourHundredKeysThenDamageTheirIndex();
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            // It opens: reading every row does not touch the damaged index, writing does.
            Assert.Null(store.MovedAsidePath);
            store.SetString("new-record", "kept");
            // The save still succeeds: within this one call the damaged file is moved away and a
            // new one is written from the values in memory.
            Assert.True(store.Save());
            Assert.NotNull(store.MovedAsidePath);
            Assert.True(File.Exists(store.MovedAsidePath));
            store.SetString("after", "also kept");
            Assert.True(store.Save());
        }

        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Null(reopened.MovedAsidePath);
        // The 400 keys from the setup plus "new-record" and "after" make 402, so keys that were
        // only loaded and never changed were written too.
        Assert.Equal(402, reopened.Keys.Count);
        Assert.Equal(("kept", "also kept", new string('v', 40)), (reopened.GetString("new-record"), reopened.GetString("after"), reopened.GetString("key-0123")));
    }

    [Fact]
    public void The_app_tells_the_user_once_when_its_records_file_had_to_be_written_anew()
    {
        StoreFourHundredKeysThenDamageTheirIndex();
        using var damaged = new SqlitePreferenceStore(DbPath);
        using var host = new Support.TestHost(damaged);
        var set = host.OpenMain();

        // Creating the player leads to a write under "player", which runs into the damaged index.
        // The step then lets the app show its message.
        set.Shell.Data.CreatePlayer(Lunora.App.Shell.Player.CreateGuest());
        host.Step();
        var told = set.Message();
        // The box is closed by hand so that a repeated message would show: it would be active
        // again after the second save and three more steps.
        set.Shell.Msg.lightAlertBox.SetActive(false);
        damaged.SetString("another", "save");
        damaged.Save();
        host.Step(3);

        Assert.StartsWith("這部電腦上的 Lunora 記錄檔案已損壞。", told);
        Assert.False(set.Shell.Msg.lightAlertBox.IsActive);
        using var reopened = new SqlitePreferenceStore(DbPath);
        // Counting by prefix leaves out whatever else the app stores for itself.
        Assert.Equal((400, true), (reopened.Keys.Count(k => k.StartsWith("key-", StringComparison.Ordinal)), reopened.HasKey("player")));
    }

    /// <summary>A store of 400 keys whose index on the keys then has its pages overwritten with noise, as a failing disk would.</summary>
    private void StoreFourHundredKeysThenDamageTheirIndex()
    {
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            for (var i = 0; i < 400; i++) store.SetString($"key-{i:D4}", new string('v', 40));
            store.Save();
        }

        long rootPage, pageSize;
        // Without pooling, disposing the connection really closes the file, so no SQLite handle is
        // left on it when the bytes are overwritten below.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The checkpoint moves the logged pages into the main file and the journal change does
            // away with the log. Otherwise an intact copy of the index page in the log could hide
            // the damage.
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode = DELETE;";
            cmd.ExecuteNonQuery();
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE type = 'index' AND tbl_name = 'prefs'";
            rootPage = (long)cmd.ExecuteScalar()!;
            cmd.CommandText = "PRAGMA page_size";
            pageSize = (long)cmd.ExecuteScalar()!;
        }

        using var file = new FileStream(DbPath, FileMode.Open, FileAccess.ReadWrite);
        // SQLite numbers pages from 1, so page n starts at (n - 1) * pageSize: page 3 of 4096
        // bytes starts at 8192. Only the index's root page is overwritten, and the table's rows
        // stay readable.
        file.Position = (rootPage - 1) * pageSize;
        file.Write(Enumerable.Repeat((byte)0xA5, (int)pageSize).ToArray());
    }

    [Fact]
    public void Saves_a_full_disk_refuses_stay_pending_in_memory_and_the_next_save_with_room_writes_them_all()
    {
        using var disk = SmallDisk.Real();
        var store = (SqlitePreferenceStore)disk.Store;
        var log = new List<string>();
        void Record(LogLevel level, string line) => log.Add(line);
        var listening = AppLog.Listen(Record);
        store.SetString("diary", new string('a', 20_000));
        Assert.True(store.Save());
        disk.Fill();

        // This value is three times as long as the stored one, so it cannot simply take over the
        // room the old one occupies.
        store.SetString("diary", new string('b', 60_000));
        Assert.False(store.Save());
        store.SetInt("isEng", 1);
        store.DeleteKey("gone-before-it-was-saved");
        Assert.False(store.Save());

        // Readers see the changes; the disk holds what the last save that succeeded wrote.
        Assert.True(store.IsSaveRefused);
        Assert.Equal(new string('b', 60_000), store.GetString("diary"));
        Assert.Equal(new string('a', 20_000), disk.OnDisk("diary"));
        // Listening ends before the lines are searched, so none can be added while the list is
        // being read.
        listening.Dispose();
        Assert.Contains(log, l => l.Contains("database or disk is full"));

        disk.Free();
        // Nothing is set again before this save, so what it writes must be the changes kept
        // through both refusals.
        Assert.True(store.Save());
        Assert.False(store.IsSaveRefused);
        var reopened = disk.Restart();
        // A full disk must not be mistaken for a damaged file, which would have been moved aside.
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal((new string('b', 60_000), 1), (reopened.GetString("diary"), reopened.GetInt("isEng")));
    }

    [Fact]
    public void Started_on_a_full_disk_the_store_reads_its_file_where_it_is_and_writes_it_once_there_is_room()
    {
        using var disk = SmallDisk.Real();
        disk.Store.SetString("player", "{\"id\":0}");
        disk.Store.SetString("diary", new string('d', 10_000));
        Assert.True(disk.Store.Save());
        (disk.Store as IDisposable)!.Dispose();
        // SQLite normally removes its side files when the last connection closes, so the next
        // store would have to create them on a disk without room.
        disk.Fill();

        // Its side files cannot be made: the file stays where it is and is read as it is.
        using var started = new SqlitePreferenceStore(disk.StorePath!);
        Assert.Null(started.MovedAsidePath);
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(disk.StorePath!)!), f => f.Contains("unreadable"));
        Assert.Equal(("{\"id\":0}", 10_000), (started.GetString("player"), started.GetString("diary").Length));
        started.SetString("player", "{\"id\":0,\"nickname\":\"Mei\"}");
        Assert.False(started.Save());
        Assert.True(started.IsSaveRefused);

        disk.Free();
        Assert.True(started.Save());
        Assert.Equal("{\"id\":0,\"nickname\":\"Mei\"}", disk.OnDisk("player"));
        // The diary was not touched in this run, so its full length shows that the late save kept
        // the keys it had no change for.
        Assert.Equal(10_000, disk.OnDisk("diary")!.Length);
    }

    [Fact]
    public void A_file_left_with_its_log_by_a_crash_that_a_full_disk_keeps_from_being_read_is_never_written_over()
    {
        using var disk = SmallDisk.Real();
        var path = disk.StorePath!;
        disk.Store.SetString("diary", "years of days");
        Assert.True(disk.Store.Save());
        // As a killed process leaves it: the last save only in the write-ahead log beside the file.
        foreach (var side in new[] { "", "-wal" }) File.Copy(path + side, path + side + ".crash");
        ((IDisposable)disk.Store).Dispose();
        // The copies were taken while the store was open and go back only after it is disposed,
        // because closing folds the log into the file and would undo the crash being staged.
        foreach (var side in new[] { "", "-wal" }) File.Move(path + side + ".crash", path + side, overwrite: true);
        // Checks the setup: with an empty log the old value would not depend on the log, and the
        // test would prove nothing.
        Assert.True(new FileInfo(path + "-wal").Length > 0);
        disk.Fill();

        using (var started = new SqlitePreferenceStore(path))
        {
            Assert.False(started.HasKey("diary"));
            started.SetString("diary", "one new day");
            Assert.False(started.Save());
            disk.Free();
            // Room alone does not lift the refusal. This store never saw the old diary, so saving
            // would replace "years of days" with "one new day".
            Assert.False(started.Save());
        }

        // A fresh start with room can read the log, and the value saved before the crash is back.
        Assert.Equal("years of days", disk.Restart().GetString("diary"));
    }

    [Fact]
    public void A_process_killed_with_an_unsaved_change_keeps_the_last_saved_value()
    {
        // StartProbe returns only after the child has reported ready, so the kill cannot come
        // before that point.
        using (var child = StartProbe("pending"))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }

        using var store = new SqlitePreferenceStore(DbPath);
        Assert.Equal("A", store.GetString("committed"));
    }

    [Fact]
    public void A_process_killed_while_saving_never_leaves_a_torn_value()
    {
        for (var round = 0; round < 4; round++)
        {
            using (var child = StartProbe("hammer"))
            {
                // The waits are 50, 120, 190 and 260 ms, so the kills land at different moments.
                // The rounds share one file, and each child starts from what the last kill left.
                Thread.Sleep(50 + round * 70);
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }

            using var store = new SqlitePreferenceStore(DbPath);
            Assert.Null(store.MovedAsidePath);
            // The value is a length, a colon and a body, such as "16:0000000200000002". A body cut
            // short would no longer match its length.
            var doc = store.GetString("doc");
            var colon = doc.IndexOf(':');
            var body = doc[(colon + 1)..];
            Assert.Equal(int.Parse(doc[..colon]), body.Length);
            var n = store.GetInt("n");
            // The body must repeat the number stored under "n", eight digits at a time: 2 gives
            // "00000002". A mismatch would mean the two keys came from different saves.
            Assert.Equal(string.Concat(Enumerable.Repeat($"{n:D8}", body.Length / 8)), body);
        }
    }

    /// <summary>
    /// Starts the probe on this test's database and hands over the running process, which the
    /// caller must kill and dispose. ReadLine blocks until the child's first line, and gives null,
    /// failing the assertion, if the child ends without one.
    /// </summary>
    private Process StartProbe(string mode)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Lunora.StoreProbe.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(probe);
        info.ArgumentList.Add(mode);
        info.ArgumentList.Add(DbPath);
        var p = Process.Start(info)!;
        Assert.Equal("ready", p.StandardOutput.ReadLine());
        return p;
    }
}
