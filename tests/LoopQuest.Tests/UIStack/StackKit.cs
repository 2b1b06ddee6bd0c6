using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;

namespace LoopQuest.Tests.UIStack;

/// <summary>A scene holding one UI manager and the groups a test asks for, each on its own object under one canvas.</summary>
static class StackKit
{
    public static UIManager Scene(HeadlessHost host, params Func<Transform, UIGroup>[] groups)
    {
        UIManager? manager = null;
        host.Loop.Scenes.Register("Stack", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            manager = canvas.AddComponent<UIManager>();
            foreach (var make in groups) manager.uiGroups.Add(make(canvas.Transform));
        });
        SceneManager.LoadSceneAsync("Stack");
        host.Step();
        return manager!;
    }

    public static Func<Transform, UIGroup> Group<T>() where T : UIGroup, new() => parent =>
    {
        var go = new GameObject(typeof(T).Name, parent);
        RectTransform.Of(go).FillParent();
        return go.AddComponent<T>();
    };

    /// <summary>A pop-up group with a panel, created hidden as the screens are.</summary>
    public static Func<Transform, UIGroup> Popup<T>() where T : PopupGroup, new() => parent =>
    {
        var go = new GameObject(typeof(T).Name, parent);
        RectTransform.Of(go).FillParent();
        var g = go.AddComponent<T>();
        var panel = new GameObject("panel", go.Transform);
        RectTransform.Of(panel).SizeDelta = new Vector2(600, 400);
        g.panel = panel.Transform;
        go.SetActive(false);
        return g;
    };
}

/// <summary>A group with the shared pop-in and pop-out, as the settings screen has.</summary>
class PopupGroup : UIGroup
{
    public Transform? panel;
    public override void Show(object? data, Action? onCompleted) => PopupAnimation.Show(this, panel, PopupAnimation.HalfScale, onCompleted);
    public override void Hide() => PopupAnimation.Hide(this, panel, base.Hide);
}
