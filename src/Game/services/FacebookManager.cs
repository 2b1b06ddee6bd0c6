using LoopQuest.Engine;
using LoopQuest.Game.Platform;
using Tamber.Common;

namespace Tamber.Services;

/// <summary>Facebook: started once and told that the app is active.</summary>
public sealed class FacebookManager : Component
{
    public const string Backend = "Facebook";

    static FacebookManager? instance;
    sealed class RunState { public bool sdkInitialized; }
    static bool sdkInitialized { get => GameRun.Current.Part<RunState>().sdkInitialized; set => GameRun.Current.Part<RunState>().sdkInitialized = value; }
    public static FacebookManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    protected override void Awake()
    {
        if (TamberServices.IsGoingAway(this)) return;
        instance = this;
    }

    public void Initialize()
    {
        if (sdkInitialized)
        {
            ActivateApp();
            return;
        }
        // The desktop has no Facebook app to hand the game to, so initialisation completes at once.
        sdkInitialized = true;
        OnInitComplete();
    }

    static void OnInitComplete()
    {
        if (sdkInitialized) ActivateApp();
        else Log.Warning("Failed to Initialize the Facebook SDK");
        // The SDK's input-event dispatchers would be moved under a root of their own here; the desktop has none.
    }

    static void ActivateApp() => AnalyticsSink.Write(new(Backend, "activate_app", "ActivateApp", AnalyticsRecord.NoFields));
}
