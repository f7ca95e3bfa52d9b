using System.Reflection;
using Xunit.Sdk;

namespace SnapLoop.Server.Tests;

/// <summary>A theory row for the PostgreSQL store, skipped (with the reason) where no test database is set up.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresStoreAttribute : DataAttribute
{
    public PostgresStoreAttribute()
    {
        if (StoreKind.PostgresConnectionString is null)
        {
            Skip = $"{StoreKind.PostgresVariable} is not set: no PostgreSQL test database (.ci/run sets one up).";
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Postgres]];
}
