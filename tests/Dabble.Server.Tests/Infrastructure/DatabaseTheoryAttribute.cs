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

/// <summary>As <see cref="DatabaseTheoryAttribute"/>, for tests of the S3 picture store: skipped, with the reason, when no S3 store was started for the run.</summary>
[XunitTestCaseDiscoverer("Dabble.Server.Tests.Infrastructure.BucketTheoryDiscoverer", "Dabble.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BucketTheoryAttribute : TheoryAttribute;

public sealed class BucketTheoryDiscoverer(IMessageSink diagnosticMessageSink) : DatabaseTheoryDiscoverer(diagnosticMessageSink)
{
    protected override string? SkipReason(Backend backend) => S3Environment.Settings is null ? S3Environment.SkipReason : base.SkipReason(backend);
}

public class DatabaseTheoryDiscoverer(IMessageSink diagnosticMessageSink) : IXunitTestCaseDiscoverer
{
    protected virtual string? SkipReason(Backend backend) =>
        backend == Backend.Postgres && PostgresEnvironment.ConnectionString is null ? PostgresEnvironment.SkipReason : null;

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
                if (SkipReason(backend) is { } reason)
                    yield return new XunitSkippedDataRowTestCase(diagnosticMessageSink, display, displayOptions, testMethod, reason, arguments);
                else
                    yield return new XunitTestCase(diagnosticMessageSink, display, displayOptions, testMethod, arguments);
            }
        }
    }
}
