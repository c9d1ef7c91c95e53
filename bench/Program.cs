using System.Globalization;
using Kesp.Bench;

if (args is not [var application] || !OperatingSystem.IsLinux())
{
    Console.Error.WriteLine("Start the benchmark with bench/run, on Linux.");
    return 2;
}

CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
string loadBefore = LoadAverage();
Console.Error.WriteLine("Timing frames...");
List<Figure> figures = [.. FrameBench.Run()];
Console.Error.WriteLine("Flooding the application with events...");
figures.AddRange(BurstBench.Run());
Console.Error.WriteLine("Timing the frames of sign-ins...");
figures.AddRange(SignInBench.Run());
Console.Error.WriteLine("Timing the frames of a game's skin arriving...");
figures.AddRange(SkinBench.Run());
Console.Error.WriteLine("Watching the application in its window...");
figures.AddRange(WindowBench.Run(application));

Console.WriteLine(string.Join('\n', Figure.Table(figures)));
Console.WriteLine($"\n{Environment.ProcessorCount} cores; load average {loadBefore} before, {LoadAverage()} after.");
return figures.Exists(figure => figure.IsMet == false) ? 1 : 0;

static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
