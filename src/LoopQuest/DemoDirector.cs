using System.Collections;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;

namespace LoopQuest;

/// <summary>
/// `--demo DIR`: the game plays its own loop as a player would — boot, home, the settings, Play, the first level solved by
/// dragging, the win screen, the claim, the next level, home, hard mode, a hard level and a zoom — through the
/// real input path, and saves a picture of every screen in DIR. A step that does not happen in time ends the
/// demo with an error naming it (exit 1), so the demo doubles as a smoke test of the whole game.
/// </summary>
public sealed class DemoDirector : Component
{
    public string Folder = "demo";
    public ScriptedInput Input = new();
    public bool Succeeded { get; private set; }
    public readonly List<string> Shots = new();
    string failure = "";

    protected override void Start()
    {
        GameLoop.Current!.InputBackend = Input;
        StartRoutine(Run());
    }

    IEnumerator Run()
    {
        Directory.CreateDirectory(Folder);
        yield return Until("the home screen", () => Group<UISelectMode>() != null && Settled(), 30);
        if (Failed) yield break;
        yield return Shot("1-home");

        var home = Group<UISelectMode>()!;
        yield return Click(home.btnSettings, "Settings");
        yield return Until("the settings", () => Group<UISettings>() != null, 5);
        if (Failed) yield break;
        yield return Wait(0.8f);
        yield return Shot("1b-settings");
        yield return Click(Group<UISettings>()!.btnClose, "Close settings");
        yield return Until("the settings to close", () => Group<UISettings>() == null, 5);
        if (Failed) yield break;

        yield return Click(home.tglNormalMode, "Normal mode");
        yield return Click(home.btnPlay, "Play");
        yield return Until("the level to start", () => GameplayManager.Instance is { IsStarted: true } && Settled(), 20);
        if (Failed) yield break;
        yield return Shot("2-level");

        var level = GameplayManager.Instance!.GetComponent<LevelInfo>()?.Level;
        if (level == null) { Fail("the level scene has no level file"); yield break; }
        var player = new SolutionPlayer(level, Input);
        yield return player.Play();
        if (!player.Won) { Fail(string.Join("; ", player.Problems)); yield break; }

        yield return Until("the win screen", () => Group<UIWin>() != null && Settled(), 20);
        if (Failed) yield break;
        yield return Wait(1.5f);
        yield return Shot("3-win");

        var win = Group<UIWin>()!;
        var claim = Visible(win.btnNextLevel_ClaimNormal) ? win.btnNextLevel_ClaimNormal : win.btnNextLevel_ClaimWithAd;
        yield return Until("the claim button", () => Visible(claim), 10);
        if (Failed) yield break;
        yield return Click(claim, "Claim");
        yield return Wait(0.6f);
        yield return Shot("4-claim");
        yield return Until("the next level", () => GameplayManager.Instance is { IsStarted: true, isLevelCompleted: false } && Settled(), 20);
        if (Failed) yield break;
        yield return Shot("5-next-level");

        var bar = Group<UIIngame>();
        yield return Click(bar?.btnHome, "Home");
        yield return Until("home again", () => Group<UISelectMode>() != null && Settled(), 20);
        if (Failed) yield break;
        home = Group<UISelectMode>()!;
        yield return Click(home.tglHardMode, "Hard mode");
        yield return Wait(0.5f);
        yield return Shot("6-home-hard");
        yield return Click(home.btnPlay, "Play (hard)");
        yield return Until("the hard level to start", () => GameplayManager.Instance is { IsStarted: true } && Settled(), 20);
        if (Failed) yield break;
        yield return Wait(0.5f);
        yield return Shot("7-hard-level");

        // Zoom in with the wheel at the centre of the screen (the desktop pinch).
        Input.PointerMove(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        yield return null;
        for (var i = 0; i < 6; i++)
        {
            Input.Wheel(1);
            yield return null;
            yield return null;
        }
        yield return Wait(0.8f);
        yield return Shot("8-hard-zoomed");
        Succeeded = true;
        Log.Info($"Demo: every screen reached; {Shots.Count} pictures in {Folder}");
        GameLoop.Current!.Quit();
    }

    bool Failed => failure.Length > 0;

    void Fail(string what)
    {
        failure = what;
        Log.Error($"Demo: {what}");
        GameLoop.Current!.Quit();
    }

    static T? Group<T>() where T : UIGroup
    {
        var ui = UIManager.Instance;
        if (ui == null) return null;
        if (ui.TopUIGroup is T top) return top;
        return ui.currentGroup as T;
    }

    /// <summary>No transition cover is up.</summary>
    static bool Settled()
    {
        var nav = NavigationController.Instance;
        return nav == null || (!nav.IsLoading && !(nav.snapLoading?.IsShown ?? false));
    }

    static bool Visible(Component? c) => c != null && !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    IEnumerator Until(string what, Func<bool> condition, float seconds)
    {
        var deadline = Time.UnscaledTime + seconds;
        while (!condition())
        {
            if (Time.UnscaledTime > deadline)
            {
                Fail($"{what} did not happen within {seconds} s");
                yield break;
            }
            yield return null;
        }
    }

    static IEnumerator Wait(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
    }

    IEnumerator Click(Component? control, string what)
    {
        if (Failed) yield break;
        if (!Visible(control))
        {
            Fail($"the {what} control is not on screen");
            yield break;
        }
        var centre = RectTransform.Of(control!.GameObject).GetWorldRect().Center;
        Input.PointerDown(centre);
        yield return null;
        yield return null;
        Input.PointerUp(centre);
        yield return null;
        yield return null;
    }

    IEnumerator Shot(string name)
    {
        if (Failed) yield break;
        var path = Path.Combine(Folder, name + ".png");
        Graphics.RequestFrameCapture();
        yield return WaitForEndOfFrame.Instance;
        var picture = Graphics.TakeFrameCapture();
        if (picture == null || !picture.SavePng(path)) { Fail($"the picture {path} could not be written"); yield break; }
        Shots.Add(path);
    }

    protected override void OnApplicationQuit()
    {
        if (!Succeeded && !Failed) Log.Error("Demo: the game stopped before the demo finished");
    }
}
