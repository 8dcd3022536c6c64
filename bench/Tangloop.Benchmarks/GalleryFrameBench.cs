using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Input;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Raylib;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scene;

namespace Tangloop.Benchmarks;

/// <summary>
/// One headless frame of the gallery scene (logic, end-of-frame hooks and the draw-order build), which must
/// allocate nothing once warm; with <c>touch</c> a finger circles over the view so the trail follows it.
/// <see cref="ReportWindowFrameTimes"/> measures the same scene in a real window against an empty one.
/// </summary>
[MemoryDiagnoser]
public class GalleryFrameBench
{
    private readonly InputFrame input = new();
    private readonly RenderList renderList = new();
    private World world = null!;
    private int frame;

    [Params(false, true)]
    public bool touch { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tangloop-bench-" + Environment.ProcessId);
        world = new World(new HeadlessPlatform(dir), new DevLog(toConsole: false));
        world.Instantiate(Gallery.template);
        for (var i = 0; i < 240; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public int Frame()
    {
        input.Clear();
        if (touch)
        {
            var a = frame * 0.05f;
            var p = new Vector2(270f + (150f * MathF.Cos(a)), 480f + (150f * MathF.Sin(a)));
            input.pointers.Add(new PointerSample(0, true, p));
            input.hasPointer = true;
            input.pointerPosition = p;
        }
        frame++;
        world.Frame(input, 1.0 / 60.0);
        renderList.Build(world);
        return renderList.count;
    }

    /// <summary>
    /// Opens a window and draws, as fast as it can, an empty scene (a camera only) and the gallery in
    /// alternating blocks, then prints mean, median and p99 frame times (logic + drawing + present) of both.
    /// Run it with <c>dotnet run -c Release --project bench/Tangloop.Benchmarks -- window-frametime [frames]</c>
    /// on a display (or under xvfb-run).
    /// </summary>
    public static int ReportWindowFrameTimes(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 1200;
        var dir = Path.Combine(Path.GetTempPath(), "tangloop-bench-window-" + Environment.ProcessId);
        using var log = new DevLog(toConsole: false);
        using var backend = new RaylibBackend(dir, "Tangloop frame time", log: log);
        var empty = new World(backend.platform, log);
        empty.Instantiate(new Template("Empty", root => root.world.CreateNode("Main Camera", root).AddComponent<Camera>()));
        var gallery = new World(backend.platform, log);
        gallery.Instantiate(Gallery.template);
        var input = new InputFrame();
        var emptyTimes = new List<double>();
        var galleryTimes = new List<double>();
        var clock = new Stopwatch();
        const int BLOCK = 100;
        // Warm both up, then alternate blocks so drift (thermal, other load) hits both alike.
        RunBlock(backend, empty, input, clock, null, 60);
        RunBlock(backend, gallery, input, clock, null, 60);
        for (var done = 0; done < frames; done += BLOCK)
        {
            RunBlock(backend, empty, input, clock, emptyTimes, BLOCK);
            RunBlock(backend, gallery, input, clock, galleryTimes, BLOCK);
        }
        var batches = backend.lastBatchCount;
        Console.WriteLine($"Window {backend.playArea.width}x{backend.playArea.height}, {emptyTimes.Count} frames each, gallery draw calls per frame {batches}");
        Console.WriteLine("scene      mean ms   p50 ms   p99 ms");
        Print("empty", emptyTimes);
        Print("gallery", galleryTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gallery / empty: mean {Mean(galleryTimes) / Mean(emptyTimes):0.00}x, p99 {Percentile(galleryTimes, 0.99) / Percentile(emptyTimes, 0.99):0.00}x"));
        return 0;
    }

    private static void RunBlock(RaylibBackend backend, World world, InputFrame input, Stopwatch clock, List<double>? times, int count)
    {
        for (var i = 0; i < count && !backend.shouldClose; i++)
        {
            clock.Restart();
            input.Clear();
            backend.PollInput(input);
            world.Frame(input, 1.0 / 60.0);
            backend.Render(world, null);
            times?.Add(clock.Elapsed.TotalMilliseconds);
        }
    }

    private static void Print(string name, List<double> times) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-8} {Mean(times),8:0.000} {Percentile(times, 0.5),8:0.000} {Percentile(times, 0.99),8:0.000}"));

    private static double Mean(List<double> v)
    {
        var s = 0.0;
        foreach (var x in v)
        {
            s += x;
        }
        return v.Count == 0 ? 0 : s / v.Count;
    }

    private static double Percentile(List<double> v, double q)
    {
        if (v.Count == 0)
        {
            return 0;
        }
        var sorted = v.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    }
}
