namespace LoopQuest.Game.Themes.Art;

/// <summary>
/// Painted pictures by key, painted once while anything still holds them. The game makes a texture of each and
/// drops the pixels, so the cache must not be what keeps megabytes of them alive for the whole run; an unknown
/// key (painted as nothing) is remembered for good.
/// </summary>
internal sealed class ArtCache<TKey, T> where TKey : notnull where T : class
{
    readonly Dictionary<TKey, WeakReference<T>?> entries = new();

    public T? Get(TKey key, Func<TKey, T?> paint)
    {
        lock (entries)
        {
            if (entries.TryGetValue(key, out var weak))
            {
                if (weak == null) return null;
                if (weak.TryGetTarget(out var alive)) return alive;
            }
            var made = paint(key);
            entries[key] = made == null ? null : new WeakReference<T>(made);
            return made;
        }
    }
}
