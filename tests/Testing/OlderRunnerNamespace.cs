// Test files written against the previous major version of the test framework open this namespace for
// ITestOutputHelper, which now lives in Xunit itself. Keeping the namespace lets them compile unchanged.
namespace Xunit.Abstractions;

public static class OlderRunnerNamespace;
