using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Quiz.Server.Storage;

/// <summary>
/// The servers' one SQLite database: a file in the data folder, or a private in-memory database for tests.
/// One connection serves every call; <see cref="Run{T}"/> serialises access to it, and every statement
/// takes its values as parameters.
/// </summary>
public sealed class QuizDatabase : IDisposable
{
    public const string InMemory = ":memory:";

    private readonly SqliteConnection m_connection;
    private readonly Lock m_lock = new();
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
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            builder.DataSource = path;
            builder.Mode = SqliteOpenMode.ReadWriteCreate;
        }
        builder.Pooling = false;
        m_connection = new SqliteConnection(builder.ToString());
        m_connection.Open();
        // Every commit reaches the disk before its reply goes out: a crash loses no acknowledged change.
        if (path != InMemory)
            Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;");
        Execute("PRAGMA foreign_keys=ON;");
        Schema.Apply(this);
    }

    public string Path { get; }

    /// <summary>Runs <paramref name="work"/> alone on the connection, inside one transaction.</summary>
    public T Run<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        lock (m_lock)
        {
            ObjectDisposedException.ThrowIf(m_disposed, this);
            using var transaction = m_connection.BeginTransaction();
            var result = work(m_connection, transaction);
            transaction.Commit();
            return result;
        }
    }

    public void Run(Action<SqliteConnection, SqliteTransaction> work) =>
        Run<object?>((c, t) =>
        {
            work(c, t);
            return null;
        });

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
        lock (m_lock)
        {
            if (m_disposed)
                return;
            m_disposed = true;
            Sql.ForgetCommands(m_connection);
            m_connection.Dispose();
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
