using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Skirmish.Engine.Storage;

/// <summary>How a device store keeps what is set in it.</summary>
public enum DeviceStoreMode
{
    /// <summary>Read from and saved to its file.</summary>
    ReadWrite,
    /// <summary>Read from a file that cannot be written: saves fail, so progress lasts for this session only.</summary>
    ReadOnly,
    /// <summary>No file behind it: everything lasts for this session only.</summary>
    MemoryOnly,
}

/// <summary>
/// The device's key-value store of ints, floats and strings: one SQLite file per profile. Reads come
/// from memory; <see cref="Save"/> writes the changes in one durable transaction and says whether it did.
/// Only a file that is not a database, or fails its integrity check, is moved aside for a fresh store. A file
/// that another process holds past the busy timeout is refused with <see cref="ProfileInUseException"/>; one
/// that cannot be written opens read-only; one that cannot be opened at all leaves the store in memory.
/// A row the store cannot read is skipped and kept on disk as it is.
/// </summary>
public sealed class DeviceStore : IDisposable
{
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);

    // Beyond this many, skipped rows are only counted, so a badly damaged table does not flood the log.
    private const int MaxRowWarnings = 10;
    // SQLite's primary result codes that decide what an open failure means.
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private enum Kind { Int = 0, Float = 1, String = 2 }

    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Entry> m_Values = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Changed = new(StringComparer.Ordinal);
    // Keys whose rows could not be read: they read as missing, and stay on disk until written or deleted.
    private readonly HashSet<string> m_Skipped = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_WarnedKeys = new(StringComparer.Ordinal);
    private readonly ILogger? m_Logger;
    private readonly TimeSpan m_BusyTimeout;
    private SqliteConnection? m_Connection;
    private string? m_NotSavedReason;

    private DeviceStore(string? path, ILogger? logger, TimeSpan busyTimeout)
    {
        FilePath = path;
        m_Logger = logger;
        m_BusyTimeout = busyTimeout;
    }

    /// <summary>The database file, or null for a store made to live only in memory.</summary>
    public string? FilePath { get; }
    /// <summary>Where a damaged file was moved, when that happened at open.</summary>
    public string? MovedAsidePath { get; private set; }
    public DeviceStoreMode Mode { get; private set; } = DeviceStoreMode.MemoryOnly;
    /// <summary>Why the last <see cref="Save"/> did not reach the disk; null once a save has.</summary>
    public string? SaveFailure { get; private set; }

    public static DeviceStore InMemory() => new(null, null, TimeSpan.Zero);

    /// <summary>
    /// Opens the store file at <paramref name="path"/>, waiting up to <paramref name="busyTimeout"/>
    /// (<see cref="DefaultBusyTimeout"/> when null; at least a second) for another process that holds it.
    /// </summary>
    /// <exception cref="ProfileInUseException">Another process still holds the file after the wait.</exception>
    public static DeviceStore Open(string path, ILogger? logger = null, TimeSpan? busyTimeout = null)
    {
        var store = new DeviceStore(Path.GetFullPath(path), logger, busyTimeout ?? DefaultBusyTimeout);
        store.OpenFile();
        return store;
    }

    public bool HasKey(string key) => m_Values.ContainsKey(key);

    /// <summary>The int stored under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) => TryGet(key, Kind.Int, out var e) ? (int)e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => TryGet(key, Kind.Float, out var e) ? (float)e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") => TryGet(key, Kind.String, out var e) ? e.Text ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (m_Values.Remove(key) | m_Skipped.Remove(key)) m_Changed.Add(key);
    }

    public void DeleteAll()
    {
        foreach (var key in m_Values.Keys) m_Changed.Add(key);
        foreach (var key in m_Skipped) m_Changed.Add(key);
        m_Values.Clear();
        m_Skipped.Clear();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_Values[key] = entry;
        m_Skipped.Remove(key);
        m_Changed.Add(key);
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        if (!m_Values.TryGetValue(key, out entry)) return false;
        if (entry.Kind == kind) return true;
        if (m_WarnedKeys.Add(key))
            m_Logger?.StoreKeyKind(key, Describe(entry.Kind), Describe(kind));
        return false;
    }

    /// <summary>
    /// Writes every change since the last successful save. True means all of them are on disk and a crash
    /// loses none (a store made in memory has no disk and always says true). False means they are not: the
    /// file is read-only or busy, or there is no file; <see cref="SaveFailure"/> says why, and the changes stay
    /// in memory for the next save to try again.
    /// </summary>
    public bool Save()
    {
        if (m_Changed.Count == 0 || FilePath is null)
        {
            if (FilePath is null) m_Changed.Clear();
            SaveFailure = null;
            return true;
        }
        if (Mode != DeviceStoreMode.ReadWrite || m_Connection is null)
        {
            SaveFailure = m_NotSavedReason ?? "the store has no file";
            return false;
        }
        try
        {
            using var tx = m_Connection.BeginTransaction();
            using var upsert = m_Connection.CreateCommand();
            upsert.Transaction = tx;
            upsert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES($key, $kind, $value) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            var pKey = upsert.Parameters.Add("$key", SqliteType.Text);
            var pKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            var pValue = upsert.CreateParameter();
            pValue.ParameterName = "$value";
            upsert.Parameters.Add(pValue);
            using var delete = m_Connection.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM prefs WHERE key = $key";
            var dKey = delete.Parameters.Add("$key", SqliteType.Text);
            foreach (var key in m_Changed)
            {
                if (m_Values.TryGetValue(key, out var e))
                {
                    pKey.Value = key;
                    pKind.Value = (int)e.Kind;
                    pValue.Value = e.Kind switch
                    {
                        Kind.Int => e.Int,
                        Kind.Float => e.Float,
                        _ => e.Text ?? "",
                    };
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    dKey.Value = key;
                    delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
            m_Changed.Clear();
            SaveFailure = null;
            return true;
        }
        catch (SqliteException e)
        {
            // The caller hears of it through the result; the details are for whoever reads a debug log.
            SaveFailure = IsBusy(e) ? "another process holds the store file" : e.Message;
            m_Logger?.StoreSaveFailed(e, FilePath);
            return false;
        }
    }

    private void OpenFile()
    {
        var path = FilePath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (Directory.Exists(path))
        {
            StayInMemory($"The device store {path} is a folder, not a file; it was left as it is");
            return;
        }
        try
        {
            Connect(path, SqliteOpenMode.ReadWriteCreate);
            Load();
            PrepareForWriting();
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            Forget();
            throw new ProfileInUseException(path, e);
        }
        catch (Exception e) when (IsDamaged(e))
        {
            Forget();
            StartAfresh(path, e.Message);
        }
        catch (SqliteException e)
        {
            // Healthy but not writable here (a read-only folder, say): read what is there rather than start empty.
            Forget();
            OpenReadOnly(path, e.Message);
        }
    }

    private void StartAfresh(string path, string reason)
    {
        MovedAsidePath = MoveAside(path, out var moveError);
        if (MovedAsidePath is null)
        {
            // Opening it again would only meet the same damage.
            StayInMemory($"The device store {path} could not be read ({reason}) and could not be moved aside ({moveError})");
            return;
        }
        m_Logger?.StoreMovedAside(path, reason, MovedAsidePath);
        try
        {
            Connect(path, SqliteOpenMode.ReadWriteCreate);
            PrepareForWriting();
        }
        catch (SqliteException again)
        {
            Forget();
            StayInMemory($"A fresh device store {path} cannot be made ({again.Message})");
        }
    }

    private void OpenReadOnly(string path, string reason)
    {
        try
        {
            Connect(path, SqliteOpenMode.ReadOnly);
            Load();
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            Forget();
            throw new ProfileInUseException(path, e);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            Forget();
            // A WAL file is read through a -shm index beside it, which a read-only folder cannot hold. With no
            // unmerged -wal left over, the database file alone is the whole store and can be read as it stands.
            if (!File.Exists(path) || new FileInfo(path + "-wal") is { Exists: true, Length: > 0 })
            {
                StayInMemory($"The device store {path} cannot be opened ({reason}; read-only: {e.Message})");
                return;
            }
            try
            {
                Connect(new Uri(path).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly);
                Load();
            }
            catch (Exception again) when (again is SqliteException or InvalidDataException)
            {
                Forget();
                StayInMemory($"The device store {path} cannot be opened ({reason}; read-only: {again.Message})");
                return;
            }
        }
        BecomeReadOnly($"the store file {path} cannot be written ({reason})");
    }

    private void Connect(string dataSource, SqliteOpenMode mode)
    {
        // The library retries a busy database on its own for DefaultTimeout whole seconds, SQLite for busy_timeout.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = (int)Math.Max(1, Math.Ceiling(m_BusyTimeout.TotalSeconds)),
        };
        m_Connection = new SqliteConnection(builder.ToString());
        m_Connection.Open();
        Exec(string.Create(CultureInfo.InvariantCulture, $"PRAGMA busy_timeout = {(long)m_BusyTimeout.TotalMilliseconds}"));
        Exec("PRAGMA synchronous = FULL");
        var verdict = Scalar("PRAGMA quick_check") as string;
        if (verdict != "ok") throw new InvalidDataException($"integrity check said '{verdict}'");
    }

    private void PrepareForWriting()
    {
        if (SQLitePCL.raw.sqlite3_db_readonly(m_Connection!.Handle, "main") == 1)
        {
            BecomeReadOnly($"the store file {FilePath} is read-only");
            return;
        }
        try
        {
            if (!string.Equals(Scalar("PRAGMA journal_mode") as string, "wal", StringComparison.OrdinalIgnoreCase))
                Exec("PRAGMA journal_mode = WAL");
            Exec("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY) STRICT");
            Mode = DeviceStoreMode.ReadWrite;
        }
        catch (SqliteException e) when (IsBusy(e) || e.SqliteErrorCode == SqliteReadOnly)
        {
            // What is loaded stays readable; only the set-up for writing could not be done.
            BecomeReadOnly($"the store file {FilePath} cannot be set up for writing ({e.Message})");
        }
    }

    private void Load()
    {
        if (Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'"), CultureInfo.InvariantCulture) == 0) return;
        using var cmd = m_Connection!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        int skipped = 0;
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetInt64(1);
            var value = reader.GetValue(2);
            if (TryRead(kind, value, out var entry, out var problem))
            {
                m_Values[key] = entry;
                continue;
            }
            m_Skipped.Add(key);
            if (++skipped <= MaxRowWarnings)
                m_Logger?.StoreBadRow(FilePath, problem, key);
        }
        if (skipped > MaxRowWarnings)
            m_Logger?.StoreBadRows(FilePath, skipped);
    }

    private static bool TryRead(long kind, object value, out Entry entry, out string problem)
    {
        problem = "";
        switch (kind, value)
        {
            case ((long)Kind.Int, long i):
                entry = new Entry(Kind.Int, i, 0, null);
                return true;
            case ((long)Kind.Float, double f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case ((long)Kind.Float, long whole):
                entry = new Entry(Kind.Float, 0, whole, null);
                return true;
            case ((long)Kind.String, string text):
                entry = new Entry(Kind.String, 0, 0, text);
                return true;
            case ((long)Kind.String, DBNull):
                entry = new Entry(Kind.String, 0, 0, "");
                return true;
        }
        entry = default;
        problem = kind is >= (long)Kind.Int and <= (long)Kind.String
            ? $"{DescribeStored(value)} where {Describe((Kind)kind)} belongs"
            : $"a row of unknown kind {kind}";
        return false;
    }

    private static string Describe(Kind kind) => kind switch
    {
        Kind.Int => "an int",
        Kind.Float => "a float",
        _ => "a string",
    };

    private static string DescribeStored(object value) => value switch
    {
        long => "an integer",
        double => "a real number",
        string => "text",
        byte[] => "binary data",
        _ => "nothing",
    };

    private static bool IsBusy(SqliteException e) => e.SqliteErrorCode is SqliteBusy or SqliteLocked;

    private static bool IsDamaged(Exception e) =>
        e is InvalidDataException || (e is SqliteException s && s.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase);

    private void BecomeReadOnly(string reason)
    {
        Mode = DeviceStoreMode.ReadOnly;
        m_NotSavedReason = reason;
        m_Logger?.StoreReadOnly(reason);
    }

    private void StayInMemory(string what)
    {
        Forget();
        Mode = DeviceStoreMode.MemoryOnly;
        m_NotSavedReason = what;
        m_Logger?.StoreInMemory(what);
    }

    private void Exec(string sql)
    {
        using var cmd = m_Connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var cmd = m_Connection!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private string? MoveAside(string path, out string? error)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid().ToString("N")[..6]}";
        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        error = null;
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            try
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Rare, as the main file just moved out of the same folder; said, since the fresh store meets it.
                m_Logger?.StoreCompanionNotMoved(path + suffix, e.Message);
            }
        }
        return aside;
    }

    private void Forget()
    {
        m_Connection?.Dispose();
        m_Connection = null;
        m_Values.Clear();
        m_Skipped.Clear();
    }

    public void Dispose()
    {
        if (Mode == DeviceStoreMode.ReadWrite && !Save())
            m_Logger?.StoreChangesLost(m_Changed.Count, FilePath, SaveFailure);
        m_Connection?.Dispose();
        m_Connection = null;
    }
}
