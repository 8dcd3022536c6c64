using System.Collections.Concurrent;
using System.Reflection;
using Tangloop.Engine.Rendering;
using Tangloop.Game.Content;
using Tangloop.Game.Content.Audio;
using Tangloop.Game.Scene.Pages;

namespace Tangloop.Game.Scene;

/// <summary>
/// Paints the game's art on worker threads while the window opens, so that the first frame finds its pictures
/// ready instead of painting them itself. First come the pieces the first frame and building the scene ask for:
/// the start page's (with the default background), the round's, the sounds. The rest (the other backgrounds, the
/// catalogue) waits for <see cref="PaintTheRest"/>, which the host calls once the first frame is drawn, so that it
/// does not compete with opening the window. Every piece lives in a per-process cache that paints it once: a piece
/// the game asks for before a worker got to it is painted by the asking thread, and one a worker is painting is
/// waited for, so the result never depends on who painted what. Painting only writes the piece's own pixels;
/// uploading textures stays with the window thread.
/// </summary>
public sealed class ArtWarmUp
{
    private readonly ManualResetEventSlim later = new(false);

    private ArtWarmUp(int workers, string? savePath)
    {
        // The lists are made by the first worker, not by the caller: the caller is on its way to open the window.
        var first = new Lazy<ConcurrentQueue<Action>>(() => new(FirstJobs(savePath)));
        var rest = new Lazy<ConcurrentQueue<Action>>(() => new(LaterJobs()));
        var tasks = new Task[Math.Max(1, workers)];
        for (var i = 0; i < tasks.Length; i++)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            tasks[i] = done.Task;
            // Own threads, not the pool: the embedded servers start on the pool at the same moment.
            var thread = new Thread(() =>
            {
                Drain(first.Value);
                later.Wait();
                Drain(rest.Value);
                done.SetResult();
            })
            {
                IsBackground = true,
                Name = $"Art painter {i + 1}",
            };
            thread.Start();
        }
        finished = Task.WhenAll(tasks);
    }

    /// <summary>Ends when every piece is painted.</summary>
    public Task finished { get; }

    /// <summary>
    /// Starts <paramref name="workers"/> background threads on the first frame's pieces; with the profile's
    /// <paramref name="savePath"/>, the equipped background (shown behind the start page) is painted first.
    /// </summary>
    public static ArtWarmUp Start(int workers, string? savePath = null) => new(workers, savePath);

    /// <summary>Lets the workers go on to the pieces the first frame does not show.</summary>
    public void PaintTheRest() => later.Set();

    private static void Drain(ConcurrentQueue<Action> jobs)
    {
        while (jobs.TryDequeue(out var job))
        {
            try
            {
                job();
            }
            catch (Exception)
            {
                // The cache keeps the failure; the game meets it again where it asks for the piece and reports it there.
            }
        }
    }

    /// <summary>Every job, in the order they are taken.</summary>
    public static List<Action> Jobs() => [.. FirstJobs(null), .. LaterJobs()];

    /// <summary>What the start page, building the scene and the first frame ask for.</summary>
    public static List<Action> FirstJobs(string? savePath)
    {
        var jobs = new List<Action>
        {
            // The biggest pieces of the first frame go first, so they are not the last to finish.
            () => EquippedBackground(savePath),
            () => BackgroundArt.Background(BackgroundArt.CREAM_KITCHEN),
            () => _ = UiArt.Noodle,
            () => _ = UiArt.FallbackBackground,
            () => UiArt.RoundFace(Theme.Sauce, Theme.SauceDark, false),
            () => UiArt.RoundFace(Theme.Sauce, Theme.SauceDark, true),
        };
        foreach (var style in new[] { UiKit.Primary, UiKit.Gold, UiKit.Green, UiKit.Neutral, UiKit.Dark })
        {
            jobs.Add(() => UiArt.ButtonFace(style.face, style.lip, false));
            jobs.Add(() => UiArt.ButtonFace(style.face, style.lip, true));
        }
        jobs.Add(() => _ = UiArt.ButtonDisabled);
        // Panels, pills and icons; then the round's pieces, which building the scene hands to its renderers.
        jobs.AddRange(StaticPieces(typeof(UiArt)));
        jobs.AddRange(StaticPieces(typeof(RoundArt)));
        jobs.Add(() => _ = GameAudio.shared);
        return jobs;
    }

    /// <summary>The other backgrounds (a player who equipped one has it painted on the first frame), then the catalogue.</summary>
    public static List<Action> LaterJobs()
    {
        var jobs = new List<Action>();
        for (var look = 0; look < BackgroundArt.COUNT; look++)
        {
            var l = look;
            jobs.Add(() => BackgroundArt.Background(l));
        }
        jobs.AddRange(Catalogue.PaintJobs());
        return jobs;
    }

    /// <summary>
    /// Paints the background the profile has equipped. Only a look ahead: the game reads the profile itself,
    /// and any trouble with the file (none yet, damaged) is its to report; here it just means nothing to paint.
    /// </summary>
    private static void EquippedBackground(string? savePath)
    {
        if (savePath == null || !File.Exists(savePath))
        {
            return;
        }
        int id;
        try
        {
            id = Scripts.Common.Serialization.SaveDecoder.Decode(File.ReadAllBytes(savePath))?.inventory?.equippedBackground ?? 0;
        }
        catch (Exception)
        {
            return;
        }
        foreach (var background in Catalogue.Backgrounds())
        {
            if (background.id == id)
            {
                _ = background.background;
                return;
            }
        }
    }

    /// <summary>A job for each public static texture property of an art class (each is painted once, on first read).</summary>
    private static IEnumerable<Action> StaticPieces(Type art)
    {
        foreach (var p in art.GetProperties(BindingFlags.Public | BindingFlags.Static))
        {
            if (p.PropertyType == typeof(Texture) && p.GetMethod != null)
            {
                var get = p.GetMethod;
                yield return () => get.Invoke(null, null);
            }
        }
    }
}
