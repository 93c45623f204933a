using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// The game's key-value preferences (int, float and string values by key), kept in one SQLite file.
/// <para>
/// Reads are served from memory and see every write at once. Writes reach the disk in one transaction
/// when <see cref="Flush"/> is called (the runtime does so at the end of each frame that made changes);
/// <see cref="Save"/> and <see cref="DeleteAll"/> write at once and <see cref="Dispose"/> flushes before closing.
/// A completed write survives the process being killed at any later moment.
/// </para>
/// <para>
/// A key holds one type at a time: reading it as another type returns the given default, and setting it
/// as another type replaces the old value. Floats are kept bit for bit (NaN payloads and -0 included).
/// Keys and texts must be well-formed UTF-16 (no unpaired surrogates), since the file stores them as UTF-8.
/// </para>
/// <para>
/// A file that is not a readable store of this kind is renamed to <c>&lt;name&gt;.broken-&lt;UTC yyyyMMddHHmmss&gt;</c>
/// (with its -wal, -shm and -journal files), the error callback is told, and an empty store starts in its place.
/// If the file cannot be used for another reason (no access, locked, disk errors) it is left as it is, the error
/// callback is told and the store keeps values in memory only for this session.
/// </para>
/// <para>Not thread-safe by design: use it from the main thread only.</para>
/// </summary>
public sealed class PreferencesStore : IDisposable
{
    // Written by the schema creation below; a file with any other version is not ours to read.
    private const long SchemaVersion = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private static readonly string[] _sidecarSuffixes = ["-wal", "-shm", "-journal"];

