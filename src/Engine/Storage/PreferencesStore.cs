using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// The game's key-value preferences (int, float and string values by key), kept in one SQLite file.
/// <para>
/// Reads are served from memory and see every write at once. <see cref="Flush"/> (the runtime calls it at the end
/// of each frame that made changes) hands the changes to a writer thread of the store's own, which commits them in
/// order, one transaction per hand-over or per run of hand-overs that queued up meanwhile; the calling thread never
/// waits on the disk. <see cref="Dispose"/> hands over the rest and waits for the writer to finish. A completed
/// commit survives the process being killed at any later moment.
/// </para>
/// <para>
/// A key holds one type at a time: reading it as another type returns the given default, and setting it
/// as another type replaces the old value. Floats are kept bit for bit (NaN payloads and -0 included).
/// Keys and texts must be well-formed UTF-16 (no unpaired surrogates), since the file stores them as UTF-8.
/// </para>
/// <para>
/// A file that is not a readable store of this kind is renamed to <c>&lt;name&gt;.broken-&lt;UTC yyyyMMddHHmmss&gt;</c>
/// (with its -wal, -shm and -journal files), the error callback is told, and an empty store starts in its place.
/// A row that cannot be read is moved to the <c>prefs_set_aside</c> table of the same file, one error line naming
/// its key, and every other row is kept. A file written by a newer schema is never moved nor written: the store
/// runs in memory only. A file locked by another program is retried in the background until it is free.
/// If the file cannot be used for another reason (no access, disk errors) it is left as it is, the error
/// callback is told and the store keeps values in memory only for this session.
/// </para>
/// <para>
/// Use it from one thread (the main thread); the error callback is called on that thread too, from
/// <see cref="Flush"/> and <see cref="Dispose"/>.
/// </para>
/// </summary>
public sealed partial class PreferencesStore : IDisposable
{
    // Written by the schema creation below; a file with any other version is not ours to read.
    private const long SchemaVersion = 1;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private static readonly string[] _sidecarSuffixes = ["-wal", "-shm", "-journal"];

    private readonly string _path;
    private readonly Action<string> _logError;
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private bool _clearPending;
    private bool _disposed;
    private bool _persistent;
    private int _lostAtClose;
    private long _handedOver;
    private StoreWriter? _writer;

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating the file and its directory if missing,
    /// and loads every value into memory. The open runs in the background; the first use of the store waits for it.
    /// </summary>
    /// <param name="filePath">Path of the SQLite file.</param>
    /// <param name="logError">Receives one line for each problem met with the file (never throws for those).</param>
    /// <param name="commitDelay">Added before each commit: a stand-in for a slow disk, for tests and benchmarks.</param>
    public PreferencesStore(string filePath, Action<string> logError, TimeSpan commitDelay = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(logError);
        _path = Path.GetFullPath(filePath);
        _logError = logError;
        _commitDelay = commitDelay;
        // Opening SQLite (its native library, the checks, the rows) takes tens of milliseconds: it runs beside the
        // caller's own start-up work, and the first use of the store waits for it, so every read sees the file.
        _opening = Task.Run(OpenInBackground);
    }

    private readonly TimeSpan _commitDelay;
    private Task<(SqliteConnection? Connection, bool LockedAtStart, List<string> Messages)>? _opening;

    private (SqliteConnection?, bool, List<string>) OpenInBackground()
    {
        // The error callback belongs to the caller's thread: lines met here wait for the first use.
        var messages = new List<string>();
        SqliteConnection? connection = Open(messages.Add, out bool lockedAtStart);
        return (connection, lockedAtStart, messages);
    }

    /// <summary>Waits for the open begun by the constructor, once; then the writer runs and its lines are told.</summary>
    private void Ready()
    {
        if (_opening is not { } opening)
            return;
        _opening = null;
        (SqliteConnection? connection, bool lockedAtStart, List<string> messages) = opening.GetAwaiter().GetResult();
        if (connection is not null || lockedAtStart)
        {
            _persistent = true;
            _writer = new StoreWriter(this, connection, _commitDelay);
        }
        foreach (string line in messages)
            _logError(line);
        DeliverMessages();
    }

    /// <summary>Full path of the store file.</summary>
    public string FilePath => _path;

