using Npgsql;
using ZeroRidge.Backend.Store;

namespace ZeroRidge.Backend.Tests;

/// <summary>
/// The databases the store tests run on: always SQLite, and PostgreSQL when the environment names a server
/// (ZR_TEST_POSTGRES, a connection string; the CI's service script starts one). Each test gets a database of its own.
/// </summary>
public static class TestStores
{
    public const string PostgresVariable = "ZR_TEST_POSTGRES";

    public static string? PostgresAdmin => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } cs ? cs : null;

    public static IReadOnlyList<string> EngineNames => PostgresAdmin is null ? ["sqlite"] : ["sqlite", "postgres"];

    public static TheoryData<string> Engines => new(EngineNames);

    internal static TestStore Create(string engine) => engine switch
    {
        "sqlite" => TestStore.Sqlite(),
        "postgres" => TestStore.Postgres(PostgresAdmin ?? throw new InvalidOperationException($"{PostgresVariable} is not set")),
        _ => throw new ArgumentException(engine),
    };
}

/// <summary>Runs only with a PostgreSQL server; without one it is skipped with one plain line that says why.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestStores.PostgresAdmin is null)
            Skip = $"PostgreSQL tests skipped: no server ({TestStores.PostgresVariable} is not set; the CI service script starts one when postgresql is installed)";
    }
}

internal sealed class TestStore : IDisposable
{
    private readonly Action _drop;

    private TestStore(CatalogueStore store, string? connectionString, string? dir, Action drop)
    {
        Store = store;
        ConnectionString = connectionString;
        Dir = dir;
        _drop = drop;
    }

    public CatalogueStore Store { get; private set; }

    /// <summary>The PostgreSQL connection string of this test's database; null on SQLite.</summary>
    public string? ConnectionString { get; }

    public string? Dir { get; }

    public static TestStore Sqlite()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zr-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var store = CatalogueStore.OpenSqliteFile(Path.Combine(dir, CatalogueStore.FileName));
        return new TestStore(store, null, dir, () => Directory.Delete(dir, recursive: true));
    }

    public static TestStore Postgres(string admin)
    {
        var name = "zr_test_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // A database name cannot be a parameter; this one is made here from a fresh id, never from input.
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        var cs = new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = false }.ToString();
        return new TestStore(CatalogueStore.OpenPostgres(cs), cs, null, () =>
        {
            using var c = new NpgsqlConnection(admin);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"DROP DATABASE IF EXISTS {name} WITH (FORCE)";
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>Closes and opens the store again, as a restarted backend would.</summary>
    public void Reopen()
    {
        Store.Dispose();
        Store = ConnectionString is { } cs ? CatalogueStore.OpenPostgres(cs) : CatalogueStore.OpenSqliteFile(Path.Combine(Dir!, CatalogueStore.FileName));
    }

    public void Dispose()
    {
        Store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            _drop();
        }
        catch (Exception e) when (e is IOException or NpgsqlException)
        {
        }
    }
}
