using Lunora.Platform.Logging;
using Microsoft.Data.Sqlite;

namespace Lunora.Platform.Storage;

/// <summary>
/// The preference store on disk: one SQLite file, one row per key, in WAL mode. Values live in memory;
/// <see cref="Save"/> writes every change since the last save in one transaction, so a process killed at
/// any moment keeps what an earlier save committed and never a half-written value. The file is readable
/// by its owner only, because it holds the session token. A file that cannot be read is moved aside
/// under a timestamped name, never deleted, and a fresh store is started; a file found damaged by a save
/// is moved aside the same way and a new one is written from every value held in memory. A sound file that
/// cannot be opened for writing (a full disk) stays where it is: its values are read without writing, and
/// saves are refused until one finds room to open it.
/// </summary>
// IPreferenceStore is named again so that this store's own MovedAsidePath answers for it.
public sealed class SqlitePreferenceStore : MemoryPreferenceStore, IPreferenceStore, IDisposable
{
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyDirectory = OwnerOnlyFile | UnixFileMode.UserExecute;
    private const int SQLITE_CORRUPT = 11, SQLITE_NOTADB = 26;

    private readonly HashSet<string> changed = new(StringComparer.Ordinal);
    private readonly HashSet<string> deleted = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;
    /// <summary>None while the file could not be opened for writing; the next save tries again.</summary>
    private SqliteConnection? connection;

    /// <summary>The file could be neither opened nor read (a full disk after a crash): nothing is written over it until the app starts again.</summary>
    private bool unread;
    private bool clearAll;

    public SqlitePreferenceStore(string path, TimeProvider? clock = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.clock = clock ?? TimeProvider.System;
        connection = OpenOrMoveAside();
    }

    public string Path { get; }

    /// <summary>Where an unreadable or damaged file was last moved, at start-up or at a save, if one was.</summary>
    public string? MovedAsidePath { get; private set; }

    public bool IsSaveRefused { get; private set; }

