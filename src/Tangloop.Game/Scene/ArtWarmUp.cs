using System.Reflection;
using Tangloop.Engine.Rendering;
using Tangloop.Game.Content;
using Tangloop.Game.Content.Audio;
using Tangloop.Game.Scene.Pages;

namespace Tangloop.Game.Scene;

/// <summary>
/// Paints the game's art on worker threads while the window opens, so that the first frame finds its pictures
/// ready instead of painting them itself. Jobs are taken in order of need: what the start page shows (with the
/// default background), then the round's art and the sounds that building the scene asks for, then the rest of
/// the catalogue. Every piece lives in a per-process cache that paints it once: a piece the game asks for
/// before a worker got to it is painted by the asking thread, and one a worker is painting is waited for, so
/// the result never depends on who painted what. Painting only writes the piece's own pixels; uploading
/// textures stays with the window thread.
/// </summary>
public static class ArtWarmUp
{
    /// <summary>Starts <paramref name="workers"/> background threads on the jobs; the task ends when all are done.</summary>
    public static Task Start(int workers)
    {
        // The list is made by the first worker, not by the caller: the caller is on its way to open the window.
        var queue = new Lazy<System.Collections.Concurrent.ConcurrentQueue<Action>>(() => new(Jobs()));
        var tasks = new Task[Math.Max(1, workers)];
        for (var i = 0; i < tasks.Length; i++)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            tasks[i] = done.Task;
            // Own threads, not the pool: the embedded servers start on the pool at the same moment.
            var thread = new Thread(() =>
            {
                while (queue.Value.TryDequeue(out var job))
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
                done.SetResult();
            })
            {
                IsBackground = true,
                Name = $"Art painter {i + 1}",
            };
            thread.Start();
        }
        return Task.WhenAll(tasks);
    }

    /// <summary>Every job in the order they are taken.</summary>
    public static List<Action> Jobs()
    {
        var jobs = new List<Action>
        {
            // The two biggest pieces of the first frame go first, so they are not the last to finish.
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
        // A player who equipped another background sees it on the first frame too.
        for (var look = 0; look < BackgroundArt.COUNT; look++)
        {
            var l = look;
            jobs.Add(() => BackgroundArt.Background(l));
        }
        jobs.AddRange(Catalogue.PaintJobs());
        return jobs;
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
