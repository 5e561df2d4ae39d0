using System.Reflection;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// xunit as it is, except that the test cases of a class run side by side (every method and every row of a theory),
/// not only the classes: a test of real processes spends its time waiting on them, and a class of such tests would
/// otherwise wait on each in turn. At most as many cases run at once as xunit's MaxParallelThreads (the processor
/// count by default) in the whole assembly. A free slot goes to the waiting case that took longest when it last ran
/// here (kept in case-seconds.tsv beside the assembly; a case not yet timed counts as long), then to the one with the
/// lowest place in its class, so that no class's long cases queue behind another's table of short ones. A class in a
/// named collection (<see cref="CollectionAttribute"/>) keeps xunit's order, one case after another, so that is how a
/// test says it shares something with its neighbours; a collection defined with DisableParallelization runs after all
/// others, alone, for a test that needs the machine.
/// Name it in the assembly: <c>[assembly: TestFramework("TestSupport.CasesSideBySide", "TestSupport")]</c>.
/// </summary>
public sealed class CasesSideBySide(IMessageSink sink) : XunitTestFramework(sink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider sources, IMessageSink sink)
        : XunitTestFrameworkExecutor(name, sources, sink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner : XunitTestAssemblyRunner
    {
        private readonly Slots _slots;

        public AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> cases, IMessageSink diagnostics, IMessageSink execution, ITestFrameworkExecutionOptions options)
            : base(assembly, cases, diagnostics, execution, new CollectionsUnbounded(options))
        {
            var max = options.MaxParallelThreadsOrDefault();
            _slots = new Slots(max > 0 ? max : int.MaxValue);

            // Each case waits on its child processes on a thread of its own (see Case); the pool keeps enough threads for
            // what the cases await and for the servers they run in this process, rather than adding one a second.
            ThreadPool.GetMinThreads(out var workers, out var io);
            ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), io);
        }

        protected override async Task BeforeTestAssemblyFinishedAsync()
        {
            _slots.SaveTimes();
            await base.BeforeTestAssemblyFinishedAsync();
        }

        protected override Task<RunSummary> RunTestCollectionAsync(
            IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(_slots, testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource)
                .RunAsync();
    }

    /// <summary>
    /// xunit's options with no bound on the collections that run at once: the slots bound the cases instead, and every
    /// class's fixture (a packed toolkit, a store) is made from the start rather than once some other class is done.
    /// </summary>
    private sealed class CollectionsUnbounded(ITestFrameworkExecutionOptions options) : ITestFrameworkExecutionOptions
    {
        private const string MaxParallelThreads = "xunit.execution.MaxParallelThreads";

        public TValue GetValue<TValue>(string name) => name == MaxParallelThreads ? (TValue)(object)(int?)-1 : options.GetValue<TValue>(name);

        public void SetValue<TValue>(string name, TValue value) => options.SetValue(name, value);
    }

    private sealed class CollectionRunner(
        Slots slots, ITestCollection collection, IEnumerable<IXunitTestCase> cases, IMessageSink diagnostics, IMessageBus bus, ITestCaseOrderer orderer,
        ExceptionAggregator aggregator, CancellationTokenSource cancel)
        : XunitTestCollectionRunner(collection, cases, diagnostics, bus, orderer, aggregator, cancel)
    {
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new ClassRunner(
                slots, testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), CancellationTokenSource,
                CollectionFixtureMappings).RunAsync();
    }

    private sealed class ClassRunner(
        Slots slots, ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> cases, IMessageSink diagnostics, IMessageBus bus,
        ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancel, IDictionary<Type, object> collectionFixtures)
        : XunitTestClassRunner(testClass, @class, cases, diagnostics, bus, orderer, aggregator, cancel, collectionFixtures)
    {
        private Dictionary<IXunitTestCase, int> _ranks = [];

        private bool InNamedCollection => TestClass.Class.GetCustomAttributes(typeof(CollectionAttribute)).Any();

        protected override async Task<RunSummary> RunTestMethodsAsync()
        {
            if (InNamedCollection)
            {
                return await base.RunTestMethodsAsync();
            }

            var arguments = CreateTestClassConstructorArguments();
            var ordered = TestCaseOrderer.OrderTestCases(TestCases).ToList();
            _ranks = ordered.Select((c, i) => (c, i)).ToDictionary(p => p.c, p => p.i);
            var methods = ordered.GroupBy(c => c.TestMethod, TestMethodComparer.Instance);
            var summary = new RunSummary();
            foreach (var method in await Task.WhenAll(methods.Select(m => RunTestMethodAsync(m.Key, (IReflectionMethodInfo)m.Key.Method, m, arguments))))
            {
                summary.Aggregate(method);
            }

            return summary;
        }

        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, object[] constructorArguments) =>
            InNamedCollection
                ? base.RunTestMethodAsync(testMethod, method, testCases, constructorArguments)
                : new MethodRunner(
                    slots, c => _ranks[c], testMethod, Class, method, testCases, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator),
                    CancellationTokenSource, constructorArguments).RunAsync();
    }

    private sealed class MethodRunner : XunitTestMethodRunner
    {
        private readonly Slots _slots;
        private readonly Func<IXunitTestCase, int> _rank;
        private readonly IMessageSink _diagnostics;
        private readonly object[] _arguments;

        public MethodRunner(
            Slots slots, Func<IXunitTestCase, int> rank, ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> cases,
            IMessageSink diagnostics, IMessageBus bus, ExceptionAggregator aggregator, CancellationTokenSource cancel, object[] arguments)
            : base(testMethod, @class, method, cases, diagnostics, bus, aggregator, cancel, arguments)
        {
            _slots = slots;
            _rank = rank;
            _diagnostics = diagnostics;
            _arguments = arguments;
        }

        protected override async Task<RunSummary> RunTestCasesAsync()
        {
            var summary = new RunSummary();
            foreach (var one in await Task.WhenAll(TestCases.Select(Case)))
            {
                summary.Aggregate(one);
            }

            return summary;
        }

        /// <summary>
        /// Runs one case when a slot is free, on a thread of its own (a case blocks while its processes run), with an
        /// output helper of its own: the class's one helper belongs to one running test at a time.
        /// </summary>
        private async Task<RunSummary> Case(IXunitTestCase testCase)
        {
            await _slots.Take(testCase, _rank(testCase));
            try
            {
                if (CancellationTokenSource.IsCancellationRequested)
                {
                    return new RunSummary();
                }

                var arguments = _arguments.Select(a => a is TestOutputHelper ? new TestOutputHelper() : a).ToArray();
                var summary = await Task.Factory.StartNew(
                    () => testCase.RunAsync(_diagnostics, MessageBus, arguments, new ExceptionAggregator(Aggregator), CancellationTokenSource),
                    CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
                _slots.Took(testCase, summary.Time);
                return summary;
            }
            finally
            {
                _slots.Give();
            }
        }
    }

    /// <summary>The assembly's slots for running cases, and how long each case took when it last ran here.</summary>
    private sealed class Slots(int count)
    {
        private static readonly string TimesFile = Path.Combine(AppContext.BaseDirectory, "case-seconds.tsv");

        private readonly PriorityQueue<TaskCompletionSource, (double Longest, int Rank, long Arrival)> _waiting = new();
        private readonly Dictionary<string, double> _seconds = ReadTimes();
        private int _free = count;
        private long _arrivals;

        public Task Take(IXunitTestCase testCase, int rank)
        {
            lock (_waiting)
            {
                if (_free > 0)
                {
                    _free--;
                    return Task.CompletedTask;
                }

                var turn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _waiting.Enqueue(turn, (-_seconds.GetValueOrDefault(testCase.UniqueID, double.PositiveInfinity), rank, _arrivals++));
                return turn.Task;
            }
        }

        public void Give()
        {
            lock (_waiting)
            {
                if (_waiting.TryDequeue(out var next, out _))
                {
                    next.SetResult();
                }
                else
                {
                    _free++;
                }
            }
        }

        public void Took(IXunitTestCase testCase, decimal seconds)
        {
            lock (_waiting)
            {
                _seconds[testCase.UniqueID] = (double)seconds;
            }
        }

        /// <summary>Keeps the times for the next run, those of cases this run left out too; written whole, then moved into place.</summary>
        public void SaveTimes()
        {
            string[] lines;
            lock (_waiting)
            {
                lines = [.. _seconds.Where(t => !double.IsInfinity(t.Value)).Select(t => FormattableString.Invariant($"{t.Value:0.###}\t{t.Key}"))];
            }

            var temporary = TimesFile + "." + Environment.ProcessId;
            File.WriteAllLines(temporary, lines);
            File.Move(temporary, TimesFile, overwrite: true);
        }

        private static Dictionary<string, double> ReadTimes()
        {
            var times = new Dictionary<string, double>();
            foreach (var line in File.Exists(TimesFile) ? File.ReadAllLines(TimesFile) : [])
            {
                var tab = line.IndexOf('\t', StringComparison.Ordinal);
                if (tab > 0 && double.TryParse(line.AsSpan(0, tab), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds))
                {
                    times[line[(tab + 1)..]] = seconds;
                }
            }

            return times;
        }
    }
}
