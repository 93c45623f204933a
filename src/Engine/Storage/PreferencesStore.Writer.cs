/*
 * Carries preference changes to the SQLite file on a background thread, so the caller doesn't wait
 * on the disk. The caller rents a batch, fills it and enqueues it; the writer loop merges queued
 * batches into one pending set under the gate, commits that set with the gate released, then
 * publishes the batch number it reached. Queue, spare batches, messages and stop state are shared
 * under that one gate, while the pending set and the connection belong to the writer thread. A
 * batch enqueued after Stop has ended the thread is not written.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

public sealed partial class PreferencesStore
{
    /// <summary>
    /// The thread that owns the connection after start-up: it merges the hand-overs queued since its last commit
    /// (later ones win, a clear drops what came before it) and commits them in one transaction, retrying while the
    /// file is locked or failing. Messages for the error callback wait in a list the main thread collects.
    /// </summary>
    private sealed class StoreWriter
    {
        private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(200);

        private readonly PreferencesStore _owner;
        private readonly TimeSpan _commitDelay;
        private readonly object _gate = new();
        private readonly List<Batch> _queue = new(MaxSpent);
        private readonly List<string> _messages = [];
        private readonly Thread _thread;
        /// <summary>
        /// Volatile so the owner can poll for messages on each flush without taking the gate; it
        /// changes only under the gate, together with the list.
        /// </summary>
        private volatile bool _hasMessages;
        private long _written;
        private bool _stopping;
        private long _stopDeadline;
        private int _lost;

        // Owned by the writer thread.
        private SqliteConnection? _connection;
        private readonly Dictionary<string, Entry?> _pending = new(StringComparer.Ordinal);
        private bool _pendingClear;
        /// <summary>
        /// Number of the last batch merged into the pending set; a successful commit makes it the
        /// new written number.
        /// </summary>
        private long _pendingThrough;
        private bool _failing;

        public StoreWriter(PreferencesStore owner, SqliteConnection? connection, TimeSpan commitDelay)
        {
            _owner = owner;
            _connection = connection;
            _commitDelay = commitDelay;
            for (int i = 0; i < MaxSpent; i++)
                _spent.Add(new Batch(SpareRoom));
            _thread = new Thread(Run) { IsBackground = true, Name = "preferences writer" };
            // Started last, because Run uses the fields and the spare batches set up above.
            _thread.Start();
        }

        public long Written => Interlocked.Read(ref _written);

        public bool HasMessages => _hasMessages;

        /// <summary>An empty hand-over with room for <paramref name="count"/> changes, reused when one is spent.</summary>
        public Batch Rent(int count)
        {
            // The writer returns spent batches to this list from its own thread, so the search
            // needs the gate. A request for 10 changes skips spares with room for 8 and allocates
            // a batch of 10, which can join the spares once merged.
            lock (_gate)
            {
                for (int i = _spent.Count - 1; i >= 0; i--)
                {
                    var b = _spent[i];
                    if (b.Changes.Length < count)
                        continue;
                    _spent.RemoveAt(i);
                    return b;
                }
            }
            return new Batch(Math.Max(count, 4));
        }

        // Merged hand-overs, emptied, for the next ones. Hand-overs made while the writer commits wait unmerged, and a
        // level makes a few in a row: the spares are made with the writer, each with room for a few keys.
        private readonly List<Batch> _spent = new(MaxSpent);
        private const int MaxSpent = 8;
        private const int SpareRoom = 8;

        /// <summary>
        /// The caller holds the gate, since this changes the spare list. Used slots are cleared so
        /// that a spare doesn't keep old keys and texts alive; beyond MaxSpent the batch is left to
        /// the garbage collector.
        /// </summary>
        private void Spend(Batch b)
        {
            Array.Clear(b.Changes, 0, b.Count);
            b.Count = 0;
            b.Clear = false;
            if (_spent.Count < MaxSpent)
                _spent.Add(b);
        }

        public void Enqueue(Batch batch)
        {
            lock (_gate)
            {
                _queue.Add(batch);
                // PulseAll, because the writer and a WaitFor caller wait on the same gate and a
                // single Pulse could wake the wrong one. It also cuts a retry pause short.
                Monitor.PulseAll(_gate);
            }
        }

        public List<string> TakeMessages()
        {
            lock (_gate)
            {
                // Copied out so that the owner runs its error callback without holding the gate.
                var lines = new List<string>(_messages);
                _messages.Clear();
                _hasMessages = false;
                return lines;
            }
        }

        public bool WaitFor(long number, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            lock (_gate)
            {
                // Rechecked after each wake-up, as pulses also come from Enqueue and Stop. The
                // time left is measured from the start, so repeated wake-ups don't extend the
                // timeout, and a writer that has ended returns false instead of using up the wait.
                while (_written < number)
                {
                    TimeSpan left = timeout - clock.Elapsed;
                    if (left <= TimeSpan.Zero || !_thread.IsAlive)
                        return false;
                    Monitor.Wait(_gate, left);
                }
                return true;
            }
        }

        /// <summary>Lets the writer finish what is queued, for at most <paramref name="patience"/> of failures; the changes left unwritten.</summary>
        public int Stop(TimeSpan patience)
        {
            lock (_gate)
            {
                _stopping = true;
                // The deadline is in Stopwatch ticks and is looked at only after a failed commit,
                // so a commit in progress is not cut off and pending changes get at least one
                // attempt even with zero patience.
                _stopDeadline = Stopwatch.GetTimestamp() + (long)(patience.TotalSeconds * Stopwatch.Frequency);
                Monitor.PulseAll(_gate);
            }
            // Joined outside the gate, which the writer needs in order to finish; after the join
            // its lost count can be read without locking.
            _thread.Join();
            return _lost;
        }

        private void Run()
        {
            try
            {
                while (true)
                {
                    lock (_gate)
                    {
                        // Pending changes left by a failed commit skip this wait, so they are
                        // retried even when nothing new is queued.
                        while (_queue.Count == 0 && !HasPending && !_stopping)
                            Monitor.Wait(_gate);
                        foreach (Batch b in _queue)
                            Merge(b);
                        _queue.Clear();
                        if (!HasPending && _stopping)
                            return;
                    }
                    // Runs without the gate, so the caller can go on renting and enqueuing during
                    // slow disk work.
                    if (TryCommit())
                    {
                        lock (_gate)
                        {
                            // Published before the listener runs, so a listener reading Written
                            // sees this commit. If batches 3, 4 and 5 were merged, the number goes
                            // from 2 straight to 5.
                            _written = _pendingThrough;
                            Monitor.PulseAll(_gate);
                        }
                        // Emptied only after success; after a failure the set stays and newer
                        // batches are merged over it.
                        _pending.Clear();
                        _pendingClear = false;
                        try
                        {
                            _owner.Committed?.Invoke(_pendingThrough);
                        }
                        catch (Exception e)
                        {
                            Report(Line($"Preferences store '{_owner._path}': a commit listener failed ({e.Message})."));
                        }
                        continue;
                    }
                    lock (_gate)
                    {
                        if (_stopping && Stopwatch.GetTimestamp() >= _stopDeadline)
                        {
                            // Batches queued during the failed attempt are merged first, so the
                            // loss count covers them and counts a key changed twice once.
                            foreach (Batch b in _queue)
                                Merge(b);
                            _queue.Clear();
                            // A clear counts as one lost change only when no key change follows
                            // it: a clear alone gives 1, a clear with three keys gives 3.
                            _lost = _pending.Count + (_pendingClear && _pending.Count == 0 ? 1 : 0);
                            return;
                        }
                        // Waiting releases the gate, so new batches or a stop request can arrive
                        // and end the pause early.
                        Monitor.Wait(_gate, RetryPause);
                    }
                }
            }
            finally
            {
                _connection?.Dispose();
                _connection = null;
                lock (_gate)
                    Monitor.PulseAll(_gate);
            }
        }

        private bool HasPending => _pending.Count != 0 || _pendingClear;

        /// <summary>
        /// Needs the gate, because it hands the batch back to the spares. Batches must come in
        /// queue order: a=1, then a clear, then b=2 leaves the clear flag and only b. A null value
        /// stays in the set as a deletion to carry out.
        /// </summary>
        private void Merge(Batch b)
        {
            if (b.Clear)
            {
                _pending.Clear();
                _pendingClear = true;
            }
            for (int i = 0; i < b.Count; i++)
                _pending[b.Changes[i].Key] = b.Changes[i].Value;
            _pendingThrough = b.Number;
            Spend(b);
        }

        private bool TryCommit()
        {
            try
            {
                if (_commitDelay > TimeSpan.Zero)
                    Thread.Sleep(_commitDelay);
                // Locked at start-up: opened here once the other program lets go; the session's changes win.
                _connection ??= _owner.OpenAndLoad(new Dictionary<string, Entry>(StringComparer.Ordinal), Report);
                // If this throws, the opened connection is kept for the next attempt; if opening
                // threw, the field is still null and the next attempt opens again.
                Commit(_connection);
                // Reset on success, so the next run of failures gets a line of its own.
                _failing = false;
                return true;
            }
            // Anything at all: an exception escaping this thread would end the whole game.
            catch (Exception e)
            {
                // One line per run of failures: the writer retries until the store closes.
                if (!_failing)
                    Report(Line($"Preferences store '{_owner._path}' could not be written ({e.Message}); will retry."));
                _failing = true;
                return false;
            }
        }

        /// <summary>
        /// Writes the whole pending set or nothing: an exception disposes the transaction
        /// uncommitted, which rolls it back, and the unchanged set can be replayed.
        /// </summary>
        private void Commit(SqliteConnection connection)
        {
            using SqliteTransaction tx = connection.BeginTransaction();
            using SqliteCommand upsert = connection.CreateCommand();
            upsert.Transaction = tx;
            upsert.CommandText = "INSERT OR REPLACE INTO prefs (key, type, value) VALUES ($key, $type, $value)";
            SqliteParameter key = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$key" });
            SqliteParameter type = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$type" });
            SqliteParameter value = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
            using SqliteCommand delete = connection.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM prefs WHERE key = $key";
            SqliteParameter deleteKey = delete.Parameters.Add(new SqliteParameter { ParameterName = "$key" });
            // The clear must run before the loop, or it would delete the rows set after it.
            if (_pendingClear)
                Execute(connection, "DELETE FROM prefs", tx);
            foreach ((string k, Entry? change) in _pending)
            {
                if (change is { } e)
                {
                    key.Value = k;
                    type.Value = (long)e.Kind;
                    // Floats are stored as the integer value of their bits, which keeps them
                    // exact: 1.0f is written as 1065353216. Loading turns the number back by the
                    // type column.
                    value.Value = e.Kind == ValueKind.String ? e.Text! : (long)e.Number;
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    deleteKey.Value = k;
                    delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
        }

        /// <summary>
        /// Called on the writer thread; the line waits here until the owner collects it, so the
        /// error callback runs on the owner's thread.
        /// </summary>
        private void Report(string line)
        {
            lock (_gate)
            {
                _messages.Add(line);
                _hasMessages = true;
            }
        }
    }
}
