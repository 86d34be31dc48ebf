using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Skirmish.Engine.Storage;

/// <summary>
/// The device's key-value store of ints, floats and strings: one SQLite file per profile. Reads come
/// from memory; <see cref="Save"/> writes the changes in one durable transaction. A file that cannot be
/// read is moved aside and a fresh store starts, so a damaged save never stops the game.
/// </summary>
public sealed class DeviceStore : IDisposable
{
    private enum Kind { Int = 0, Float = 1, String = 2 }

    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Entry> m_Values = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Changed = new(StringComparer.Ordinal);
    private readonly ILogger? m_Logger;
    private SqliteConnection? m_Connection;

    private DeviceStore(string? path, ILogger? logger)
    {
        FilePath = path;
        m_Logger = logger;
    }

    /// <summary>The database file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }
    /// <summary>Where a damaged file was moved, when that happened at open.</summary>
    public string? MovedAsidePath { get; private set; }

    public static DeviceStore InMemory() => new(null, null);

    public static DeviceStore Open(string path, ILogger? logger = null)
    {
        var store = new DeviceStore(Path.GetFullPath(path), logger);
        store.OpenFile();
        return store;
    }

    public bool HasKey(string key) => m_Values.ContainsKey(key);

    /// <summary>The int stored under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        m_Values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        m_Values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        m_Values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (m_Values.Remove(key)) m_Changed.Add(key);
    }

    public void DeleteAll()
    {
        foreach (var key in m_Values.Keys) m_Changed.Add(key);
        m_Values.Clear();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_Values[key] = entry;
        m_Changed.Add(key);
    }

    /// <summary>Writes every change since the last save; once it returns, a crash loses none of it.</summary>
    public void Save()
    {
        if (m_Connection == null || m_Changed.Count == 0)
        {
            m_Changed.Clear();
            return;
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
        }
        catch (SqliteException e)
        {
            // Keep the changes in memory so a later save can still write them.
            m_Logger?.LogError(e, "Could not save the device store {Path}", FilePath);
        }
    }

    private void OpenFile()
    {
        var path = FilePath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            Connect(path);
            Load();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or FormatException)
        {
            Close();
            MovedAsidePath = MoveAside(path);
            m_Logger?.LogWarning("The device store {Path} could not be read ({Reason}); it was moved to {Moved} and a fresh store started",
                path, e.Message, MovedAsidePath ?? "(could not move it)");
            m_Values.Clear();
            try
            {
                Connect(path);
            }
            catch (SqliteException again)
            {
                Close();
                m_Logger?.LogWarning("The device store {Path} cannot be opened ({Reason}); progress is kept in memory for this session only", path, again.Message);
            }
        }
    }

    private void Connect(string path)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 5 };
        m_Connection = new SqliteConnection(builder.ToString());
        m_Connection.Open();
        Exec("PRAGMA busy_timeout = 5000");
        Exec("PRAGMA journal_mode = WAL");
        Exec("PRAGMA synchronous = FULL");
        using (var check = m_Connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var verdict = check.ExecuteScalar() as string;
            if (verdict != "ok") throw new InvalidDataException($"integrity check said '{verdict}'");
        }
        Exec("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY) STRICT");
    }

    private void Load()
    {
        using var cmd = m_Connection!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = (Kind)reader.GetInt32(1);
            m_Values[key] = kind switch
            {
                Kind.Int => new Entry(kind, reader.GetInt64(2), 0, null),
                Kind.Float => new Entry(kind, 0, reader.GetDouble(2), null),
                Kind.String => new Entry(kind, 0, 0, reader.IsDBNull(2) ? "" : Convert.ToString(reader.GetValue(2), CultureInfo.InvariantCulture)),
                _ => throw new InvalidDataException($"key '{key}' has an unknown kind {(int)kind}"),
            };
        }
    }

    private void Exec(string sql)
    {
        using var cmd = m_Connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string? MoveAside(string path)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid().ToString("N")[..6]}";
        try
        {
            if (File.Exists(path)) File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            }
            return aside;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private void Close()
    {
        m_Connection?.Dispose();
        m_Connection = null;
    }

    public void Dispose()
    {
        Save();
        Close();
    }
}
