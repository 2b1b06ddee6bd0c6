using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Game.Controls;

/// <summary>
/// The in-game bar's zoom panel: a row of toggles, toggle i setting the board object's scale to
/// <see cref="scaleValues"/>[i] on all three axes.
/// </summary>
public sealed class UIPnlZoom : Component
{
    /// <summary>The default zoom steps of a panel made by <see cref="Create"/>.</summary>
    public static readonly float[] DefaultScaleValues = [0.8f, 1f, 1.2f];

    public Transform? scaleTransform;
    /// <summary>Scale per toggle; replaced by the board's own values when it has any.</summary>
    public float[] scaleValues = [];
    public Toggle[] toggles = [];

    bool bound;

    protected override void Awake() => BindToggles();

    // Once only: a panel made in code binds as soon as its arrays are set, before its deferred Awake.
    void BindToggles()
    {
        if (bound || toggles.Length == 0) return;
        bound = true;
        var n = Math.Min(scaleValues.Length, toggles.Length);
        for (var i = 0; i < n; i++)
        {
            var index = i;
            // Reads the array current at the tap: the board's values may have replaced it since.
            toggles[i].OnValueChanged.AddListener(on =>
            {
                if (on && index < scaleValues.Length) DoScale(scaleValues[index]);
            });
        }
    }

    /// <summary>Stores the transform and switches on the toggle of its current scale, if one matches.</summary>
    public void SetScaleTransform(Transform? t)
    {
        scaleTransform = t;
        if (t == null) return;
        var i = ScaleSteps.IndexOf(scaleValues, t.LocalScale.X, toggles.Length);
        if (i >= 0) toggles[i].IsOn = true;
    }

    public void SetScaleValues(float[] values) => scaleValues = values ?? [];

    /// <summary>Sets the stored transform's scale to <paramref name="value"/> on all three axes.</summary>
    public void DoScale(float value)
    {
        if (scaleTransform?.GameObject.IsAlive() != true)
        {
            Log.Error("ScaleTransformUtil: scaleTransform is null", this);
            return;
        }
        scaleTransform!.LocalScale = new Vector3(value);
    }

    /// <summary>
    /// A self-contained panel under <paramref name="parent"/> (a screen-UI object): one labelled toggle
    /// per value in a choose-one group, <paramref name="toggleSize"/> pixels each, side by side, anchored at
    /// the parent's bottom centre.
    /// </summary>
    public static UIPnlZoom Create(Transform parent, float[]? values = null, float toggleSize = 64f)
    {
        values ??= DefaultScaleValues;
        var go = new GameObject("pnlZoom", parent);
        var rect = RectTransform.Of(go);
        var width = toggleSize * values.Length + 8f * (values.Length + 1);
        rect.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(width, toggleSize + 16f), new Vector2(0, 24f));
        var back = go.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.35f);
        back.CornerRadius = 12f;
        var group = go.AddComponent<ToggleGroup>();
        var toggles = new Toggle[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var t = new GameObject($"tglZoom{i}", go.Transform);
            RectTransform.Of(t).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
                new Vector2(toggleSize, toggleSize), new Vector2(8f + i * (toggleSize + 8f), 0));
            var face = t.AddComponent<Image>();
            face.Color = new Color(1, 1, 1, 0.85f);
            face.CornerRadius = 10f;
            var check = new GameObject("Checkmark", t.Transform);
            RectTransform.Of(check).FillParent();
            var mark = check.AddComponent<Image>();
            mark.Color = new Color(0.25f, 0.6f, 1f, 0.9f);
            mark.CornerRadius = 10f;
            mark.RaycastTarget = false;
            var label = new GameObject("Label", t.Transform);
            RectTransform.Of(label).FillParent();
            var text = label.AddComponent<Text>();
            text.Value = "x" + values[i].ToString("0.##", CultureInfo.InvariantCulture);
            text.FontSize = toggleSize * 0.4f;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = new Color(0.1f, 0.1f, 0.15f);
            text.RaycastTarget = false;
            var toggle = t.AddComponent<Toggle>();
            toggle.Graphic = mark;
            toggle.Group = group;
            toggles[i] = toggle;
        }
        var panel = go.AddComponent<UIPnlZoom>();
        panel.scaleValues = values;
        panel.toggles = toggles;
        panel.BindToggles();
        return panel;
    }
}
