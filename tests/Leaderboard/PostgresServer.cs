using Npgsql;

namespace Trilane.Tests.Leaderboard;

/// <summary>
/// A fresh PostgreSQL database for one test class, dropped afterwards; each board gets its own
/// schema in it. The server comes from TRILANE_TEST_PG or the local unix socket; when none
/// answers, <see cref="Unavailable"/> says why and the PostgreSQL cases skip, except under CI
/// (CI=true), where they fail: a CI run must not pass without testing the second store.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    public const string DefaultConnection = "Host=/var/run/postgresql;Username=root;Database=postgres";

    readonly string admin = "";
    readonly string database = "trilane_test_" + Guid.NewGuid().ToString("N")[..12];
    int schemas;

    public PostgresServer() : this(Environment.GetEnvironmentVariable("TRILANE_TEST_PG")) { }

    /// <summary>The server at <paramref name="connection"/> (the local socket when empty).</summary>
    internal PostgresServer(string? connection)
    {
        admin = string.IsNullOrWhiteSpace(connection) ? DefaultConnection : connection;
        try
        {
            var b = new NpgsqlConnectionStringBuilder(admin) { Timeout = 5, Pooling = false };
            using var c = new NpgsqlConnection(b.ConnectionString);
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {database}", c);
            cmd.ExecuteNonQuery();
            admin = b.ConnectionString;
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Unavailable = $"no PostgreSQL server at \"{admin}\" (set TRILANE_TEST_PG): {e.Message}";
        }
    }

    /// <summary>Null when the server is there, else the reason to skip.</summary>
    public string? Unavailable { get; }

    /// <summary>Whether the suite runs under CI, which sets CI=true.</summary>
    public static bool UnderCi =>
        Environment.GetEnvironmentVariable("CI") is string ci && (ci.Equals("true", StringComparison.OrdinalIgnoreCase) || ci == "1");

    /// <summary>Goes on when the server answered; else skips the calling case, or fails it under CI.</summary>
    public void Require() => Require(UnderCi);

    public void Require(bool underCi)
    {
        if (Unavailable == null) return;
        if (underCi) Assert.Fail($"{Unavailable}; under CI every PostgreSQL case must reach its server");
        Skip.If(true, Unavailable);
    }

    /// <summary>A connection string to an empty schema of this class's database (skips or fails as <see cref="Require()"/>).</summary>
    public string NewBoard()
    {
        Require();
        string schema = "board" + Interlocked.Increment(ref schemas);
        var b = new NpgsqlConnectionStringBuilder(admin) { Database = database, Pooling = false };
        using (var c = new NpgsqlConnection(b.ConnectionString))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            cmd.ExecuteNonQuery();
        }
        b.Pooling = true;
        b.SearchPath = schema;
        return b.ConnectionString;
    }

    public void Dispose()
    {
        if (Unavailable != null) return;
        NpgsqlConnection.ClearAllPools();
        try
        {
            using var c = new NpgsqlConnection(admin);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        }
        catch (NpgsqlException) { }
    }
}
