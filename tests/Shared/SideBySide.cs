using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// The cases of this test class do not depend on each other (each plays its own games or starts its own program):
/// they all start at the beginning of the run, beside the other classes, instead of one after another when the
/// class's turn comes. At most one case per two processors runs this way at a time; the other classes keep xunit's
/// own limit. A class whose cases share anything that is not made to be used by several at once (a class fixture, a
/// static field) is not marked.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SideBySideAttribute : Attribute
{
    /// <summary>
    /// Its cases are the longest of the run, which can end no sooner than they do: they start before any other
    /// class, and at once, outside the limit of the other marked classes.
    /// </summary>
    public bool Longest { get; set; }
}

/// <summary>
/// xunit as it is, but for the classes marked <see cref="SideBySideAttribute"/>. A test assembly names it (or a
/// framework made from it) in an assembly attribute: <c>[assembly: TestFramework("TestSupport.SideBySideFramework", "Game.Tests")]</c>.
/// </summary>
public class SideBySideFramework : XunitTestFramework
{
    private readonly Action _afterLastTest;

    public SideBySideFramework(IMessageSink messageSink) : this(messageSink, () => { }) { }

    /// <param name="afterLastTest">Called once the last test of the assembly has ended, whether it passed or not.</param>
    protected SideBySideFramework(IMessageSink messageSink, Action afterLastTest) : base(messageSink) => _afterLastTest = afterLastTest;