    private readonly string _path;
    private readonly Action<string> _logError;
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private bool _clearPending;
    private bool _writeFailing;
    private bool _disposed;

    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private SqliteCommand? _clear;

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating the file and its directory if missing,
    /// and loads every value into memory.
    /// </summary>
    /// <param name="filePath">Path of the SQLite file.</param>
    /// <param name="logError">Receives one line for each problem met with the file (never throws for those).</param>
    public PreferencesStore(string filePath, Action<string> logError)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(logError);
        _path = Path.GetFullPath(filePath);
        _logError = logError;
        Open();
    }

    /// <summary>Full path of the store file.</summary>
    public string FilePath => _path;

    /// <summary>Whether the store writes to its file; false when the file could not be used this session.</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if it is missing or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.TryGetValue(key, out Entry e) && e.Kind == ValueKind.Int ? e.Number : defaultValue;
    }

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if it is missing or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.TryGetValue(key, out Entry e) && e.Kind == ValueKind.Float
            ? BitConverter.Int32BitsToSingle(e.Number)
            : defaultValue;
    }

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if it is missing or holds another type.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.TryGetValue(key, out Entry e) && e.Kind == ValueKind.String ? e.Text! : defaultValue;
    }

    /// <summary>Whether <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.ContainsKey(key);
    }

    /// <summary>Stores an int under <paramref name="key"/>, replacing any value of any type.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(ValueKind.Int, value, null));

    /// <summary>Stores a float under <paramref name="key"/>, replacing any value of any type.</summary>
    public void SetFloat(string key, float value) =>
        Set(key, new Entry(ValueKind.Float, BitConverter.SingleToInt32Bits(value), null));

    /// <summary>Stores a string under <paramref name="key"/>, replacing any value of any type.</summary>
    /// <exception cref="ArgumentException">The key or value holds an unpaired surrogate.</exception>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireWellFormed(value, nameof(value));
        Set(key, new Entry(ValueKind.String, 0, value));
    }

    /// <summary>Removes <paramref name="key"/> and its value, if any.</summary>
    public void DeleteKey(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
            MarkDirty(key);
    }

    /// <summary>Removes every key and writes that to the file at once.</summary>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _values.Clear();
        _dirty.Clear();
        if (_connection is null)
            return;
        _clearPending = true;
        WritePending();
    }

    /// <summary>Writes pending changes at once; the same as <see cref="Flush"/>, for callers outside the frame loop.</summary>
    public void Save() => Flush();

    /// <summary>
    /// Writes every change since the last write in one transaction. Does nothing, and allocates nothing,
    /// when there is no change. A failed write is logged and retried at the next call.
    /// </summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_dirty.Count != 0 || _clearPending)
            WritePending();
    }

    /// <summary>Writes pending changes, then closes the file. Later calls other than Dispose throw.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        try
        {
            if (_dirty.Count != 0 || _clearPending)
                WritePending();
            if (_dirty.Count != 0 || _clearPending)
                _logError(Line($"Preferences store '{_path}' closed with {_dirty.Count} unwritten change(s); they are lost."));
        }
        finally
        {
            _disposed = true;
            CloseConnection();
        }
    }

    private void Set(string key, Entry entry)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        RequireWellFormed(key, nameof(key));
        if (_values.TryGetValue(key, out Entry old) && old == entry)
            return;
        _values[key] = entry;
        MarkDirty(key);
    }

    private void MarkDirty(string key)
    {
        if (_connection is not null)
            _dirty.Add(key);
    }

    private void WritePending()
    {
        if (_connection is null)
            return;
        try
        {
            using (SqliteTransaction tx = _connection.BeginTransaction())
            {
                if (_clearPending)
                {
                    _clear!.Transaction = tx;
                    _clear.ExecuteNonQuery();
                }
                _upsert!.Transaction = tx;
                _delete!.Transaction = tx;
                foreach (string key in _dirty)
                {
                    if (_values.TryGetValue(key, out Entry e))
                    {
                        _upsert.Parameters[0].Value = key;
                        _upsert.Parameters[1].Value = (long)e.Kind;
                        _upsert.Parameters[2].Value = e.Kind == ValueKind.String ? e.Text! : (long)e.Number;
                        _upsert.ExecuteNonQuery();
                    }
                    else
                    {
                        _delete.Parameters[0].Value = key;
                        _delete.ExecuteNonQuery();
                    }
                }
                tx.Commit();
            }
            _dirty.Clear();
            _clearPending = false;
            _writeFailing = false;
        }
        catch (Exception e) when (IsStoreFault(e))
        {
            // One line per run of failures: the runtime retries every frame.
            if (!_writeFailing)
                _logError(Line($"Preferences store '{_path}' could not be written ({e.Message}); will retry."));
            _writeFailing = true;
        }
    }

    private void Open()
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                OpenAndLoad();
                return;
            }
            catch (Exception e) when (IsStoreFault(e))
            {
                CloseConnection();
                _values.Clear();
                if (attempt == 0 && IsUnreadableFile(e) && File.Exists(_path))
                {
                    if (TryMoveAside(out string brokenPath, out string? moveError))
                    {
                        _logError(Line($"Preferences store '{_path}' could not be read ({e.Message}); moved it to '{brokenPath}' and started an empty store."));
                        continue;
                    }
                    _logError(Line($"Preferences store '{_path}' could not be read ({e.Message}) nor moved aside ({moveError}); preferences will not be saved this session."));
                    return;
                }
                _logError(Line($"Preferences store '{_path}' could not be opened ({e.Message}); preferences will not be saved this session."));
                return;
            }
        }
    }

    private void OpenAndLoad()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        // SQLite itself would delete the -wal beside a file it cannot read; checking first keeps it for the move.
        if (!HasSqliteHeaderOrIsEmpty(_path))
            throw new InvalidDataException("not an SQLite database");
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose and block moving it aside.
            Pooling = false,
            DefaultTimeout = 5,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();

        // Checked before anything is written, so a foreign database is moved aside untouched.
        string check = Scalar<string>("PRAGMA quick_check");
        if (check != "ok")
            throw new InvalidDataException($"integrity check failed: {check}");
        long version = Scalar<long>("PRAGMA user_version");
        long tables = Scalar<long>("SELECT count(*) FROM sqlite_schema");

        bool isNew = version == 0 && tables == 0;
        if (!isNew && version != SchemaVersion)
            throw new InvalidDataException(Line($"unknown schema version {version}"));
        if (!isNew && ColumnNames() != "key,type,value")
            throw new InvalidDataException("the prefs table is missing or has other columns");

        // WAL with synchronous=FULL: a commit is in the fsynced log before Flush returns, so neither a kill
        // nor a power cut loses it, and a half-written log tail is ignored on the next open.
        Execute("PRAGMA journal_mode=WAL");
        Execute("PRAGMA synchronous=FULL");

        if (isNew)
        {
            using SqliteTransaction tx = _connection.BeginTransaction();
            Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value) WITHOUT ROWID", tx);
            Execute("PRAGMA user_version = 1", tx);
            tx.Commit();
        }

        Load();

        _upsert = Prepare("INSERT OR REPLACE INTO prefs (key, type, value) VALUES ($key, $type, $value)", "$key", "$type", "$value");
        _delete = Prepare("DELETE FROM prefs WHERE key = $key", "$key");
        _clear = Prepare("DELETE FROM prefs");
    }

    private void Load()
    {
        using SqliteCommand cmd = _connection!.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs";
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.GetFieldType(0) != typeof(string) || r.GetFieldType(1) != typeof(long))
                throw new InvalidDataException("a row has a key or type of the wrong kind");
            string key = r.GetString(0);
            long kind = r.GetInt64(1);
            Type valueType = r.GetFieldType(2);
            Entry entry;
            if (kind == (long)ValueKind.String && valueType == typeof(string))
            {
                entry = new Entry(ValueKind.String, 0, r.GetString(2));
            }
            else if ((kind == (long)ValueKind.Int || kind == (long)ValueKind.Float) && valueType == typeof(long))
            {
                long n = r.GetInt64(2);
                if (n is < int.MinValue or > int.MaxValue)
                    throw new InvalidDataException(Line($"key '{key}' holds an out-of-range number"));
                entry = new Entry((ValueKind)kind, (int)n, null);
            }
            else
            {
                throw new InvalidDataException(Line($"key '{key}' holds a value of unknown type {kind}"));
            }
            _values[key] = entry;
        }
    }

    private static bool HasSqliteHeaderOrIsEmpty(string path)
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        if (!File.Exists(path))
            return true;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.Length == 0)
            return true;
        Span<byte> header = stackalloc byte[magic.Length];
        return file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length
            && header.SequenceEqual(magic);
    }

    private string ColumnNames()
    {
        using SqliteCommand cmd = _connection!.CreateCommand();
        cmd.CommandText = "SELECT group_concat(name, ',') FROM (SELECT name FROM pragma_table_info('prefs') ORDER BY cid)";
        return cmd.ExecuteScalar() as string ?? "";
    }

    private bool TryMoveAside(out string brokenPath, out string? error)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        brokenPath = _path + ".broken-" + stamp;
        // Two failures in the same second must not overwrite the first broken file.
        for (int n = 1; File.Exists(brokenPath) || SidecarExists(brokenPath); n++)
            brokenPath = Line($"{_path}.broken-{stamp}-{n}");
        try
        {
            File.Move(_path, brokenPath);
            foreach (string suffix in _sidecarSuffixes)
            {
                if (File.Exists(_path + suffix))
                    File.Move(_path + suffix, brokenPath + suffix);
            }
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static bool SidecarExists(string path)
    {
        foreach (string suffix in _sidecarSuffixes)
        {
            if (File.Exists(path + suffix))
                return true;
        }
        return false;
    }

    private T Scalar<T>(string sql)
    {
        using SqliteCommand cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        object? result = cmd.ExecuteScalar();
        return result is T value ? value : throw new InvalidDataException(Line($"'{sql}' gave an unexpected result"));
    }

    private void Execute(string sql, SqliteTransaction? tx = null)
    {
        using SqliteCommand cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params string[] parameterNames)
    {
        SqliteCommand cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        foreach (string name in parameterNames)
            cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
        return cmd;
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _clear?.Dispose();
        _connection?.Dispose();
        _upsert = _delete = _clear = null;
        _connection = null;
    }

    private static bool IsStoreFault(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException;

    // Only a file proven not to be a sound store is moved; a locked or inaccessible one is left alone.
    private static bool IsUnreadableFile(Exception e) =>
        e is InvalidDataException
        || e is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    private static void RequireWellFormed(string text, string paramName)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c))
                continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            throw new ArgumentException("Text holds an unpaired surrogate, which the store cannot keep.", paramName);
        }
    }

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private enum ValueKind : byte
    {
        Int = 0,
        Float = 1,
        String = 2,
    }

    private readonly record struct Entry(ValueKind Kind, int Number, string? Text);
}
