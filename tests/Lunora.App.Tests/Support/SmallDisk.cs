using System.Diagnostics;
using Lunora.Platform.Logging;
using Lunora.Platform.Storage;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Lunora.App.Tests.Support;

/// <summary>
/// A disk that runs full under the app's records store. As root it is a real one: a tmpfs of a few megabytes
/// mounted for the test, with the SQLite store on it, filled to the last byte by a file of zeros and emptied
/// by deleting that file. Without root (or where mounting is refused) it is a stand-in store that refuses its
/// saves as the SQLite store does on a full disk: the changes stay in memory, pending, and the next save that
/// succeeds writes them all.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private const string Size = "3m";

    private readonly string? mountPoint;
    private readonly StandInStore? standIn;

    private SmallDisk(string? mountPoint, string? notRealBecause)
    {
        this.mountPoint = mountPoint;
        NotRealBecause = notRealBecause;
        if (mountPoint != null)
        {
            StorePath = Path.Combine(mountPoint, "lunora", "prefs.db");
            Store = new SqlitePreferenceStore(StorePath);
        }
        else
        {
            Store = standIn = new StandInStore();
        }
    }

    public IPreferenceStore Store { get; private set; }

    /// <summary>The SQLite file on the real disk; none for the stand-in.</summary>
    public string? StorePath { get; }

    public bool IsReal => mountPoint != null;

    /// <summary>Why the disk is a stand-in, when it is one.</summary>
    public string? NotRealBecause { get; }

    /// <summary>A real small disk, or the test is skipped with the reason none could be mounted here.</summary>
    public static SmallDisk Real()
    {
        var disk = RealOrStandIn();
        if (disk.IsReal) return disk;
        disk.Dispose();
        Assert.Skip("This test needs a file system it can fill: " + disk.NotRealBecause);
        return disk;
    }

    /// <summary>A real small disk where one can be mounted, else the stand-in store.</summary>
    public static SmallDisk RealOrStandIn()
    {
        if (!Environment.IsPrivilegedProcess) return new SmallDisk(null, "the tests do not run as root, and only root can mount a tmpfs.");
        var dir = Directory.CreateTempSubdirectory("lunora-small-disk-").FullName;
        var (ok, output) = Run("mount", "-t", "tmpfs", "-o", $"size={Size},mode=0700", "lunora-test", dir);
        if (ok) return new SmallDisk(dir, null);
        Directory.Delete(dir);
        return new SmallDisk(null, $"mounting a tmpfs failed here ({output.Trim()}).");
    }

    /// <summary>Takes every free byte: the next write that needs room fails with "no space left on device".</summary>
    public void Fill()
    {
        if (standIn != null)
        {
            standIn.Full = true;
            return;
        }

        var filler = Path.Combine(mountPoint!, "filler");
        foreach (var chunk in new[] { 1 << 20, 4096, 1 })
        {
            var bytes = new byte[chunk];
            try
            {
                using var file = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 1);
                while (true)
                {
                    file.Write(bytes);
                    file.Flush();
                }
            }
            catch (IOException)
            {
                // Full at this chunk's size; smaller ones take what is left.
            }
        }
    }

    /// <summary>Gives the room back.</summary>
    public void Free()
    {
        if (standIn != null) standIn.Full = false;
        else File.Delete(Path.Combine(mountPoint!, "filler"));
    }

    /// <summary>What a restart would find under <paramref name="key"/>: the text on disk, none when the key is not there.</summary>
    public string? OnDisk(string key)
    {
        if (standIn != null) return standIn.Saved.TryGetValue(key, out var saved) ? saved.Text ?? saved.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT coalesce(text, number) FROM prefs WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar()?.ToString();
    }

    /// <summary>Closes the store, as the app does when it ends, and opens it again from what the disk holds.</summary>
    public IPreferenceStore Restart()
    {
        if (standIn != null)
        {
            standIn.Restart();
            return standIn;
        }

        (Store as IDisposable)?.Dispose();
        return Store = new SqlitePreferenceStore(StorePath!);
    }

    public void Dispose()
    {
        (Store as IDisposable)?.Dispose();
        if (mountPoint == null) return;
        SqliteConnection.ClearAllPools();
        Run("umount", "-l", mountPoint);
        Directory.Delete(mountPoint, recursive: true);
    }

    private static (bool Ok, string Output) Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode == 0, output);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return (false, ex.Message);
        }
    }

    /// <summary>
    /// The store as a full disk leaves it: a refused save keeps every change in memory and pending, counts the
    /// refusal, and the next save that succeeds writes them all; a restart keeps only what was written.
    /// </summary>
    private sealed class StandInStore : MemoryPreferenceStore, IPreferenceStore
    {
        private bool pending;

        public bool Full { get; set; }

        /// <summary>What a restart finds: each key's text, or its number when it holds one.</summary>
        public Dictionary<string, (string? Text, int Number)> Saved { get; } = [];

        public bool IsSaveRefused { get; private set; }

        public override void SetString(string key, string value)
        {
            base.SetString(key, value);
            pending = true;
        }

        public override void SetInt(string key, int value)
        {
            base.SetInt(key, value);
            pending = true;
        }

        public override void DeleteKey(string key)
        {
            base.DeleteKey(key);
            pending = true;
        }

        public override void DeleteAll()
        {
            base.DeleteAll();
            pending = true;
        }

        public override bool Save()
        {
            base.Save();
            IsSaveRefused = pending && Full;
            if (IsSaveRefused) AppLog.Error("❌ Preference store save failed (stand-in of a full disk): database or disk is full");
            if (!pending || IsSaveRefused) return !IsSaveRefused;

            Saved.Clear();
            foreach (var key in Keys) Saved[key] = GetString(key, "\0") is var text && text != "\0" ? (text, 0) : (null, GetInt(key));
            pending = false;
            return true;
        }

        public void Restart()
        {
            base.DeleteAll();
            foreach (var (key, (text, number)) in Saved)
            {
                if (text != null) base.SetString(key, text);
                else base.SetInt(key, number);
            }

            pending = false;
        }
    }
}
