/*
 * Opens the SQLite file, creates its tables and gives callers two main ways in: Read runs on a
 * connection of its own in the caller's thread, and WriteAsync queues work for the single
 * WriterLoopAsync task. The loop takes what is queued, up to 256 writes, runs it in one
 * transaction and completes the callers' tasks after the commit. Work handed to WriteAsync must
 * use the connection and transaction it is given and must not block on another WriteAsync, since
 * the loop that would run it is busy. Dispose closes the queue and gives the loop five seconds to
 * finish.
 */
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Vela.DevServer.Data;

/// <summary>
/// The server's SQLite file. Readers run side by side (WAL). Writes go through one writer that commits them in groups:
/// each write runs in its own savepoint inside the group's transaction and its caller resumes after the commit, so a
/// hundred clients logging in at once cost one commit, not a hundred in a queue. Every statement is parameterised.
/// </summary>
public sealed class DevDatabase : IDisposable
{
    public const string FileName = "devserver.db";
    private const int MaxGroup = 256;
    private readonly string _connectionString;
    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;

    public DevDatabase(string dataDir, bool fresh)
    {
        var path = Path.Combine(dataDir, FileName);
        if (fresh)
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                File.Delete(path + suffix);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 10,
        }.ToString();
        using (var connection = Open())
        {
            Exec(connection, "PRAGMA journal_mode=WAL;");
            Exec(connection, DevSchema.Sql);
        }
        // Starts only after the schema is in place, so the first write finds its tables.
        _writer = Task.Run(WriterLoopAsync);
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool.
    /// </summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private SqliteConnection OpenWriter()
    {
        var connection = Open();
        // WAL with NORMAL sync: a commit does not wait for the disk (a dev server may lose the last moment on power loss)
        Exec(connection, "PRAGMA synchronous=NORMAL;");
        return connection;
    }

    /// <summary>
    /// A base without a type parameter lets one queue hold writes with different result types.
    /// </summary>
    private abstract class PendingWrite
    {
        public abstract void Run(SqliteConnection connection, SqliteTransaction transaction);
        public abstract void Complete();
        public abstract void Fail(Exception error);
    }

    private sealed class PendingWrite<T>(Func<SqliteConnection, SqliteTransaction, T> work) : PendingWrite
    {
        private T _result = default!;
        /// <summary>
        /// Without this option a caller's continuation could run inside Complete and hold up the
        /// writer loop.
        /// </summary>
        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public override void Run(SqliteConnection connection, SqliteTransaction transaction) => _result = work(connection, transaction);
        public override void Complete() => Done.TrySetResult(_result);
        /// <summary>
        /// Does nothing on a finished task, so a write that already failed keeps its own exception
        /// when the whole group fails later.
        /// </summary>
        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    /// <summary>Runs a write (or a read-then-write) in the writer's transaction; returns after it is committed.</summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        var pending = new PendingWrite<T>(work);
        // An unbounded channel refuses an item only once it is completed, which Dispose does.
        if (!_writes.Writer.TryWrite(pending)) pending.Fail(new ObjectDisposedException(nameof(DevDatabase)));
        return pending.Done.Task;
    }

    public Task WriteAsync(Action<SqliteConnection, SqliteTransaction> work) =>
        WriteAsync<bool>((c, t) => { work(c, t); return true; });

    private async Task WriterLoopAsync()
    {
        var group = new List<PendingWrite>(MaxGroup);
        var done = new List<PendingWrite>(MaxGroup);
        SqliteConnection? connection = null;
        try
        {
            // Turns false only when the channel is completed and empty, so writes queued before
            // Dispose are still taken.
            while (await _writes.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                group.Clear();
                done.Clear();
                while (group.Count < MaxGroup && _writes.Reader.TryRead(out var item)) group.Add(item);
                try
                {
                    connection ??= OpenWriter();
                    using var transaction = connection.BeginTransaction();
                    foreach (var item in group)
                    {
                        Exec(connection, transaction, "SAVEPOINT w");
                        try
                        {
                            // If the second of three writes breaks a UNIQUE rule, it is rolled
                            // back and failed while the first and third can still commit. SQLite
                            // errors 10, 11, 13 and 14 bypass the inner catch and fail the group.
                            item.Run(connection, transaction);
                            Exec(connection, transaction, "RELEASE w");
                            done.Add(item);
                        }
                        catch (Exception e) when (e is not SqliteException { SqliteErrorCode: 10 or 11 or 13 or 14 })
                        {
                            // this write alone is undone; the rest of the group still commits
                            Exec(connection, transaction, "ROLLBACK TO w");
                            // ROLLBACK TO undoes the changes but keeps the savepoint open; RELEASE
                            // removes it before the next write reuses the name.
                            Exec(connection, transaction, "RELEASE w");
                            item.Fail(e);
                        }
                    }
                    transaction.Commit();
                    // Results are handed out only now; if the commit throws, these tasks are still
                    // open and the outer catch can fail them.
                    foreach (var item in done) item.Complete();
                }
                catch (Exception e)
                {
                    // I/O, full disk, a broken file: fail this group and start the next one on a fresh connection
                    foreach (var item in group) item.Fail(e);
                    connection?.Dispose();
                    connection = null;
                }
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        // The connection is disposed on return, so work must not hand back an open reader or a
        // lazy query.
        using var connection = Open();
        return work(connection);
    }

    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        // A null has to become DBNull, as a parameter without a value makes execution throw.
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public static int Exec(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    private static void Exec(SqliteConnection connection, string sql) => Exec(connection, null, sql);

    public static List<T> Query<T>(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        using var reader = command.ExecuteReader();
        // Rows are copied into a list because the reader is disposed on return.
        var rows = new List<T>();
        while (reader.Read()) rows.Add(map(reader));
        return rows;
    }

    /// <summary>
    /// Reads every matching row and keeps the first; null means there was none.
    /// </summary>
    public static T? Single<T>(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters) where T : class =>
        Query(connection, transaction, sql, map, parameters).FirstOrDefault();

    public static string? Text(SqliteDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    public void Dispose()
    {
        _writes.Writer.TryComplete();
        _writer.Wait(TimeSpan.FromSeconds(5));
        // Pooled connections keep the file open after their disposal; this clears the pools of the
        // whole process.
        SqliteConnection.ClearAllPools();
    }
}
