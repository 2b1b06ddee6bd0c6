using System.Numerics;

namespace LoopQuest.Engine.UI;

/// <summary>
/// Routes the primary pointer to screen controls, draws every root <see cref="Canvas"/> and tells world input
/// whether the pointer is over a control. Made on first use by the first canvas or control.
/// <para>Hits: canvases are tried in drawing order (ascending <see cref="Canvas.SortingOrder"/>, ties in
/// hierarchy order), each tree depth first in sibling order; the last graphic hit with
/// <see cref="Graphic.RaycastTarget"/> is the topmost and takes the touch. The touch then goes to the nearest
/// handler on that object or above it; with none (a plain panel) it is swallowed.</para>
/// </summary>
public sealed class UISystem : EngineSystem, IPointerBlocker
{
    /// <summary>Screen pixels a press must travel before it becomes a drag.</summary>
    public const float DragThreshold = 10f;

    readonly GameLoop loop;
    readonly List<Canvas> canvases = new();
    readonly List<Selectable> selectables = new();
    Canvas[] ordered = new Canvas[8];
    readonly PointerEventData pointer = new();
    readonly UIDrawContext drawContext;

    bool pressed;
    IPointerDownHandler? downHandler;
    IPointerClickHandler? clickHandler;
    IDragHandler? dragHandler;
    IPointerEnterHandler? hovered;
    InputField? focused;

    Graphic? bestHit;

    UISystem(GameLoop loop)
    {
        this.loop = loop;
        drawContext = new UIDrawContext(RenderSystem.For(loop).Backend);
        loop.PointerBlockers.Add(this);
    }

    /// <summary>After the world's drawing, so screens draw over it. Input runs after the physics pointer events too,
    /// which is harmless: they ask <see cref="IsOverControl"/>, a pure geometric test.</summary>
    public override IReadOnlyList<Type> RunsAfter => [typeof(RenderSystem), typeof(PhysicsWorld)];

    /// <summary>The loop's UI system, made on first use.</summary>
    public static UISystem Ensure(GameLoop loop) => loop.GetSystem<UISystem>() ?? loop.AddSystem(new UISystem(loop));

    /// <summary>The running loop's UI system, or none if no screen element exists yet.</summary>
    public static UISystem? Current => GameLoop.Current?.GetSystem<UISystem>();

    /// <summary>The input field being typed into, or none.</summary>
    public InputField? FocusedInput => focused is { IsDestroyed: false } ? focused : null;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void Register(Selectable s)
    {
        if (!selectables.Contains(s)) selectables.Add(s);
    }

    internal void Unregister(Selectable s) => selectables.Remove(s);

    internal void SetFocus(InputField field)
    {
        var old = FocusedInput;
        focused = field;
        if (old != null && old != field) old.DeactivateInputField();
    }

    internal void ClearFocus(InputField field)
    {
        if (focused == field) focused = null;
    }

    /// <summary>Brings every rect of every canvas up to date now (input and drawing do this themselves), so the
    /// Transforms of elements below a just-resized parent can be read at once.</summary>
    public void ForceUpdateLayout()
    {
        var n = SortCanvases();
        for (var i = 0; i < n; i++) LayoutVisit(ordered[i].Transform);
        Array.Clear(ordered, 0, n);
    }

    static void LayoutVisit(Transform t)
    {
        t.GameObject.GetComponent<RectTransform>()?.EnsureLayout();
        for (var i = 0; i < t.ChildCount; i++) LayoutVisit(t.GetChild(i));
    }

    // ---- hit testing ----

    /// <summary>True when <paramref name="screen"/> is over an active element that stops touches (a control or a swallowing panel).</summary>
    public bool IsOverControl(Vector2 screen) => Raycast(screen) != null;

