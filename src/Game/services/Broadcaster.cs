using LoopQuest.Engine;
using Tamber.Common;

namespace LoopQuest.Game.Services;

/// <summary>A component that receives the broadcaster's events it names.</summary>
public interface IBroadcastSubscriber
{
    List<string> GetSubscribeEvents();
    void OnEvent(string eventId, object? data);
}

/// <summary>
/// Scene-wide publish/subscribe keyed by text event ids. Subscribers are the components of the loaded scenes,
/// inactive ones included, found when the scene starts; a destroyed subscriber is never called again.
/// </summary>
public sealed class Broadcaster : SingletonComponent<Broadcaster>
{
    public List<IBroadcastSubscriber> subscribers = new();
    public readonly Dictionary<string, List<IBroadcastSubscriber>> eventSubscribers = new(StringComparer.Ordinal);

    protected override void Start()
    {
        subscribers = SceneManager.FindObjectsOfType<IBroadcastSubscriber>(includeInactive: true);
        foreach (var subscriber in subscribers)
        {
            List<string>? ids;
            try { ids = subscriber.GetSubscribeEvents(); }
            catch (Exception e)
            {
                Log.Error($"Broadcaster: {subscriber} failed to name its events: {e.Message}", this);
                continue;
            }
            if (ids == null) continue;
            foreach (var id in ids)
                if (id != null) AddEventSubscriber(id, subscriber);
        }
    }

    public void AddEventSubscriber(string eventId, IBroadcastSubscriber subscriber)
    {
        if (!eventSubscribers.TryGetValue(eventId, out var list)) eventSubscribers[eventId] = list = new();
        list.Add(subscriber);
    }

    public static void DispatchEvent(string eventId, object? data = null)
    {
        var broadcaster = Instance;
        if (broadcaster == null || eventId == null || !broadcaster.eventSubscribers.TryGetValue(eventId, out var list)) return;
        // A snapshot: a subscriber may register or destroy others while it is called.
        foreach (var subscriber in list.ToArray())
        {
            if (subscriber is Component { IsDestroyed: true })
            {
                list.Remove(subscriber);
                continue;
            }
            try { subscriber.OnEvent(eventId, data); }
            catch (Exception e) { Log.Error($"Broadcaster: {subscriber} failed on '{eventId}': {e.Message}", broadcaster); }
        }
    }
}
