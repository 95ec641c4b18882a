using Xunit.Abstractions;
using Xunit.Sdk;

namespace Dabble.Server.Tests.Infrastructure;

/// <summary>
/// Runs the test once per <see cref="Backend"/>, passing the backend as the first argument, followed
/// by each [InlineData] row if there are any. The PostgreSQL cases are skipped, with the reason,
/// when no PostgreSQL server was started for the run.
/// </summary>
[XunitTestCaseDiscoverer("Dabble.Server.Tests.Infrastructure.DatabaseTheoryDiscoverer", "Dabble.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class DatabaseTheoryAttribute : TheoryAttribute;

public sealed class DatabaseTheoryDiscoverer(IMessageSink diagnosticMessageSink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var display = discoveryOptions.MethodDisplayOrDefault();
        var displayOptions = discoveryOptions.MethodDisplayOptionsOrDefault();
        var rows = testMethod.Method.GetCustomAttributes(typeof(InlineDataAttribute))
            .Select(row => row.GetConstructorArguments().Single() as object?[] ?? [null])
            .DefaultIfEmpty([])
            .ToList();

        foreach (var backend in Enum.GetValues<Backend>())
        {
            foreach (var row in rows)
            {
                object?[] arguments = [backend, .. row];
                if (backend == Backend.Postgres && PostgresEnvironment.ConnectionString is null)
                    yield return new XunitSkippedDataRowTestCase(diagnosticMessageSink, display, displayOptions, testMethod, PostgresEnvironment.SkipReason, arguments);
                else
                    yield return new XunitTestCase(diagnosticMessageSink, display, displayOptions, testMethod, arguments);
            }
        }
    }
}
