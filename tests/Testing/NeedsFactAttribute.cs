using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Trelk.Testing;

/// <summary>
/// A fact that needs tools of the machine (names from <see cref="Prerequisites.Known"/>). Where one
/// is missing it is skipped with the reason, except with CI=true, where it fails naming it.
/// </summary>
[XunitTestCaseDiscoverer("Trelk.Testing.NeedsFactDiscoverer", "Trelk.Testing")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class NeedsFactAttribute : FactAttribute
{
    public NeedsFactAttribute(params string[] prerequisites)
    {
        var missing = Prerequisites.Missing(prerequisites);
        if (missing.Count > 0 && !Prerequisites.InCi) Skip = "needs " + Prerequisites.Describe(missing);
    }
}

/// <summary>Turns a <see cref="NeedsFactAttribute"/> with a missing prerequisite under CI into a failing test.</summary>
public sealed class NeedsFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var names = factAttribute.GetConstructorArguments().OfType<string[]>().SelectMany(a => a);
        var missing = Prerequisites.Missing(names);
        if (missing.Count > 0 && Prerequisites.InCi)
            return new[]
            {
                new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod,
                    $"CI=true, so this test may not be skipped, and it lacks {Prerequisites.Describe(missing)} (.ci/run installs it)"),
            };
        return base.Discover(discoveryOptions, testMethod, factAttribute);
    }
}
