/*
 * Exercises a SQLite-backed database class through its ways of running work: a direct run, a
 * queued write that may share a commit with others, and a read with a fixed view. Work is passed
 * in as delegates, whose result or exception comes back to the caller. Each test gets a fresh
 * database file in a temporary folder, since xUnit builds a new instance of the class per test.
 * Two tests hold the first queued write open on purpose, to control what is waiting behind it.
 */
using Quiz.Server.Storage;

namespace Quiz.Server.Tests;

/// <summary>The database's ways of running work: writes that share a commit, and reads on connections of their own.</summary>
public sealed class DatabaseTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor's body, so the folder exists when the database
    /// file is created in it.
    /// </summary>
    private readonly DirectoryInfo m_folder = Directory.CreateTempSubdirectory("quiz-db-");
    private readonly QuizDatabase m_database;

    public DatabaseTests()
    {
        m_database = new QuizDatabase(Path.Combine(m_folder.FullName, "db.sqlite"));
        // The primary key on id is what lets a test provoke a constraint error by inserting the
        // same number twice.
        m_database.Run((c, t) => c.Exec(t, "CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT NOT NULL)"));
    }

    public void Dispose()
    {
        // The database goes first: on Windows a file that is still open cannot be deleted, and the
        // folder's removal would fail.
        m_database.Dispose();
        m_folder.Delete(recursive: true);
    }

    /// <summary>
    /// Run inside Read works in that read's view. Each call opens a new view, so it counts what was
    /// committed before the call.
    /// </summary>
    private long Count() => m_database.Read(() => m_database.Run((c, t) => c.Scalar<long>(t, "SELECT COUNT(*) FROM notes")));

    [Fact]
    public async Task WritesWaitingTogetherLandTogetherButAFailingOneIsUndoneAlone()
    {
        // Task.Run queues the writes from several threads at once, giving them the chance to wait
        // together.
        var writes = Enumerable.Range(1, 40).Select(i => Task.Run(() => m_database.RunWithOthersAsync((c, t) =>
        {
            c.Exec(t, "INSERT INTO notes (id, text) VALUES ($id, 'x')", ("$id", i));
            // Throws after the insert, so there is a row to undo. Calls 10, 20, 30 and 40 fail,
            // which leaves 36 rows.
            if (i % 10 == 0)
                throw new InvalidOperationException("call " + i + " fails after its write");
            return i;
        }))).ToList();

        foreach (var (write, i) in writes.Select((w, at) => (w, at + 1)))
        {
            if (i % 10 == 0)
                await Assert.ThrowsAsync<InvalidOperationException>(() => write);
            else
                Assert.Equal(i, await write);
        }
        Assert.Equal(36, Count());
        Assert.Equal(0, m_database.Run((c, t) => c.Scalar<long>(t, "SELECT COUNT(*) FROM notes WHERE id % 10 = 0")));
    }

    [Fact]
    public async Task AWriteThatBreaksAConstraintInABatchIsUndoneAloneAndItsNeighboursStay()
    {
        // The first write waits until the others are queued, so all of them share its batch.
        using var queued = new ManualResetEventSlim();
        // Blocks inside its own write while the test queues the other three, which works because
        // the call returns before its delegate ends. The wait is bounded: if the signal never
        // came, it would give false and fail the assertion on first, not hang.
        var first = m_database.RunWithOthersAsync((c, t) =>
        {
            c.Exec(t, "INSERT INTO notes (id, text) VALUES (1, 'first')");
            return queued.Wait(TimeSpan.FromSeconds(10));
        });
        var before = m_database.RunWithOthersAsync((c, t) => c.Exec(t, "INSERT INTO notes (id, text) VALUES (2, 'before')"));
        var clash = m_database.RunWithOthersAsync((c, t) =>
        {
            // SQLite by itself undoes just the statement that breaks a constraint. This earlier
            // update shows whether the rest of the failing call is undone too: row 2 must still
            // read 'before'.
            c.Exec(t, "UPDATE notes SET text = 'changed by the failing one' WHERE id = 2");
            return c.Exec(t, "INSERT INTO notes (id, text) VALUES (1, 'again')");
        });
        var after = m_database.RunWithOthersAsync((c, t) => c.Exec(t, "INSERT INTO notes (id, text) VALUES (3, 'after')"));
        queued.Set();

        Assert.True(await first);
        await before;
        await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => clash);
        await after;
        Assert.Equal(["first", "before", "after"],
            m_database.Run((c, t) => c.Rows(t, "SELECT text FROM notes ORDER BY id", r => r.GetString(0))));
    }

    [Fact]
    public async Task ACallerOfABatchIsAnsweredOnlyAfterItsWriteIsCommitted()
    {
        // Each caller, as soon as it is answered, looks from a connection of its own (another process could).
        var path = m_database.Path;
        // ToList starts all thirty calls; without it the query would be lazy and start them only
        // when enumerated.
        var writes = Enumerable.Range(1, 30).Select(async i =>
        {
            await m_database.RunWithOthersAsync((c, t) =>
            {
                c.Exec(t, "INSERT INTO notes (id, text) VALUES ($id, 'x')", ("$id", i));
                return i;
            });
            // An unpooled connection of its own sees committed rows only, so the count is 1 if the
            // commit came before the answer and 0 if it did not.
            using var outside = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            outside.Open();
            using var look = outside.CreateCommand();
            look.CommandText = "SELECT COUNT(*) FROM notes WHERE id = $id";
            look.Parameters.AddWithValue("$id", i);
            return (long)look.ExecuteScalar()!;
        }).ToList();

        Assert.All(await Task.WhenAll(writes), seen => Assert.Equal(1, seen));
    }

    [Fact]
    public async Task AWriteQueuedBehindALongBatchIsCommittedAfterTheCallersBeforeIt()
    {
        var first = m_database.RunWithOthersAsync((c, t) =>
        {
            c.Exec(t, "INSERT INTO notes (id, text) VALUES (1, 'slow')");
            var busy = System.Diagnostics.Stopwatch.StartNew();
            // Works for twice BatchWork, so the batch has used up its time when this write ends
            // and the next one has to wait for another batch.
            while (busy.Elapsed < QuizDatabase.BatchWork * 2)
                Thread.SpinWait(100);
            return 1;
        });
        var second = m_database.RunWithOthersAsync((c, t) =>
        {
            c.Exec(t, "INSERT INTO notes (id, text) VALUES (2, 'next')");
            // Read while the second write is running: true means the first caller already had its
            // answer by then and did not wait for this one.
            return first.IsCompleted;
        });
        Assert.True(await second, "the first caller waited for the write queued behind it");
        Assert.Equal(1, await first);
        Assert.Equal(2, Count());
    }

    [Fact]
    public void AReadRunsInAViewOfItsOwnAndMayNotWrite()
    {
        // Checked first because the rest depends on it: the write below has to commit while the
        // read is still open.
        Assert.True(m_database.ReadsAlongside);
        m_database.Run((c, t) => c.Exec(t, "INSERT INTO notes (id, text) VALUES (1, 'a')"));
        var seen = m_database.Read(() =>
        {
            var before = m_database.Run((c, t) => c.Scalar<long>(t, "SELECT COUNT(*) FROM notes"));
            // A write committed meanwhile on another thread is not in this read's view.
            var writer = new Thread(() => m_database.Run((c, t) => c.Exec(t, "INSERT INTO notes (id, text) VALUES (2, 'b')")));
            writer.Start();
            writer.Join();
            return (before, after: m_database.Run((c, t) => c.Scalar<long>(t, "SELECT COUNT(*) FROM notes")));
        });
        Assert.Equal((1L, 1L), seen);
        Assert.Equal(2, Count());
        // The same Run that may write on its own is refused inside Read, and the count after it
        // shows that no row was left behind.
        Assert.Throws<ReadOnlyAttemptException>(() =>
            m_database.Read(() => m_database.Run((c, t) => c.Exec(t, "INSERT INTO notes (id, text) VALUES (3, 'c')"))));
        Assert.Equal(2, Count());
    }
}
