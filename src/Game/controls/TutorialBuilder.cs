/*
 * Turns a level's tutorial entry into scene objects with a component that holds them, and returns
 * that component, or null when there is no entry or its piece can't be used. The turn and pull
 * kinds look up their piece by name, so the board must be built first; their markers, hand and
 * component go under a new root on the board. Any other kind becomes a set of hint cards on a
 * screen canvas. Hands, guide line, ring sample and cards all start hidden, and their references
 * are handed to the tutorial component. The ring sample copies its ring only when it is enabled,
 * so it shows the ring as it stands then.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Board;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Controls;

/// <summary>Places a level's teaching aid (its "tutorial" entry) on the built board.</summary>
public static class TutorialBuilder
{
    /// <summary>Sorting orders: the sample ring, the line and the hand draw above every piece.</summary>
    public const int SampleOrder = 9_300, LineOrder = 9_400, HandOrder = 9_500;
    /// <summary>How far outside a ring's band the guide line runs, world units.</summary>
    const float LineOutside = 0.45f;
    /// <summary>Alpha of the turning sample of the ring.</summary>
    const float SampleAlpha = 0.45f;

    /// <summary>Adds the aid of <paramref name="level"/>, if it has one; the pieces are found by name under <paramref name="board"/>.</summary>
    public static Component? Build(LevelFile level, Transform board)
    {
        var t = level.Tutorial;
        if (t == null) return null;
        switch (t.Kind)
        {
            case TutorialKind.Turn: return Turn(t, board);
            case TutorialKind.Pull: return Pull(t, board);
            // Needs no piece, so the board is not used here and the result is never null.
            default: return Controls(t);
        }
    }

    /// <summary>
    /// Logs a name that is not found and passes the null on, which makes the callers return null
    /// and the level go without its aid.
    /// </summary>
    static GameObject? Piece(Transform board, string name)
    {
        var go = FindDeep(board, name);
        if (go == null) Log.Error($"TutorialBuilder: no piece \"{name}\" on the board; the tutorial is left out.");
        return go;
    }

    /// <summary>
    /// Depth first: each child is tested, then its whole subtree, before the next sibling. With
    /// duplicate names the first in that order wins, and the starting transform itself is never
    /// tested.
    /// </summary>
    static GameObject? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name) return c.GameObject;
            var found = FindDeep(c, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Angles run counter-clockwise from the +X axis in the XY plane: 90 degrees at radius 2 gives
    /// the centre plus (0, 2, 0).
    /// </summary>
    static Vector3 At(Vector3 centre, float degrees, float radius)
    {
        var a = degrees * MathF.PI / 180f;
        return centre + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * radius;
    }

    static Transform Point(Transform parent, string name, Vector3 world)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = world;
        return go.Transform;
    }

    /// <summary>
    /// The hand is left inactive, so it stays unseen until something activates it.
    /// </summary>
    static Transform Hand(Transform parent, Vector3 at)
    {
        var go = new GameObject("hand", parent);
        go.Transform.Position = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = TutorialArt.Hand();
        sr.SortingOrder = HandOrder;
        go.SetActive(false);
        return go.Transform;
    }

    static HandTutorial? Turn(TutorialEntry t, Transform board)
    {
        var go = Piece(board, t.Piece);
        var ring = go?.GetComponent<RingObject>();
        var shape = ring == null ? null : PieceShapes.FindRing(ring.shapeId);
        // Covers a piece that was not found, one without a RingObject, and a shapeId with no known
        // shape. Past this line go cannot be null, since ring came from it.
        if (ring == null || shape == null) return null;
        var root = new GameObject("HandTutorial", board);
        // Z is flattened so that all markers lie in one plane; what draws on top is decided by the
        // sorting orders.
        var centre = go!.Transform.Position with { Z = 0 };
        var tutorial = root.AddComponent<HandTutorial>();
        tutorial.piece = ring;
        tutorial.showTutorialDelay = t.Delay;
        // The hand travels along the middle of the ring's band, while the line's ends lie 0.45
        // outside its outer edge: with an outer radius of 2 they sit at 2.45.
        tutorial.startHandPos = Point(root.Transform, "startHandPos", At(centre, t.From, shape.MidRadius));
        tutorial.desHandPos = Point(root.Transform, "desHandPos", At(centre, t.To, shape.MidRadius));
        tutorial.startLinePos = Point(root.Transform, "startLinePos", At(centre, t.From, shape.OuterRadius + LineOutside));
        tutorial.desLinePos = Point(root.Transform, "desLinePos", At(centre, t.To, shape.OuterRadius + LineOutside));
        tutorial.hand = Hand(root.Transform, tutorial.startHandPos.Position);

        var lineGo = new GameObject("lineRenderer", root.Transform);
        var line = lineGo.AddComponent<LineRenderer>();
        line.SortingOrder = LineOrder;
        line.Enabled = false;
        tutorial.lineRenderer = line;
        // The game's own guide, as the hint draws it: a warm arc along the turn, ending in an arrowhead.
        tutorial.lineStartWidth = tutorial.lineEndWidth = 0.14f;
        tutorial.lineColor = new Color(1f, 0.85f, 0.2f, 0.95f);
        // Same centre, radius and angles as startLinePos and desLinePos, so the arc's ends meet
        // those two points; change them together.
        tutorial.arc = (centre, shape.OuterRadius + LineOutside, t.From, t.To);

        // The sample turns to a fixed local angle; starting it 60 degrees short of that angle turns it the way the hand goes.
        var pivot = new GameObject("rotateObjects", root.Transform);
        pivot.Transform.Position = centre;
        // Both starts are equally far from SampleAngle but on opposite sides: from twice the angle
        // the turn runs one way, from 0 the other. Equal From and To take the 0 branch.
        var startAngle = t.To > t.From ? HandTutorial.SampleAngle * 2 : 0f;
        pivot.Transform.LocalRotation = startAngle;
        var ghost = new GameObject("sample", pivot.Transform);
        ghost.Transform.LocalPosition = Vector3.Zero;
        var sr = ghost.AddComponent<SpriteRenderer>();
        sr.SortingOrder = SampleOrder;
        // The sample must be given the same start angle as the pivot, because it subtracts that
        // angle from the ring's rotation.
        ghost.AddComponent<RingSample>().Set(ring, sr, startAngle, SampleAlpha);
        // Deactivated only after the sample is set up, so that the next activation runs its
        // OnEnable with the ring known.
        pivot.SetActive(false);
        tutorial.rotateObjects = pivot.Transform;
        return tutorial;
    }

    /// <summary>
    /// Follows the same pattern as the ring hint, but with a straight path and no line or sample.
    /// </summary>
    static HandTutorialPullObject? Pull(TutorialEntry t, Transform board)
    {
        var go = Piece(board, t.Piece);
        var bar = go?.GetComponent<PullObject>();
        if (bar == null) return null;
        var root = new GameObject("HandTutorialPullObject", board);
        var centre = go!.Transform.Position with { Z = 0 };
        var axis = new Vector3(bar.PullDirection, 0);
        var tutorial = root.AddComponent<HandTutorialPullObject>();
        tutorial.piece = bar;
        tutorial.showTutorialDelay = t.Delay;
        tutorial.startHandPos = Point(root.Transform, "startHandPos", centre);
        // The hand's path follows the bar's own pull direction: direction (0, 1) and distance 3
        // end it 3 units above the centre.
        tutorial.desHandPos = Point(root.Transform, "desHandPos", centre + axis * t.Distance);
        tutorial.hand = Hand(root.Transform, centre);
        return tutorial;
    }

    static HardModeControlTutorial Controls(TutorialEntry t)
    {
        var theme = ThemeKit.Theme();
        var ink = ThemeKit.Ink(theme);
        var panel = ThemeKit.Panel(theme);
        // Beneath the level's screens, so the bar, its pop-ups and the win screen draw over the hints.
        var levelCanvas = SceneManager.Find("LevelCanvas")?.Transform ?? ScreenKit.Canvas("TutorialCanvas", ScreenKit.SceneCanvasOrder).Transform;
        var root = ScreenKit.Fill(levelCanvas, "HardModeControlTutorial");
        root.Transform.SetAsFirstSibling();
        var tutorial = root.GameObject.AddComponent<HardModeControlTutorial>();
        var i = 0;
        foreach (var step in t.Steps)
        {
            // The increment happens inside the name, so the first card is "hint0" while i is
            // already 1 for the "1 / 3" counter further down.
            var card = ScreenKit.Place(root.Transform, $"hint{i++}", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(960, 240), new Vector2(0, 190));
            var back = card.GameObject.AddComponent<Image>();
            back.Color = panel.WithAlpha(0.94f);
            back.CornerRadius = 48;
            back.RaycastTarget = false;
            var icon = ScreenKit.Place(card.Transform, "gesture", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(260, 120), new Vector2(24, 0));
            var img = icon.GameObject.AddComponent<Image>();
            // The cast goes through int, so the step's gesture flags must keep the same numeric
            // values as ActionId.
            var gestures = (HardmodeInputHandler.ActionId)(int)step.Gestures;
            // One icon stands for the whole set: Move wins over ZoomIn, and anything else shows
            // ZoomOut. A step with Move and ZoomIn shows Move, yet ActionIdLocked still receives
            // both flags.
            img.Sprite = TutorialArt.Gesture(gestures.HasFlag(HardmodeInputHandler.ActionId.Move) ? HardmodeInputHandler.ActionId.Move
                : gestures.HasFlag(HardmodeInputHandler.ActionId.ZoomIn) ? HardmodeInputHandler.ActionId.ZoomIn : HardmodeInputHandler.ActionId.ZoomOut);
            img.Color = ScreenKit.Accent;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            // The icon ends at 24 + 260 = 284, so text from 306 clears it and ends at 936, inside
            // the 960 wide card.
            var textRect = ScreenKit.Place(card.Transform, "txtHint", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(630, 220), new Vector2(306, 0));
            var text = ScreenKit.Label(textRect.Transform, "text", step.Hint, 44, ink, TextAnchor.MiddleLeft);
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
            if (t.Steps.Count > 1)
            {
                var countRect = ScreenKit.Place(card.Transform, "txtStep", new Vector2(1, 1), new Vector2(1, 1), new Vector2(200, 50), new Vector2(-28, -10));
                ScreenKit.Label(countRect.Transform, "text", $"{i} / {t.Steps.Count}", 32, Color.Lerp(ink, panel, 0.45f), TextAnchor.MiddleRight);
            }
            // Hidden here and listed in the step's ObjectsEnable, which ties each card to its own
            // step.
            card.GameObject.SetActive(false);
            tutorial.tutorialConfigs.Add(new HardModeControlTutorial.TutorialConfig
            {
                ActionIdLocked = gestures,
                CompleteThreshold = step.Threshold,
                ObjectsEnable = [card.GameObject],
            });
        }
        return tutorial;
    }
}

/// <summary>The see-through copy of a ring that the turn hint rotates: it takes the ring's look and angle each time it appears.</summary>
public sealed class RingSample : Component
{
    RingObject? ring;
    SpriteRenderer? visual;
    /// <summary>
    /// The pivot's rotation at the start of the turn, in degrees, and the opacity given to the
    /// copied sprite.
    /// </summary>
    float pivotStart, alpha;

    public void Set(RingObject source, SpriteRenderer renderer, float pivotStartAngle, float sampleAlpha)
    {
        alpha = sampleAlpha;
        ring = source;
        visual = renderer;
        pivotStart = pivotStartAngle;
    }

    protected override void OnEnable()
    {
        // Enabling before Set has run, or after the ring is destroyed, leaves the sample
        // untouched.
        if (!ring.IsAlive() || visual == null) return;
        visual.Sprite = ring!.visual?.Sprite;
        visual.Color = Color.White.WithAlpha(alpha);
        // Cancels the pivot's starting rotation so the sample first lies exactly over the ring:
        // with the ring at 90 and the pivot starting at 40, the local angle is 50, and 40 + 50 is
        // 90 again.
        Transform.LocalRotation = ring.Transform.Rotation - pivotStart;
    }
}
