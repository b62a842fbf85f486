using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Quiz.Files;

namespace Quiz.Server.Storage;

/// <summary>
/// The servers' one SQLite database: a file in the data folder, or a private in-memory database for tests.
/// Writes go through one connection, one at a time (<see cref="Run{T}"/>); reads of a file database run
/// alongside each other and beside the writer on read-only connections of their own (<see cref="Read{T}"/>,
/// WAL keeps each one's view consistent). A call made inside another joins its transaction. Every
/// statement takes its values as parameters. The file and a folder made for it are the owner's only.
/// </summary>
public sealed class QuizDatabase : IDisposable
{
    public const string InMemory = ":memory:";

    /// <summary>
    /// How long one batch of writes takes further jobs in. A commit (one sync to the disk) costs 1 to 2 ms
    /// here, so a burst loses about a sixth of its throughput for replies that do not wait for its end.
    /// </summary>
    public static readonly TimeSpan BatchWork = TimeSpan.FromMilliseconds(10);

    private static readonly long s_batchWorkTicks = (long)(BatchWork.TotalSeconds * Stopwatch.Frequency);

    [ThreadStatic] private static Scope? t_scope;

    private readonly SqliteConnection m_connection;
    private readonly string? m_readerConnectionString;
    private readonly System.Collections.Concurrent.ConcurrentBag<SqliteConnection> m_readers = [];
    private readonly Lock m_lock = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<IBatchJob> m_batch = new();
    private Thread? m_writer;
    private bool m_disposed;

    public QuizDatabase(string path)
    {
        Path = path;
        var builder = new SqliteConnectionStringBuilder();
        if (path == InMemory)
        {
            builder.DataSource = InMemory;
        }
        else
        {
            Created = !File.Exists(path);
            OwnerOnly.PrepareFile(path);
            builder.DataSource = path;
            builder.Mode = SqliteOpenMode.ReadWriteCreate;
        }
        builder.Pooling = false;
        m_connection = new SqliteConnection(builder.ToString());
        try
        {
            m_connection.Open();
            // Every commit reaches the disk before its reply goes out: a crash loses no acknowledged change. A
            // call's savepoint journal stays in memory (it is only for undoing that call): on a file it opened a
            // temporary file for a login now and then, which stalled the writer up to 30 ms.
            if (path != InMemory)
            {
                Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA temp_store=MEMORY;");
                builder.Mode = SqliteOpenMode.ReadOnly;
                m_readerConnectionString = builder.ToString();
            }
            Execute("PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;");
            Schema.Apply(this);
            if (path != InMemory)
                OwnerOnly.TightenFiles(path);
        }
        catch
        {
            Close(m_connection);
            RemoveIfCreated();
            throw;
        }
    }

    /// <summary>Whether this start made the database file (it was not there before).</summary>
    public bool Created { get; }

    /// <summary>
    /// After a start that failed: a database file this start made (empty or half set up, a full disk for
    /// instance) is removed with its log files, so the next start begins afresh instead of on a broken file.
    /// </summary>
    public void RemoveIfCreated()
    {
        if (!Created)
            return;
        foreach (var file in new[] { Path, Path + "-wal", Path + "-shm" })
            FileCleanup.TryDelete(file);
    }

    public string Path { get; }

    /// <summary>Whether reads have connections of their own (a file database), rather than queueing with the writes.</summary>
    public bool ReadsAlongside => m_readerConnectionString is not null;

