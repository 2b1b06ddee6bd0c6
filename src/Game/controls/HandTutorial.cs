using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Board;

namespace LoopQuest.Game.Controls;

/// <summary>
/// What the two hand hints share: the idle rule (the hand appears once the board has been left alone for
/// <see cref="showTutorialDelay"/> seconds and goes while the player touches it), the looping animation, and
/// the piece taught.
/// </summary>
public abstract class HandHint : Component
{
    /// <summary>The hand picture; it and its two points share a parent, so the hint follows the board when it is scaled.</summary>
    public Transform? hand;
    public Transform? startHandPos, desHandPos;
    public bool isShowingTutorial;
    /// <summary>Idle time left before the hand appears, seconds.</summary>
    public float showTutorialDelay;
    public Sequence? handAnimSequence;
    /// <summary>The piece the hand teaches; once it has left the board the hand stays away. May be absent.</summary>
    public IGameplayObject? piece;

    /// <summary>Idle seconds before the hand comes back after the player let go of the board.</summary>
    public const float ReshowDelay = 10f;

    protected override void Update()
    {
        if (piece is { IsSolved: true })
        {
            HideHand();
            return;
        }
        // A press on a button is not a touch of the board.
        if (!Input.GetMouseButton(MouseButton.Left) || PointerQuery.IsPointerOverControl())
        {
            showTutorialDelay -= Time.DeltaTime;
            if (showTutorialDelay <= 0) ShowHand();
        }
        else
        {
            HideHand();
            showTutorialDelay = ReshowDelay;
        }
    }

    public abstract void ShowHand();

    public abstract void HideHand();

    protected override void OnDestroy()
    {
        handAnimSequence?.Kill();
        handAnimSequence = null;
    }
}

/// <summary>
/// A hand and a green guide line that show how to drag a ring round: the hand presses, moves from its start
/// to its end point, and a sample of the ring turns.
/// </summary>
public sealed class HandTutorial : HandHint
{
    /// <summary>The sample turned by the animation.</summary>
    public Transform? rotateObjects;
    public Transform? startLinePos, desLinePos;
    public LineRenderer? lineRenderer;
    public float lineStartWidth = 0.1f;
    public float lineEndWidth = 1f;
    public Color lineColor = new(0, 1, 0, 1);
    /// <summary>When set, the guide follows the turn round the ring (world centre, radius, from and to degrees) with an arrowhead, as the hint draws it.</summary>
    public (Vector3 Centre, float Radius, float From, float To)? arc;

    /// <summary>Local angle the sample turns to, degrees.</summary>
    public const float SampleAngle = -30f;

    // Built at the first frame rather than at creation: the level builder sets the fields after adding the component.
    protected override void Start()
    {
        if (lineRenderer != null)
        {
            lineRenderer.StartColor = lineRenderer.EndColor = lineColor;
            lineRenderer.StartWidth = lineStartWidth;
            lineRenderer.EndWidth = lineEndWidth;
        }
        if (hand == null || startHandPos == null || desHandPos == null) return;
        var ownScale = hand.LocalScale;
        var seq = new Sequence();
        seq.Insert(0f, hand.MoveLocal(startHandPos.LocalPosition, 0.1f));
        seq.InsertCallback(0.1f, () => SetLineDrawn(false));
        seq.Insert(0.1f, hand.Scale(ownScale, 0.5f).From(new Vector3(1.2f, 1.2f, 1.2f)));
        seq.InsertCallback(0.45f, () => SetLineDrawn(true));
        seq.Insert(0.8f, hand.MoveLocal(desHandPos.LocalPosition, 0.5f));
        if (rotateObjects != null) seq.Insert(1.3f, rotateObjects.RotateLocal(SampleAngle, 1f));
        seq.AppendInterval(3.3f - seq.Duration);
        seq.SetLoops(-1, LoopType.Restart).OnStepComplete(() => SetLineDrawn(false));
        handAnimSequence = seq;
    }

    void SetLineDrawn(bool on)
    {
        if (lineRenderer.IsAlive()) lineRenderer!.Enabled = on;
    }

    // The guide is set every frame the hand shows: the arc is worked out once, not every frame.
    Vector3[]? arcPoints;
    (Vector3 Centre, float Radius, float From, float To)? arcPointsOf;

    public override void ShowHand()
    {
        if (lineRenderer != null && arc is { } a)
        {
            if (arcPoints == null || arcPointsOf != a)
            {
                arcPoints = ArcWithArrow(a.Centre, a.Radius, a.From, a.To);
                arcPointsOf = a;
            }
            lineRenderer.SetPositions(arcPoints);
        }
        else if (lineRenderer != null && startLinePos != null && desLinePos != null)
        {
            lineRenderer.PositionCount = 2;
            lineRenderer.SetPosition(0, startLinePos.Position);
            lineRenderer.SetPosition(1, desLinePos.Position);
        }
        if (isShowingTutorial) return;
        isShowingTutorial = true;
        hand?.GameObject.SetActive(true);
        // The sample is part of the picture: it shows and hides with the hand.
        rotateObjects?.GameObject.SetActive(true);
    }

    /// <summary>An arc from <paramref name="from"/> to <paramref name="to"/> degrees round <paramref name="centre"/>, its end folded into an arrowhead.</summary>
    public static Vector3[] ArcWithArrow(Vector3 centre, float radius, float from, float to)
    {
        var steps = Math.Max(2, (int)(MathF.Abs(to - from) / 5));
        var pts = new List<Vector3>(steps + 4);
        for (var i = 0; i <= steps; i++)
        {
            var d = (from + (to - from) * i / steps) * MathF.PI / 180f;
            pts.Add(centre + new Vector3(MathF.Cos(d), MathF.Sin(d), 0) * radius);
        }
        var end = pts[^1];
        var back = Vector3.Normalize(pts[^2] - end);
        var side = new Vector3(-back.Y, back.X, 0);
        pts.Add(end + (back + side) * 0.35f);
        pts.Add(end);
        pts.Add(end + (back - side) * 0.35f);
        return pts.ToArray();
    }

    public override void HideHand()
    {
        if (!isShowingTutorial) return;
        isShowingTutorial = false;
        hand?.GameObject.SetActive(false);
        rotateObjects?.GameObject.SetActive(false);
        if (lineRenderer != null) lineRenderer.PositionCount = 0;
    }
}

/// <summary>The same hint for a pull piece: only the hand, which presses the bar and slides along its way out.</summary>
public sealed class HandTutorialPullObject : HandHint
{
    protected override void Start()
    {
        if (hand == null || startHandPos == null || desHandPos == null) return;
        var ownScale = hand.LocalScale;
        var seq = new Sequence();
        seq.Append(hand.MoveLocal(startHandPos.LocalPosition, 0.1f));
        seq.Append(hand.Scale(ownScale, 0.5f).From(new Vector3(1.2f, 1.2f, 1.2f)));
        seq.AppendInterval(0.2f);
        seq.Append(hand.MoveLocal(desHandPos.LocalPosition, 0.5f));
        seq.AppendInterval(1f);
        seq.SetLoops(-1, LoopType.Restart);
        handAnimSequence = seq;
    }

    public override void ShowHand()
    {
        if (isShowingTutorial) return;
        isShowingTutorial = true;
        hand?.GameObject.SetActive(true);
    }

    public override void HideHand()
    {
        if (!isShowingTutorial) return;
        isShowingTutorial = false;
        hand?.GameObject.SetActive(false);
    }
}
