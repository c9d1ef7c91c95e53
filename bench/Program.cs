/*
 * Runs the chosen benchmarks one after another and prints their figures as one table. Progress
 * goes to the error stream, so the table can be redirected alone.
 */
using System.Globalization;
using Kesp.Bench;

// Further arguments name the parts to run, as below; without any, all run.
if (args is not [var application, .. var parts] || !OperatingSystem.IsLinux())
{
    Console.Error.WriteLine("Start the benchmark with bench/run, on Linux.");
    return 2;
}

(string Name, string Doing, Func<List<Figure>> Run)[] benches =
[
    ("frames", "Timing frames", () => [.. FrameBench.Run()]),
    ("burst", "Flooding the application with events", () => [.. BurstBench.Run()]),
    ("signin", "Timing the frames of sign-ins", SignInBench.Run),
    ("skin", "Timing the frames of a game's skin arriving", SkinBench.Run),
    ("pictures", "Showing pictures of the largest size, and opening pages", PictureBench.Run),
    ("skincache", "Starting the application with many games' skins cached", () => SkinCacheBench.Run(application)),
    ("window", "Watching the application in its window", () => WindowBench.Run(application)),
];

// Set before any benchmark runs, because the figures are formatted as they are made.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Taken before the benchmarks add load of their own, to show whether the machine was busy already.
string loadBefore = LoadAverage();
List<Figure> figures = [];
foreach (var (name, doing, run) in benches.Where(bench => parts.Length == 0 || parts.Contains(bench.Name)))
{
    Console.Error.WriteLine(doing + "...");
    figures.AddRange(run());
}

Console.WriteLine(string.Join('\n', Figure.Table(figures)));
Console.WriteLine($"\n{Environment.ProcessorCount} cores; load average {loadBefore} before, {LoadAverage()} after.");
// Rows without a target have null here and do not fail the run; a single missed one gives 1.
return figures.Exists(figure => figure.IsMet == false) ? 1 : 0;

static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