    /// <summary>The default location: $XDG_DATA_HOME/lunora/prefs.db, else ~/.local/share/lunora/prefs.db.</summary>
    public static string DefaultPath()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(data))
        {
            data = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return System.IO.Path.Combine(data, "lunora", "prefs.db");
    }

    public override void SetString(string key, string value)
    {
        base.SetString(key, value);
        Changed(key);
    }

    public override void SetInt(string key, int value)
    {
        base.SetInt(key, value);
        Changed(key);
    }

    public override void DeleteKey(string key)
    {
        base.DeleteKey(key);
        changed.Remove(key);
        deleted.Add(key);
    }

    public override void DeleteAll()
    {
        base.DeleteAll();
        changed.Clear();
        deleted.Clear();
        clearAll = true;
    }

    public override bool Save()
    {
        base.Save();
        IsSaveRefused = (clearAll || changed.Count > 0 || deleted.Count > 0) && !TryWriteChanges();
        return !IsSaveRefused;
    }

    private bool TryWriteChanges()
    {
        if (unread)
        {
            AppLog.Error($"❌ Preference store save refused ({Path}): its values could not be read at start, so nothing is written over them before the next start.");
            return false;
        }

        try
        {
            WriteChanges();
            return true;
        }
        catch (SqliteException ex) when (IsDamaged(ex))
        {
            return StartAfreshFromMemory(ex);
        }
        catch (SqliteException ex)
        {
            // The changes stay pending in memory, so the next save tries them again.
            AppLog.Error($"❌ Preference store save failed ({Path}): {ex.Message}");
            return false;
        }
    }

    private void WriteChanges()
    {
        connection ??= Open(load: false);
        using var tx = connection.BeginTransaction();
        if (clearAll) Execute(tx, "DELETE FROM prefs");
        foreach (var key in deleted) Execute(tx, "DELETE FROM prefs WHERE key = $key", ("$key", key));
        foreach (var key in changed)
        {
            var v = values[key];
            Execute(tx,
                "INSERT INTO prefs (key, kind, text, number) VALUES ($key, $kind, $text, $number) " +
                "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, text = excluded.text, number = excluded.number",
                ("$key", key), ("$kind", v.IsText ? 0 : 1), ("$text", (object?)v.Text ?? DBNull.Value), ("$number", v.Number));
        }

        tx.Commit();
        clearAll = false;
        changed.Clear();
        deleted.Clear();
    }

    /// <summary>The file itself is damaged ("database disk image is malformed", "file is not a database"): no later save can succeed in it.</summary>
    private static bool IsDamaged(SqliteException ex) => ex.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB;

    /// <summary>
    /// A damaged file would refuse every later save, leaving new records in memory only: it is moved aside as
    /// at start-up and a new file is written with every value the store holds.
    /// </summary>
    private bool StartAfreshFromMemory(SqliteException damage)
    {
        try
        {
            connection?.Dispose();
            connection = null;
            SqliteConnection.ClearAllPools();
            var moved = MoveAside();
            PrepareFile();
            connection = Open(load: true);
            clearAll = false;
            deleted.Clear();
            changed.UnionWith(values.Keys);
            WriteChanges();
            MovedAsidePath = moved;
            AppLog.Warning($"⚠️ Preference store {Path} was damaged ({damage.Message}); it was moved to {moved} and a new one written from the {values.Count} values held.");
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            AppLog.Error($"❌ Preference store {Path} is damaged and a new one could not be written: {ex.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        connection?.Dispose();
    }

    private void Changed(string key)
    {
        deleted.Remove(key);
        changed.Add(key);
    }

    private SqliteConnection? OpenOrMoveAside()
    {
        try
        {
            PrepareFile();
            return Open(load: true);
        }
        catch (SqliteException ex) when (IsDamaged(ex))
        {
            SqliteConnection.ClearAllPools();
            MovedAsidePath = MoveAside();
            AppLog.Warning($"⚠️ Preference store {Path} could not be opened ({ex.Message}); it was moved to {MovedAsidePath} and a new store started.");
            values.Clear();
            return OpenFresh();
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            // A sound file the disk gives no room to open (its side files cannot be made): moving it aside would
            // leave the user's records unused, and a new one could not be written either.
            AppLog.Error($"❌ Preference store {Path} could not be opened for writing ({ex.Message}); its values are read as they are and saves wait for room.");
            SqliteConnection.ClearAllPools();
            values.Clear();
            ReadWithoutWriting();
            return null;
        }
    }

    /// <summary>A new file after a damaged one was moved aside; none when even that finds no room.</summary>
    private SqliteConnection? OpenFresh()
    {
        try
        {
            PrepareFile();
            return Open(load: true);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            AppLog.Error($"❌ Preference store {Path} could not be started anew ({ex.Message}); saves wait for room.");
            values.Clear();
            return null;
        }
    }

    /// <summary>
    /// Reads the values of a file that cannot be written now: opened read-only, or, with no write-ahead log
    /// beside it holding anything (so the file holds everything), as an unchanging file that needs no side files.
    /// </summary>
    private void ReadWithoutWriting()
    {
        foreach (var source in new[] { Path, new Uri(Path).AbsoluteUri + "?immutable=1" })
        {
            if (source != Path && new FileInfo(Path + "-wal") is { Exists: true, Length: > 0 }) break;
            try
            {
                using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
                c.Open();
                Load(c);
                return;
            }
            catch (SqliteException ex)
            {
                AppLog.Warning($"⚠️ Preference store {Path} could not be read from {source}: {ex.Message}");
                values.Clear();
            }
        }

        // An empty or missing file holds nothing a save could write over.
        unread = new FileInfo(Path) is { Exists: true, Length: > 0 };
    }

    private void PrepareFile()
    {
        var dir = System.IO.Path.GetDirectoryName(Path)!;
        if (!Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, OwnerOnlyDirectory);
        }

        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(Path))
        {
            using var _ = new FileStream(Path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = OwnerOnlyFile,
            });
        }
        else if ((File.GetUnixFileMode(Path) & ~OwnerOnlyFile) != 0)
        {
            File.SetUnixFileMode(Path, OwnerOnlyFile);
        }
    }

    /// <summary>Opens the file for writing, made ready for the store's rows, and with <paramref name="load"/> reads every value.</summary>
    private SqliteConnection Open(bool load)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            c.Open();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText =
                    "PRAGMA busy_timeout = 5000; PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; " +
                    "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, text TEXT, number INTEGER NOT NULL DEFAULT 0);";
                cmd.ExecuteNonQuery();
            }

            if (load) Load(c);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private void Load(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, text, number FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            values[key] = reader.GetInt32(1) == 0
                ? PreferenceValue.OfText(reader.IsDBNull(2) ? "" : reader.GetString(2))
                : PreferenceValue.OfNumber(reader.GetInt32(3));
        }
    }

    private string MoveAside()
    {
        var stamp = clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{Path}.unreadable-{stamp}";
        for (var n = 1; File.Exists(target); n++) target = $"{Path}.unreadable-{stamp}-{n}";
        File.Move(Path, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(Path + suffix)) File.Move(Path + suffix, target + suffix);
        }

        return target;
    }

    private void Execute(SqliteTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = connection!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }
}