    /// <summary>Runs <paramref name="work"/> alone on the writing connection, inside one transaction.</summary>
    public T Run<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        if (t_scope is { } outer && outer.Database == this)
            return work(outer.Connection, outer.Transaction);
        lock (m_lock)
        {
            ObjectDisposedException.ThrowIf(m_disposed, this);
            using var transaction = m_connection.BeginTransaction();
            t_scope = new Scope(this, m_connection, transaction, ReadOnly: false);
            try
            {
                var result = work(m_connection, transaction);
                transaction.Commit();
                return result;
            }
            finally
            {
                t_scope = null;
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> as <see cref="Run{T}"/> does, but in one transaction with the other writes
    /// waiting at the same time, each in a savepoint of its own (a failing one is undone alone): a burst of
    /// writes shares one commit, and so one sync to the disk (a batch stops taking jobs after
    /// <see cref="BatchWork"/>; the rest go in the next). Its result is given only after that commit.
    /// Writes are taken in the order they came.
    /// </summary>
    public Task<T> RunWithOthersAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        var job = new BatchJob<T>(work);
        lock (m_batch)
        {
            ObjectDisposedException.ThrowIf(m_disposed, this);
            m_batch.Enqueue(job);
            // One thread writes the batches, so a finished batch answers every caller in it at once.
            if (m_writer is null)
            {
                m_writer = new Thread(WriteBatches) { IsBackground = true, Name = "database writer" };
                m_writer.Start();
            }
            Monitor.Pulse(m_batch);
        }
        return job.Task;
    }

    private void WriteBatches()
    {
        while (true)
        {
            lock (m_batch)
            {
                while (m_batch.IsEmpty && !m_disposed)
                    Monitor.Wait(m_batch);
                if (m_disposed)
                {
                    while (m_batch.TryDequeue(out var left))
                    {
                        left.Failed(new ObjectDisposedException(nameof(QuizDatabase)));
                        left.Committed();
                    }
                    return;
                }
            }
            try
            {
                RunBatch();
            }
            catch (Exception)
            {
                // Each job of the batch was given the failure; the next batch goes on.
            }
        }
    }

    private void RunBatch()
    {
        var done = new List<IBatchJob>();
        try
        {
            Run((c, t) =>
            {
                // A batch takes no more jobs after about BatchWork: in a long burst the first callers are then
                // answered after a few commits of their own instead of after the whole burst.
                var closeAt = Stopwatch.GetTimestamp() + s_batchWorkTicks;
                while (Stopwatch.GetTimestamp() < closeAt && m_batch.TryDequeue(out var job))
                {
                    done.Add(job);
                    c.Exec(t, "SAVEPOINT call;");
                    try
                    {
                        job.Execute(c, t);
                        c.Exec(t, "RELEASE call;");
                    }
                    catch (Exception e)
                    {
                        c.Exec(t, "ROLLBACK TO call;");
                        c.Exec(t, "RELEASE call;");
                        job.Failed(e);
                    }
                }
            });
        }
        catch (Exception e)
        {
            foreach (var job in done)
            {
                job.Failed(e);
                job.Committed();
            }
            throw;
        }
        foreach (var job in done)
            job.Committed();
    }

    private interface IBatchJob
    {
        void Execute(SqliteConnection c, SqliteTransaction t);
        void Failed(Exception e);
        void Committed();
    }

    private sealed class BatchJob<T>(Func<SqliteConnection, SqliteTransaction, T> work) : IBatchJob
    {
        private readonly TaskCompletionSource<T> m_done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? m_result;
        private Exception? m_failure;

        public Task<T> Task => m_done.Task;

        public void Execute(SqliteConnection c, SqliteTransaction t) => m_result = work(c, t);

        public void Failed(Exception e) => m_failure ??= e;

        public void Committed()
        {
            if (m_failure is not null)
                m_done.TrySetException(m_failure);
            else
                m_done.TrySetResult(m_result!);
        }
    }

    public void Run(Action<SqliteConnection, SqliteTransaction> work) =>
        Run<object?>((c, t) =>
        {
            work(c, t);
            return null;
        });

    /// <summary>
    /// Runs <paramref name="work"/> in a read transaction of its own, beside other reads and the writer. Work
    /// that tries to write there fails with <see cref="ReadOnlyAttemptException"/>; the caller then runs it
    /// again with <see cref="Run{T}"/>. Without reading connections (in memory) it is a <see cref="Run{T}"/>.
    /// </summary>
    public T Read<T>(Func<T> work)
    {
        if (t_scope is { } outer && outer.Database == this)
            return work();
        if (m_readerConnectionString is null)
            return Run((_, _) => work());
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (!m_readers.TryTake(out var connection))
        {
            connection = new SqliteConnection(m_readerConnectionString);
            connection.Open();
            using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA busy_timeout=5000;";
            pragma.ExecuteNonQuery();
        }
        try
        {
            using var transaction = connection.BeginTransaction(deferred: true);
            t_scope = new Scope(this, connection, transaction, ReadOnly: true);
            try
            {
                var result = work();
                transaction.Commit();
                return result;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 8)
            {
                throw new ReadOnlyAttemptException(e);
            }
            finally
            {
                t_scope = null;
            }
        }
        finally
        {
            if (m_disposed)
                Close(connection);
            else
                m_readers.Add(connection);
        }
    }

    /// <summary>Writes the log into the database file, so the file alone holds every change.</summary>
    public void Checkpoint()
    {
        if (m_readerConnectionString is not null)
            Execute("PRAGMA wal_checkpoint(TRUNCATE);");
    }

    [SuppressMessage("Security", "CA2100", Justification = "Only the code's own pragmas come here; no value is spliced into them.")]
    internal void Execute(string sql)
    {
        lock (m_lock)
        {
            using var command = m_connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        Thread? writer;
        lock (m_batch)
        {
            if (m_disposed)
                return;
            m_disposed = true;
            writer = m_writer;
            Monitor.PulseAll(m_batch);
        }
        // The writer refuses what is still queued (every connection is closed by now), then ends.
        if (writer is not null && writer != Thread.CurrentThread)
            writer.Join();
        lock (m_lock)
        {
            while (m_readers.TryTake(out var reader))
                Close(reader);
            Sql.ForgetCommands(m_connection);
            m_connection.Dispose();
        }
    }

    private static void Close(SqliteConnection connection)
    {
        Sql.ForgetCommands(connection);
        connection.Dispose();
    }

    private sealed record Scope(QuizDatabase Database, SqliteConnection Connection, SqliteTransaction Transaction, bool ReadOnly);
}

/// <summary>A read tried to write; the call is run again as a write.</summary>
public sealed class ReadOnlyAttemptException(Exception inner) : Exception("a read tried to write", inner);

/// <summary>The database file, its log files and a folder made for it are readable by the owner only.</summary>
internal static class OwnerOnly
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void PrepareFile(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, OwnerFolder);
        }
        if (!OperatingSystem.IsWindows() && !File.Exists(path))
        {
            using var created = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = OwnerFile,
            });
        }
        TightenFiles(path);
    }

    public static void TightenFiles(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            if (File.Exists(file))
                File.SetUnixFileMode(file, OwnerFile);
        }
    }
}

