using Vela.Bench;

// Prints the benchmark table from the rows file the benches wrote (scripts/bench.sh runs it at the end).
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Vela.BenchTable ROWS_FILE");
    return 64;
}
var lines = File.Exists(args[0]) ? File.ReadAllLines(args[0]) : [];
Console.Out.Write(BenchTable.Format(BenchTable.Read(lines)));
return 0;
