using BenchmarkDotNet.Running;

// A console mode outside BenchmarkDotNet: window frame times need one process and one window for both scenes.
if (args.Length > 0 && args[0] == "window-frametime")
{
    return Tangloop.Benchmarks.GalleryFrameBench.ReportWindowFrameTimes(args[1..]);
}

// The start page and a round against an empty Raylib window: frame times and CPU per frame.
if (args.Length > 0 && args[0] == "window-pages")
{
    return Tangloop.Benchmarks.PageFrameBench.Report(args[1..]);
}

// Process start → first frame of the real game, over several starts.
if (args.Length > 0 && args[0] == "first-frame")
{
    return Tangloop.Benchmarks.FirstFrameBench.Report(args[1..]);
}

if (args.Length > 0 && args[0] == "art-paint")
{
    return Tangloop.Benchmarks.FirstFrameBench.ReportArtPaint();
}

if (args.Length > 0 && args[0] == "practice-ticks")
{
    return Tangloop.Benchmarks.PracticeTickBench.Report(args[1..]);
}

// Bytes the match server's transport allocates in steady traffic, wire against LiteNetLib.
if (args.Length > 0 && args[0] == "wire-alloc")
{
    return Tangloop.Benchmarks.WireTransportBench.Report(args[1..]);
}

if (args.Length > 0 && args[0] == "replay-report")
{
    return Tangloop.Benchmarks.ReplayBench.Report(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
