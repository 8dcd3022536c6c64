using System.Collections.Concurrent;
using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Content;

/// <summary>
/// Paints each piece of procedural art once per process. Painting runs outside any lock, so different
/// pieces can be painted on several threads at once at start-up, and a piece asked for twice is painted once.
/// </summary>
internal sealed class ArtCache<TKey> where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, Lazy<Texture>> pieces = new();

    public Texture Get(TKey key, Func<Texture> paint) =>
        pieces.GetOrAdd(key, _ => new Lazy<Texture>(paint, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
}