    /// <summary>Whether the store writes to its file; false when the file could not be used this session.</summary>
    public bool IsPersistent { get { Ready(); return _persistent; } }

    /// <summary>How many changes were still unwritten when the store closed (0 until <see cref="Dispose"/>).</summary>
    public int UnwrittenAtClose => _lostAtClose;

    /// <summary>The number of the latest hand-over (see <see cref="Flush"/>); 0 before the first.</summary>
    public long HandedOver => _handedOver;

    /// <summary>The number of the latest hand-over whose commit is on disk. Safe to read from any thread.</summary>
    public long Written => _writer?.Written ?? 0;

    /// <summary>Raised on the writer thread after each commit, with the number of the latest hand-over it holds.</summary>
    public event Action<long>? Committed;

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if it is missing or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Ready();
        return _values.TryGetValue(key, out Entry e) && e.Kind == ValueKind.Int ? e.Number : defaultValue;
    }

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if it is missing or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Ready();
        return _values.TryGetValue(key, out Entry e) && e.Kind == ValueKind.Float
            ? BitConverter.Int32BitsToSingle(e.Number)
            : defaultValue;
    }

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if it is missing or holds another type.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Ready();
        return _values.TryGetValue(key, out Entry e) && e.Kind == ValueKind.String ? e.Text! : defaultValue;
    }

    /// <summary>Whether <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Ready();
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
        Ready();
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
            MarkDirty(key);
    }

    /// <summary>Removes every key and hands that to the writer at once.</summary>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Ready();
        _values.Clear();
        _dirty.Clear();
        if (_writer is null)
            return;
        _clearPending = true;
        HandOver();
    }

    /// <summary>
    /// Hands pending changes to the writer and waits, at most <see cref="SaveWait"/>, until they are on disk: the one
    /// call that waits, for a caller that must know its changes are durable (a wipe before quitting). Returns whether
    /// they are.
    /// </summary>
    public bool Save()
    {
        Flush();
        return WaitUntilWritten(SaveWait);
    }

    /// <summary>How long <see cref="Save"/> waits for the writer (a lock held by another program).</summary>
    public static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Hands every change since the last hand-over to the writer thread, which commits it in one transaction
    /// soon after. Does nothing, and allocates nothing, when there is no change and nothing to report.
    /// A failed commit is reported here (one line per run of failures) and retried by the writer.
    /// </summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Ready();
        if (_dirty.Count != 0 || _clearPending)
            HandOver();
        DeliverMessages();
    }

    /// <summary>Waits until every hand-over so far is on disk; false when <paramref name="timeout"/> passed first.</summary>
    public bool WaitUntilWritten(TimeSpan timeout)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Ready();
        return _writer is null || _writer.WaitFor(_handedOver, timeout);
    }

    /// <summary>
    /// Hands over pending changes, waits for the writer to commit them (giving up on a file that stays locked
    /// for <paramref name="patience"/>), then closes the file; the changes left unwritten are counted in
    /// <see cref="UnwrittenAtClose"/> and reported. Later calls other than Dispose throw.
    /// </summary>
    public void Dispose() => Close(TimeSpan.FromSeconds(5));

    /// <inheritdoc cref="Dispose"/>
    public void Close(TimeSpan patience)
    {
        if (_disposed)
            return;
        try
        {
            Ready();
            if (_dirty.Count != 0 || _clearPending)
                HandOver();
            if (_writer is not null)
                _lostAtClose = _writer.Stop(patience);
            DeliverMessages();
            if (_lostAtClose != 0)
                _logError(Line($"Preferences store '{_path}' closed with {_lostAtClose} unwritten change(s); they are lost."));
        }
        finally
        {
            _disposed = true;
        }
    }

    private void Set(string key, Entry entry)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Ready();
        ArgumentNullException.ThrowIfNull(key);
        RequireWellFormed(key, nameof(key));
        if (_values.TryGetValue(key, out Entry old) && old == entry)
            return;
        _values[key] = entry;
        MarkDirty(key);
    }

    private void MarkDirty(string key)
    {
        if (_writer is not null)
            _dirty.Add(key);
    }

    private void HandOver()
    {
        if (_writer is null)
            return;
        var batch = _writer.Rent(_dirty.Count);
        batch.Number = ++_handedOver;
        batch.Clear = _clearPending;
        foreach (string key in _dirty)
            batch.Changes[batch.Count++] = new(key, _values.TryGetValue(key, out Entry e) ? e : null);
        _writer.Enqueue(batch);
        _dirty.Clear();
        _clearPending = false;
    }

    private void DeliverMessages()
    {
        if (_writer is null || !_writer.HasMessages)
            return;
        foreach (string line in _writer.TakeMessages())
            _logError(line);
    }

    private SqliteConnection? Open(Action<string> report, out bool lockedAtStart)
    {
        lockedAtStart = false;
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return OpenAndLoad(_values, report);
            }
            catch (NewerSchemaException e)
            {
                _values.Clear();
                report(Line($"Preferences store '{_path}' was written by a newer version of the game (schema {e.Version}); it is left untouched and progress will not be saved this session."));
                return null;
            }
            catch (Exception e) when (IsStoreFault(e))
            {
                _values.Clear();
                if (IsLocked(e))
                {
                    lockedAtStart = true;
                    report(Line($"Preferences store '{_path}' is locked by another program ({e.Message}); changes are kept and written once it is free."));
                    return null;
                }
                if (attempt == 0 && IsUnreadableFile(e) && File.Exists(_path))
                {
                    if (TryMoveAside(out string brokenPath, out string? moveError))
                    {
                        report(Line($"Preferences store '{_path}' could not be read ({e.Message}); moved it to '{brokenPath}' and started an empty store."));
                        continue;
                    }
                    report(Line($"Preferences store '{_path}' could not be read ({e.Message}) nor moved aside ({moveError}); it is left in place and preferences will not be saved this session."));
                    return null;
                }
                report(Line($"Preferences store '{_path}' could not be opened ({e.Message}); preferences will not be saved this session."));
                return null;
            }
        }
    }

    /// <summary>Opens the file, checks it, loads its rows into <paramref name="into"/> and sets unreadable rows aside, telling <paramref name="report"/>.</summary>
    private SqliteConnection OpenAndLoad(Dictionary<string, Entry> into, Action<string> report)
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
            // Short: a lock held longer is waited out by the writer thread, not here.
            DefaultTimeout = 1,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();

            // Checked before anything is written, so a foreign database is moved aside untouched.
            string check = Scalar<string>(connection, "PRAGMA quick_check");
            if (check != "ok")
                throw new InvalidDataException($"integrity check failed: {check}");
            long version = Scalar<long>(connection, "PRAGMA user_version");
            long tables = Scalar<long>(connection, "SELECT count(*) FROM sqlite_schema");

            bool isNew = version == 0 && tables == 0;
            if (version > SchemaVersion)
                throw new NewerSchemaException(version);
            if (!isNew && version != SchemaVersion)
                throw new InvalidDataException(Line($"unknown schema version {version}"));
            if (!isNew && ColumnNames(connection) != "key,type,value")
                throw new InvalidDataException("the prefs table is missing or has other columns");

            // WAL with synchronous=FULL: a commit is in the fsynced log before it counts as written, so neither a
            // kill nor a power cut loses it, and a half-written log tail is ignored on the next open.
            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=FULL");

            if (isNew)
            {
                using SqliteTransaction tx = connection.BeginTransaction();
                Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value) WITHOUT ROWID", tx);
                Execute(connection, "PRAGMA user_version = 1", tx);
                tx.Commit();
            }

            List<(object Key, string Problem)> bad = Load(connection, into);
            if (bad.Count != 0)
                SetAside(connection, bad, report);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static List<(object Key, string Problem)> Load(SqliteConnection connection, Dictionary<string, Entry> into)
    {
        var bad = new List<(object, string)>();
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs";
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read())
        {
            object rawKey = r.GetValue(0);
            if (rawKey is not string key)
            {
                bad.Add((rawKey, "its key is not a text"));
                continue;
            }
            object rawKind = r.GetValue(1);
            object value = r.GetValue(2);
            if (rawKind is not long kind)
            {
                bad.Add((key, "its type is not a number"));
                continue;
            }
            if (kind == (long)ValueKind.String && value is string text)
            {
                into[key] = new Entry(ValueKind.String, 0, text);
            }
            else if ((kind == (long)ValueKind.Int || kind == (long)ValueKind.Float) && value is long n)
            {
                if (n is < int.MinValue or > int.MaxValue)
                    bad.Add((key, "it holds an out-of-range number"));
                else
                    into[key] = new Entry((ValueKind)kind, (int)n, null);
            }
            else if (kind is (long)ValueKind.Int or (long)ValueKind.Float or (long)ValueKind.String)
            {
                bad.Add((key, Line($"it holds a {SqlKind(value)} where type {kind} needs a {(kind == (long)ValueKind.String ? "text" : "number")}")));
            }
            else
            {
                bad.Add((key, Line($"it holds a value of unknown type {kind}")));
            }
        }
        return bad;
    }

    private static string SqlKind(object value) => value switch
    {
        long => "number",
        double => "real number",
        string => "text",
        byte[] => "blob",
        _ => "null",
    };

    // Moved to a table of its own in the same file, so nothing the player had is deleted.
    private void SetAside(SqliteConnection connection, List<(object Key, string Problem)> bad, Action<string> report)
    {
        string? failure = null;
        try
        {
            using SqliteTransaction tx = connection.BeginTransaction();
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs_set_aside (key, type, value, problem TEXT, at TEXT)", tx);
            using SqliteCommand copy = connection.CreateCommand();
            copy.Transaction = tx;
            copy.CommandText = "INSERT INTO prefs_set_aside SELECT key, type, value, $problem, datetime('now') FROM prefs WHERE key = $key; DELETE FROM prefs WHERE key = $key";
            var keyParam = copy.Parameters.Add(new SqliteParameter { ParameterName = "$key" });
            var problemParam = copy.Parameters.Add(new SqliteParameter { ParameterName = "$problem" });
            foreach ((object key, string problem) in bad)
            {
                keyParam.Value = key;
                problemParam.Value = problem;
                copy.ExecuteNonQuery();
            }
            tx.Commit();
        }
        catch (SqliteException e)
        {
            failure = e.Message;
        }
        foreach ((object key, string problem) in bad)
        {
            report(failure is null
                ? Line($"Preferences store '{_path}': key '{KeyText(key)}' could not be read ({problem}); moved it to the table prefs_set_aside and kept every other key.")
                : Line($"Preferences store '{_path}': key '{KeyText(key)}' could not be read ({problem}) nor set aside ({failure}); it is skipped this session."));
        }
    }

    private static string KeyText(object key) => key switch
    {
        string s => s,
        byte[] b => "x'" + Convert.ToHexString(b) + "'",
        _ => Convert.ToString(key, CultureInfo.InvariantCulture) ?? "",
    };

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

    private static string ColumnNames(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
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
        bool mainMoved = false;
        try
        {
            File.Move(_path, brokenPath);
            mainMoved = true;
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
            UndoMove(brokenPath, mainMoved);
            return false;
        }
    }

    // A move that fails half-way can leave a copy under the new name (the file system cannot rename in place):
    // left there, every launch would add another full copy. The file goes back to where it was, once.
    private void UndoMove(string brokenPath, bool mainMoved)
    {
        try
        {
            if (mainMoved)
            {
                foreach (string suffix in _sidecarSuffixes)
                {
                    if (File.Exists(brokenPath + suffix) && !File.Exists(_path + suffix))
                        File.Move(brokenPath + suffix, _path + suffix);
                }
                File.Move(brokenPath, _path);
            }
            else if (File.Exists(brokenPath) && File.Exists(_path))
            {
                File.Delete(brokenPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done from here; the line logged by the caller names the file.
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

    private static T Scalar<T>(SqliteConnection connection, string sql)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        object? result = cmd.ExecuteScalar();
        return result is T value ? value : throw new InvalidDataException(Line($"'{sql}' gave an unexpected result"));
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private static bool IsLocked(Exception e) =>
        e is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is SqliteBusy or SqliteLocked;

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

    /// <summary>One hand-over: the changed keys with their new values (null: removed), after a clear if asked.</summary>
    /// <remarks>The writer gives merged ones back for reuse: a game writes its progress many times a minute.</remarks>
    private sealed class Batch(int capacity)
    {
        public long Number;
        public bool Clear;
        public readonly KeyValuePair<string, Entry?>[] Changes = new KeyValuePair<string, Entry?>[capacity];
        public int Count;
    }

    private sealed class NewerSchemaException(long version) : Exception
    {
        public long Version { get; } = version;
    }
}