    /// <summary>The topmost active graphic under <paramref name="screen"/> that stops touches, or none.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var n = SortCanvases();
        bestHit = null;
        for (var i = 0; i < n; i++) HitVisit(ordered[i].Transform, screen, blocks: true);
        Array.Clear(ordered, 0, n);
        var hit = bestHit;
        bestHit = null;
        return hit;
    }

    void HitVisit(Transform t, Vector2 p, bool blocks)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        rt?.EnsureLayout();
        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true }) blocks = (group.IgnoreParentGroups || blocks) && group.BlocksRaycasts;
        var mask = go.GetComponent<RectMask2D>();
        if (mask is { Enabled: true } && rt != null && !rt.ContainsScreenPoint(p)) return;
        if (blocks && go.GetComponent<Graphic>() is { RaycastTarget: true, IsActiveAndEnabled: true } g && g.IsRaycastLocationValid(p))
            bestHit = g;
        for (var i = 0; i < t.ChildCount; i++) HitVisit(t.GetChild(i), p, blocks);
    }

    /// <summary>The first enabled component of type <typeparamref name="T"/> on <paramref name="go"/> or above it.</summary>
    static T? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    static bool Alive(object? handler) => handler is Component { IsDestroyed: false, IsActiveAndEnabled: true };

    static GameObject? ObjectOf(object? handler) => (handler as Component)?.GameObject;

    int SortCanvases()
    {
        var n = 0;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            // A resized window is seen by the first hit test of the frame, even one made before this system's input step.
            if (c.ScreenChanged(loop)) RectTransform.InvalidateAll();
            if (n == ordered.Length) Array.Resize(ref ordered, n * 2);
            ordered[n++] = c;
        }
        // Insertion sort: stable, allocation-free, and the list is short.
        for (var i = 1; i < n; i++)
        {
            var c = ordered[i];
            var j = i - 1;
            while (j >= 0 && Compare(ordered[j], c) > 0)
            {
                ordered[j + 1] = ordered[j];
                j--;
            }
            ordered[j + 1] = c;
        }
        return n;
    }

    int Compare(Canvas a, Canvas b)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        var sa = SceneRank(a.GameObject.Scene);
        var sb = SceneRank(b.GameObject.Scene);
        if (sa != sb) return sa.CompareTo(sb);
        return a.Transform.GetSiblingIndex().CompareTo(b.Transform.GetSiblingIndex());
    }

    int SceneRank(Scene? s)
    {
        var loaded = loop.Scenes.LoadedScenes;
        for (var i = 0; i < loaded.Count; i++)
            if (loaded[i] == s) return i;
        return loaded.Count;
    }

    // ---- pointer routing ----

    public override void OnInput()
    {
        RectTransform.InvalidateAll();
        var input = loop.Input;
        var hasTouch = input.TouchCount > 0;
        var touch = hasTouch ? input.Touches[0] : default;
        var position = hasTouch ? touch.Position : input.MousePosition;
        pointer.Delta = position - pointer.Position;
        pointer.Position = position;

        var began = hasTouch && touch.Phase == TouchPhase.Began;
        var ended = hasTouch && touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;

        // A touch screen hovers only while touching; a mouse always does.
        var hoverable = hasTouch || !input.RealTouches;
        var hit = hoverable ? Raycast(position) : null;
        pointer.Hovered = hit?.GameObject;
        UpdateHover(hoverable ? FindHandler<IPointerEnterHandler>(hit?.GameObject) : null);

        if (pressed && (!hasTouch || began))
        {
            // The press vanished without a release (focus lost, touches reset): end it without a click.
            Release(null, click: false);
        }
        if (began) Press(hit);
        else if (pressed && !ended) Drag();
        if (pressed && ended)
        {
            // A release that also moved delivers the move first.
            if (pointer.Delta != Vector2.Zero) Drag();
            Release(hit, click: touch.Phase == TouchPhase.Ended);
        }
        if (ended && !input.RealTouches) UpdateHover(null);
    }

    void UpdateHover(IPointerEnterHandler? now)
    {
        if (ReferenceEquals(now, hovered) && (now == null || Alive(now))) return;
        var old = hovered;
        hovered = now;
        if (old is IPointerExitHandler exit && old is Component { IsDestroyed: false }) Send(exit, static (h, e) => h.OnPointerExit(e));
        if (now != null) Send(now, static (h, e) => h.OnPointerEnter(e));
    }

    void Press(Graphic? hit)
    {
        pressed = true;
        pointer.IsPressed = true;
        pointer.PressPosition = pointer.Position;
        pointer.Dragging = false;
        pointer.UseDragThreshold = true;
        var go = hit?.GameObject;
        downHandler = FindHandler<IPointerDownHandler>(go);
        clickHandler = FindHandler<IPointerClickHandler>(go);
        dragHandler = FindHandler<IDragHandler>(go);
        pointer.PressObject = ObjectOf(downHandler) ?? ObjectOf(clickHandler) ?? go;

        // Pressing anywhere but the field being typed into ends its edit.
        var field = FocusedInput;
        if (field != null && !ReferenceEquals(clickHandler, field)) field.DeactivateInputField();

        if (dragHandler is IInitializePotentialDragHandler init) Send(init, static (h, e) => h.OnInitializePotentialDrag(e));
        if (downHandler != null) Send(downHandler, static (h, e) => h.OnPointerDown(e));
    }

    void Drag()
    {
        if (dragHandler == null || !Alive(dragHandler)) return;
        if (!pointer.Dragging)
        {
            var far = Vector2.Distance(pointer.Position, pointer.PressPosition) >= DragThreshold;
            if (pointer.UseDragThreshold && !far) return;
            if (pointer.Delta == Vector2.Zero && !far) return;
            pointer.Dragging = true;
            if (dragHandler is IBeginDragHandler begin) Send(begin, static (h, e) => h.OnBeginDrag(e));
            // A drag taken by another element than the pressed one is no longer a tap on the pressed one.
            if (!ReferenceEquals(ObjectOf(dragHandler), ObjectOf(downHandler)))
            {
                if (downHandler is IPointerUpHandler up && Alive(downHandler)) Send(up, static (h, e) => h.OnPointerUp(e));
                downHandler = null;
                clickHandler = null;
            }
        }
        if (pointer.Delta != Vector2.Zero) Send(dragHandler, static (h, e) => h.OnDrag(e));
    }

    void Release(Graphic? hit, bool click)
    {
        var down = downHandler;
        var clickAt = clickHandler;
        var drag = dragHandler;
        var wasDragging = pointer.Dragging;
        pressed = false;
        downHandler = null;
        clickHandler = null;
        dragHandler = null;
        pointer.IsPressed = false;

        if (down is IPointerUpHandler up && Alive(down)) Send(up, static (h, e) => h.OnPointerUp(e));
        if (wasDragging && drag is IEndDragHandler end && Alive(drag)) Send(end, static (h, e) => h.OnEndDrag(e));
        if (click && clickAt != null && Alive(clickAt) && ReferenceEquals(FindHandler<IPointerClickHandler>(hit?.GameObject), clickAt))
            Send(clickAt, static (h, e) => h.OnPointerClick(e));
        pointer.Dragging = false;
        pointer.PressObject = null;
    }

    void Send<T>(T handler, Action<T, PointerEventData> call)
    {
        try { call(handler, pointer); }
        catch (Exception e)
        {
            loop.ReportException(e);
            Log.Error($"{handler?.GetType().Name}: pointer handler failed: {e.GetType().Name}: {e.Message}", handler);
        }
    }

    // ---- drawing ----

    public override void OnLateUpdate()
    {
        for (var i = 0; i < selectables.Count; i++) selectables[i].ApplyVisual();
    }

    public override void OnDraw()
    {
        var ctx = drawContext;
        var backend = RenderSystem.For(loop).Backend;
        if (!ReferenceEquals(ctx.Backend, backend))
        {
            ctx.Backend = backend;
            ctx.ResetWhite();
        }
        var n = SortCanvases();
        for (var i = 0; i < n; i++) DrawVisit(ctx, ordered[i].Transform, 1f, 0f);
        Array.Clear(ordered, 0, n);
    }

    void DrawVisit(UIDrawContext ctx, Transform t, float alpha, float inheritedGray)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        go.GetComponent<RectTransform>()?.EnsureLayout();
        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true }) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0) return;
        var gray = inheritedGray;
        var effect = go.GetComponent<UIEffect>();
        if (effect is { Enabled: true })
        {
            gray = MathF.Max(gray, effect.EffectFactor);
            if (effect.IncludeChildren) inheritedGray = gray;
        }
        var mask = go.GetComponent<RectMask2D>();
        var clipped = mask is { Enabled: true };
        if (clipped) ctx.Backend.PushClip(mask!.RectTransform.GetWorldRect());
        try
        {
            if (go.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g)
            {
                ctx.Alpha = alpha;
                ctx.Grayscale = gray;
                try { g.Draw(ctx); }
                catch (Exception e)
                {
                    loop.ReportException(e);
                    Log.Error($"{g.GetType().Name}: drawing failed: {e.GetType().Name}: {e.Message}", g);
                }
            }
            for (var i = 0; i < t.ChildCount; i++) DrawVisit(ctx, t.GetChild(i), alpha, inheritedGray);
        }
        finally
        {
            if (clipped) ctx.Backend.PopClip();
        }
    }
}

/// <summary>Clips the drawing of its element and everything below to the element's rect (also for touches).</summary>
public sealed class RectMask2D : Component
{
    public RectTransform RectTransform => RectTransform.Of(GameObject);
}
