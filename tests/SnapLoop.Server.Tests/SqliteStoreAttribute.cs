using System.Reflection;
using Xunit.Sdk;

namespace SnapLoop.Server.Tests;

/// <summary>A theory row for the SQLite store.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SqliteStoreAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Sqlite]];
}
