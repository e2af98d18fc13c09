using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Flipside.Tests;

/// <summary>
/// The tests are compiled into several test assemblies, one process each, so that the tests sharing the game's
/// class-wide state can run side by side in processes of their own instead of one at a time in one. Every
/// assembly holds all the test classes and runs only its share of them:
/// <list type="bullet">
/// <item>"Free": every class outside the "Game process state" collection (those already run side by side), the
/// solver and difficulty checks among them;</item>
/// <item>the others: the classes of that collection, split by what they drive, one at a time inside each process
/// as before.</item>
/// </list>
/// A class is in exactly one share whatever the filter, so <c>dotnet test --filter</c> runs each test once.
/// </summary>
public static class Shards
{
    public const string Free = "Free";
    public const string Solver = "Solver";
    public const string Screens = "Screens";
    public const string Progress = "Progress";
    public const string Scenes = "Scenes";

    // The classes of the shared-state collection, by the folder they are in; a folder not named here (a new one)
    // goes with the scenes.
    private static readonly Dictionary<string, string> ByFolder = new()
    {
        ["Content"] = Screens, ["Audio"] = Screens, ["Frontend"] = Screens,
        ["Progress"] = Progress, ["Ads"] = Progress,
    };

    // The slowest commands, the measure's and the solver's, in a share of their own so that they do not hold back
    // the other commands.
    private static readonly HashSet<string> SolverClasses = new()
    {
        "Flipside.Tests.App.MeasureCommandTests", "Flipside.Tests.App.SolveCommandTests", "Flipside.Tests.App.CourseCheckTests",
    };

    /// <summary>The share that runs <paramref name="className"/>, a class in <paramref name="collection"/>.</summary>
    public static string Of(string className, string collection)
    {
        if (collection != "Game process state") return Free;
        if (SolverClasses.Contains(className)) return Solver;
        var parts = className.Split('.');
        return parts.Length > 3 && ByFolder.TryGetValue(parts[2], out var share) ? share : Scenes;
    }

    /// <summary>The share this test assembly runs.</summary>
    public static string ThisAssembly { get; } =
        typeof(Shards).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "TestShard")?.Value ?? Free;

    internal static bool Mine(ITestClass testClass) => Of(testClass.Class.Name, testClass.TestCollection.DisplayName) == ThisAssembly;
}

/// <summary>The test framework of every test assembly: xunit's own, finding and running only the assembly's share.</summary>
public sealed class ShardedTestFramework(IMessageSink sink) : XunitTestFramework(sink)
{
    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
        new ShardDiscoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new ShardExecutor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class ShardDiscoverer(IAssemblyInfo assembly, ISourceInformationProvider source, IMessageSink sink)
        : XunitTestFrameworkDiscoverer(assembly, source, sink)
    {
        protected override bool FindTestsForType(ITestClass testClass, bool includeSourceInformation, IMessageBus messageBus,
            ITestFrameworkDiscoveryOptions discoveryOptions) =>
            !Shards.Mine(testClass) || base.FindTestsForType(testClass, includeSourceInformation, messageBus, discoveryOptions);
    }

    private sealed class ShardExecutor(AssemblyName assemblyName, ISourceInformationProvider source, IMessageSink sink)
        : XunitTestFrameworkExecutor(assemblyName, source, sink)
    {
        protected override ITestFrameworkDiscoverer CreateDiscoverer() =>
            new ShardDiscoverer(AssemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
            ITestFrameworkExecutionOptions executionOptions) =>
            base.RunTestCases(testCases.Where(t => Shards.Mine(t.TestMethod.TestClass)), executionMessageSink, executionOptions);
    }
}
