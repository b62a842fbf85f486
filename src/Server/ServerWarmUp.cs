using Quiz.Warm;
using Quiz.Wire;

namespace Quiz.Server;

/// <summary>
/// Readies the servers' code for their first calls, in the background, so that the first login of a
/// process costs what a later one does: the server's and the storage library's methods compiled, the
/// database's first statement run and the cipher used once. Changes nothing in the store.
/// </summary>
public static class ServerWarmUp
{
    public static Task Start(QuizServers servers) => Task.Run(() =>
    {
        try
        {
            CodeWarmUp.Prepare(typeof(QuizServers).Assembly, typeof(Microsoft.Data.Sqlite.SqliteConnection).Assembly);
            servers.Database.Run((connection, transaction) =>
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = "SELECT count(*) FROM sqlite_master";
                return command.ExecuteScalar();
            });
            using var cipher = new WireCipher(servers.Options.NetKey);
            cipher.TryDecrypt(cipher.Encrypt(new byte[64]));
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            // Stopped meanwhile, or the store is busy: the first call does this work instead.
        }
    });
}
