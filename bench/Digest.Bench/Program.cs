using BenchmarkDotNet.Running;

// Micro-benchmarks of the digest-list steps whose cost grows with the number of bundles. Run through bench/run.sh --micro
// or: dotnet run -c Release --project bench/Digest.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Digest.Bench.DigestLists).Assembly).Run(args);