/// <summary>
/// Small helpers that keep every statement parameterised. Statements are prepared once per connection and
/// kept by their text (callers hold the database's lock, so one connection is never used by two at once).
/// </summary>
public static class Sql
{
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> s_commands = new();

    [SuppressMessage("Security", "CA2100", Justification = "Statements are the code's own texts; every value goes in as a parameter.")]
    public static SqliteCommand Command(this SqliteConnection connection, SqliteTransaction transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        var commands = s_commands.GetOrCreateValue(connection);
        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            commands[sql] = command;
        }
        command.Transaction = transaction;
        command.Parameters.Clear();
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    internal static void ForgetCommands(SqliteConnection connection)
    {
        if (!s_commands.TryGetValue(connection, out var commands))
            return;
        foreach (var command in commands.Values)
            command.Dispose();
        s_commands.Remove(connection);
    }

    public static int Exec(this SqliteConnection connection, SqliteTransaction transaction, string sql,
        params (string Name, object? Value)[] parameters) =>
        connection.Command(transaction, sql, parameters).ExecuteNonQuery();

    public static T? Scalar<T>(this SqliteConnection connection, SqliteTransaction transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        var command = connection.Command(transaction, sql, parameters);
        var value = command.ExecuteScalar();
        if (value is null or DBNull)
            return default;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static List<T> Rows<T>(this SqliteConnection connection, SqliteTransaction transaction, string sql,
        Func<SqliteDataReader, T> read, params (string Name, object? Value)[] parameters)
    {
        using var reader = connection.Command(transaction, sql, parameters).ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(read(reader));
        return rows;
    }
}
