namespace SnapLoop.Server.Tests;

/// <summary>The analytics stores the storage tests run against.</summary>
public static class StoreKind
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>The connection string of a throwaway PostgreSQL database, which .ci/run sets up.</summary>
    public const string PostgresVariable = "SNAPLOOP_TEST_POSTGRES";

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;
}