    protected sealed override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(_afterLastTest, assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(Action afterLastTest, AssemblyName assemblyName, ISourceInformationProvider sourceInformation, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformation, diagnostics)
    {
        // The runner reports its end through the message sink; xunit's own executor starts it the same way.
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(afterLastTest, TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner : XunitTestAssemblyRunner
    {
        private readonly Action _afterLastTest;
        private readonly Gate? _gate;

        public AssemblyRunner(Action afterLastTest, ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageSink execution,
            ITestFrameworkExecutionOptions options)
            : base(assembly, testCases, diagnostics, execution, options)
        {
            _afterLastTest = afterLastTest;
            if (options.DisableParallelizationOrDefault()) return;
            // Half as many as xunit's own classes: the marked classes start programs and games of their own, and a
            // burst of them at the start would starve the tests beside them that wait for a window in good time.
            var limit = Math.Max(2, (options.MaxParallelThreadsOrDefault() is > 0 and var n ? n : Environment.ProcessorCount) / 2);
            _gate = new Gate(limit);
            // The cases run on the pool beside xunit's own classes: it has threads for both at once, not one a second.
            ThreadPool.GetMinThreads(out var workers, out var ports);
            ThreadPool.SetMinThreads(Math.Max(workers, 2 * limit + 2), ports);
        }

        protected override Task BeforeTestAssemblyFinishedAsync()
        {
            _afterLastTest();
            return base.BeforeTestAssemblyFinishedAsync();
        }

        public override void Dispose()
        {
            _gate?.Dispose();
            base.Dispose();
        }

        protected override Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellationTokenSource)
        {
            TestCollectionOrderer = new LongestFirst(TestCollectionOrderer, TestCases);
            return base.RunTestCollectionsAsync(messageBus, cancellationTokenSource);
        }

        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource)
        {
            var cases = testCases.ToList();
            var marks = cases.Select(Mark).ToList();
            if (_gate is null || marks.Any(m => m is null))
                return base.RunTestCollectionAsync(messageBus, testCollection, cases, cancellationTokenSource);
            var gate = marks.All(m => m!.GetNamedArgument<bool>(nameof(SideBySideAttribute.Longest))) ? Gate.Open : _gate;
            return new CollectionRunner(gate, testCollection, cases, DiagnosticMessageSink, messageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
        }
    }

    private static IAttributeInfo? Mark(IXunitTestCase c) => c.TestMethod.TestClass.Class.GetCustomAttributes(typeof(SideBySideAttribute)).FirstOrDefault();

    private static bool IsLongest(IXunitTestCase c) => Mark(c)?.GetNamedArgument<bool>(nameof(SideBySideAttribute.Longest)) == true;

    /// <summary>xunit's order of the classes, with those whose cases are the longest in front.</summary>
    private sealed class LongestFirst(ITestCollectionOrderer order, IEnumerable<IXunitTestCase> testCases) : ITestCollectionOrderer
    {
        private readonly HashSet<Guid> _longest = testCases.Where(IsLongest).Select(c => c.TestMethod.TestClass.TestCollection.UniqueID).ToHashSet();

        public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
            order.OrderTestCollections(testCollections).OrderBy(c => _longest.Contains(c.UniqueID) ? 0 : 1);
    }

    private sealed class CollectionRunner(Gate gate, ITestCollection collection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus,
        ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancellation)
        : XunitTestCollectionRunner(collection, testCases, diagnostics, bus, orderer, aggregator, cancellation)
    {
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new ClassRunner(gate, testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    private sealed class ClassRunner(Gate gate, ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
        IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancellation, IDictionary<Type, object> collectionFixtures)
        : XunitTestClassRunner(testClass, @class, testCases, diagnostics, bus, orderer, aggregator, cancellation, collectionFixtures)
    {
        /// <summary>Every method at once; its runner starts each case with arguments of its own (its own test output).</summary>
        protected override async Task<RunSummary> RunTestMethodsAsync()
        {
            var runs = TestCaseOrderer.OrderTestCases(TestCases)
                .GroupBy(c => c.TestMethod, TestMethodComparer.Instance)
                .Select(m => new MethodRunner(gate, CreateTestClassConstructorArguments, m.Key, Class, (IReflectionMethodInfo)m.Key.Method, m.ToList(),
                    DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator), CancellationTokenSource).RunAsync())
                .ToList();
            return Total(await Task.WhenAll(runs));
        }
    }

    private sealed class MethodRunner : XunitTestMethodRunner
    {
        private readonly Gate _gate;
        private readonly Func<object[]> _arguments;
        private readonly IMessageSink _diagnostics;

        public MethodRunner(Gate gate, Func<object[]> arguments, ITestMethod method, IReflectionTypeInfo @class, IReflectionMethodInfo info,
            IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus, ExceptionAggregator aggregator, CancellationTokenSource cancellation)
            : base(method, @class, info, testCases, diagnostics, bus, aggregator, cancellation, [])
        {
            _gate = gate;
            _arguments = arguments;
            _diagnostics = diagnostics;
        }

        protected override async Task<RunSummary> RunTestCasesAsync()
        {
            // The arguments are made here, one case after another, before any case runs.
            var runs = TestCases.Select(c =>
            {
                var args = _arguments();
                return _gate.Run(() => c.RunAsync(_diagnostics, MessageBus, args, new ExceptionAggregator(Aggregator), CancellationTokenSource));
            }).ToList();
            return Total(await Task.WhenAll(runs));
        }
    }

    private static RunSummary Total(IEnumerable<RunSummary> parts)
    {
        var total = new RunSummary();
        foreach (var p in parts) total.Aggregate(p);
        return total;
    }

    /// <summary>Lets so many cases run at once, each started on a pool thread (a test that does not await stays on it).</summary>
    private sealed class Gate(int limit) : IDisposable
    {
        /// <summary>Lets every case run at once.</summary>
        public static readonly Gate Open = new(0);

        private readonly SemaphoreSlim? _free = limit > 0 ? new(limit) : null;

        public void Dispose() => _free?.Dispose();

        public async Task<RunSummary> Run(Func<Task<RunSummary>> run)
        {
            if (_free is null) return await Task.Run(run);
            await _free.WaitAsync();
            try
            {
                return await Task.Run(run);
            }
            finally
            {
                _free.Release();
            }
        }
    }
}
