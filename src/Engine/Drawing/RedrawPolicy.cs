using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// Which frames reach the window, how much of them is drawn again, and which calls come from the still layer.
/// Knows nothing of the GPU: the backend hashes and boxes every drawing call and asks here whether to issue it.
/// <para>A frame is first run dry: every call on the window is noted with its hash and the box of pixels it can
/// touch. A frame whose calls all equal those on screen is left out (still shown again every
/// <see cref="RefreshSeconds"/>). Otherwise only the box round the calls that differ from the last frame (their
/// old and new boxes) is drawn again: a pixel outside it is touched by the same calls in the same order in both
/// frames, so it keeps its colour.</para>
/// <para>Still layer: the calls that did not change since the last frame, less every call drawn after a changed
/// one over pixels it touched, are kept drawn in a texture. A frame then copies that texture and issues only the
/// other (live) calls. At every pixel the still calls touching it come before the live ones, so the copy and
/// the live calls give the same picture as the whole frame. The layer is drawn again only when the set of still
/// calls changes and then holds for two frames, so a board where everything moves at once is drawn as usual.</para>
/// </summary>
internal sealed class RedrawPolicy
{
    public enum Pass { None, Probe, Frame, Layer }
    public enum Canvas { Direct, Full, Partial }
    public enum LayerUse { None, Use, Rebuild }

    public const int MaxTrackedCalls = 8192;
    /// <summary>Past this share of the window a partial redraw saves little, and the whole frame is drawn.</summary>
    public const float MaxDirtyShare = 0.6f;
    // Live boxes kept apart for the overlap test; past this many, the last one grows to hold the rest.
    const int MaxLiveBoxes = 16;

    /// <summary>Leave out frames that would draw what the screen already shows.</summary>
    public bool SkipUnchangedFrames { get; set; } = true;
    /// <summary>Longest time an unchanged screen goes without being drawn again (so damage from other windows heals).</summary>
    public double RefreshSeconds { get; set; } = 0.5;
    /// <summary>Draw only the part of a frame that changed.</summary>
    public bool PartialRedraw { get; set; } = true;
    /// <summary>Keep what does not move in a texture and draw over a copy of it.</summary>
    public bool StillLayer { get; set; } = true;
    /// <summary>
    /// Frames a call that changes now and then (not frame after frame) must go unchanged before it joins the
    /// layer. A clock that ticks once a second then stays live instead of having the layer drawn again at every
    /// tick, while a ring that stops turning joins it at once.
    /// </summary>
    public int StillAfterFrames { get; set; } = 90;

    /// <summary>Whether a dry run can be of any use with these settings.</summary>
    public bool WantsDryRun => SkipUnchangedFrames || PartialRedraw || StillLayer;

    public Pass Current { get; private set; }
    public Canvas Mode { get; private set; }
    public LayerUse Layer { get; private set; }
    /// <summary>The changed box of a partial frame, in whole pixels.</summary>
    public RectF Dirty { get; private set; }
    /// <summary>True when this frame's dry run noted a call into a render texture (such frames are drawn whole).</summary>
    public bool TextureDrawn { get; set; }
    /// <summary>The still calls of the frame being drawn are in the layer texture (it is copied, not drawn again).</summary>
    public bool LayerInFrame => Current == Pass.Frame && Layer == LayerUse.Use;

    /// <summary>The box of the call being hashed; set by the backend before <see cref="Drop"/>.</summary>
    public RectF CallBox;

    ulong frameHash, shownHash, callHash;
    ulong[] callHashes = new ulong[MaxTrackedCalls], shownHashes = new ulong[MaxTrackedCalls];
    RectF[] callBoxes = new RectF[MaxTrackedCalls], shownBoxes = new RectF[MaxTrackedCalls];
    readonly bool[] live = new bool[MaxTrackedCalls], stateCalls = new bool[MaxTrackedCalls];
    // Frames since each call (by index) last changed, and how many it had gone unchanged before that; the
    // second pair is the one being filled for the frame under way.
    int[] quiet = new int[MaxTrackedCalls], gap = new int[MaxTrackedCalls];
    int[] quietNow = new int[MaxTrackedCalls], gapNow = new int[MaxTrackedCalls];
    // Which shown call each call of this frame is compared with (-1: none), and the shown calls nothing is.
    readonly int[] match = new int[MaxTrackedCalls], matchScore = new int[MaxTrackedCalls + 1];
    int unmatchedFrom, unmatchedTo;
    readonly RectF[] liveBoxes = new RectF[MaxLiveBoxes];
    int calls, shownCalls, drawIndex;
    bool overflow, shownOverflow;
    ulong stillHash, lastStillHash, layerHash;
    bool layerValid;

    /// <summary>Calls noted by the last dry run, and how many of them were live.</summary>
    public int Calls => calls;
    public int LiveCalls { get; private set; }
    /// <summary>Pixels the last frame's live calls can touch (their boxes on the window, overlaps counted twice).</summary>
    public double LivePixels { get; private set; }

    /// <summary>Starts a frame's hash (a dry run's, or the drawing's): the window's size is part of what is shown.</summary>
    public void Start(Pass pass, int screenW, int screenH, int renderW, int renderH)
    {
        Current = pass;
        if (pass == Pass.Probe)
        {
            calls = 0;
            overflow = false;
            TextureDrawn = false;
        }
        drawIndex = 0;
        callHash = 0;
        frameHash = 14695981039346656037UL;
        Mix(screenW, screenH);
        Mix(renderW, renderH);
    }

    public void EndPass() => Current = Pass.None;

    /// <summary>Forgets what the window shows: the next frame is compared with nothing and the layer is made again.</summary>
    public void Forget()
    {
        Mode = Canvas.Direct;
        Layer = LayerUse.None;
        shownCalls = 0;
        layerValid = false;
        lastStillHash = 0;
    }

    public void Mix(ulong v)
    {
        frameHash ^= v;
        frameHash *= 1099511628211UL;
        frameHash ^= frameHash >> 29;
        callHash ^= v + 0x9E3779B97F4A7C15UL + (callHash << 6) + (callHash >> 2);
    }

    public void Mix(int a, int b) => Mix((ulong)(uint)a << 32 | (uint)b);
    public void Mix(float a, float b) => Mix((ulong)BitConverter.SingleToUInt32Bits(a) << 32 | BitConverter.SingleToUInt32Bits(b));
    public void Mix(Vector2 v) => Mix(v.X, v.Y);
    public void Mix(RectF r) { Mix(r.X, r.Y); Mix(r.Width, r.Height); }
    public void Mix(Color c) { Mix(c.R, c.G); Mix(c.B, c.A); }
    public void Mix(object o) => Mix((ulong)(uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o));

    /// <summary>
    /// Called by every drawing call after it is hashed and boxed: true when the call must not reach the GPU (a
    /// dry run; a still call while the layer stands in for it; a live call while the layer is drawn).
    /// <paramref name="onWindow"/> is false for calls into a render texture, which are never noted;
    /// <paramref name="isState"/> marks clips and masks, which every pass applies.
    /// </summary>
    public bool Drop(bool onWindow, bool isState = false)
    {
        var h = callHash;
        callHash = 0;
        if (!onWindow) return Current is Pass.Probe or Pass.Layer;
        switch (Current)
        {
            case Pass.Probe:
                if (calls < MaxTrackedCalls)
                {
                    callHashes[calls] = h;
                    callBoxes[calls] = CallBox;
                    stateCalls[calls] = isState;
                }
                else overflow = true;
                calls++;
                return true;
            case Pass.Frame:
            {
                var i = drawIndex++;
                if (Layer != LayerUse.Use || isState) return false;
                return i < calls && !live[i];
            }
            case Pass.Layer:
            {
                var i = drawIndex++;
                if (isState) return false;
                return i >= calls || live[i];
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// After the dry run: true when the frame must be drawn (it differs from the window, or
    /// <paramref name="forceShow"/>). Then plans it: whole or only the changed box, and the layer's part.
    /// <paramref name="canPartial"/> says whether the backend can keep the last frame to draw over.
    /// </summary>
    public bool Plan(bool forceShow, bool canPartial, bool canvasValid, bool wholeDue, int screenW, int screenH)
    {
        Current = Pass.None;
        var changed = forceShow || frameHash != shownHash || !SkipUnchangedFrames;
        if (!changed) return false;
        Align();
        Classify(screenW, screenH);
        Mode = Canvas.Direct;
        if (!PartialRedraw || TextureDrawn || overflow || !canPartial) return true;
        Mode = Canvas.Full;
        if (!canvasValid || shownOverflow || wholeDue) return true;
        var any = false;
        var box = default(RectF);
        for (var i = 0; i < calls; i++)
        {
            var j = match[i];
            if (j >= 0 && callHashes[i] == shownHashes[j]) continue;
            Union(ref box, ref any, callBoxes[i]);
            if (j >= 0) Union(ref box, ref any, shownBoxes[j]);
        }
        for (var j = unmatchedFrom; j < unmatchedTo; j++) Union(ref box, ref any, shownBoxes[j]);
        var screen = new RectF(0, 0, screenW, screenH);
        box = any ? box.Intersect(screen) : default;
        if (box.Width * box.Height > MaxDirtyShare * screen.Width * screen.Height) return true;
        Mode = Canvas.Partial;
        // Whole pixels, so the scissor never cuts a pixel a changed call touched.
        var x0 = MathF.Floor(box.X);
        var y0 = MathF.Floor(box.Y);
        Dirty = new RectF(x0, y0, MathF.Ceiling(box.Right) - x0, MathF.Ceiling(box.Bottom) - y0);
        return true;
    }

    /// <summary>
    /// Pairs this frame's calls with the shown ones. When the number of calls changed (a call that comes and goes,
    /// as a guide line shown now and then), the calls before one point are paired by place and those after it
    /// counted from the end, the point chosen where most pairs agree; otherwise every call after it would count
    /// as changed and the whole window be drawn again. A pixel that only paired, equal calls touch is touched by
    /// the same calls in the same order in both frames.
    /// </summary>
    void Align()
    {
        unmatchedFrom = unmatchedTo = 0;
        if (overflow) return;
        if (shownOverflow)
        {
            Array.Fill(match, -1, 0, calls);
            return;
        }
        var delta = calls - shownCalls;
        if (delta == 0)
        {
            for (var i = 0; i < calls; i++) match[i] = i;
            return;
        }
        // matchScore[k]: pairs that agree before k by place; then the best split adds those after it from the end.
        var common = Math.Min(calls, shownCalls);
        var inserted = Math.Max(delta, 0);
        matchScore[0] = 0;
        for (var k = 0; k < common; k++) matchScore[k + 1] = matchScore[k] + (callHashes[k] == shownHashes[k] ? 1 : 0);
        int best = common, bestScore = matchScore[common], tail = 0;
        for (var k = common - 1; k >= 0; k--)
        {
            var i = k + inserted;
            if (callHashes[i] == shownHashes[i - delta]) tail++;
            if (matchScore[k] + tail > bestScore)
            {
                bestScore = matchScore[k] + tail;
                best = k;
            }
        }
        for (var i = 0; i < calls; i++) match[i] = i < best ? i : i >= best + inserted ? i - delta : -1;
        unmatchedFrom = best;
        unmatchedTo = best + Math.Max(-delta, 0);
    }

    /// <summary>Marks the live calls and decides whether the layer is used, drawn again, or left aside.</summary>
    void Classify(int screenW, int screenH)
    {
        Layer = LayerUse.None;
        LiveCalls = 0;
        LivePixels = 0;
        var screen = new RectF(0, 0, screenW, screenH);
        if (!StillLayer || TextureDrawn || overflow)
        {
            lastStillHash = 0;
            return;
        }
        var boxes = 0;
        var still = 0;
        ulong hash = 14695981039346656037UL;
        for (var i = 0; i < calls; i++)
        {
            var box = callBoxes[i];
            var j = match[i];
            var changed = j < 0 || callHashes[i] != shownHashes[j];
            if (changed)
            {
                gapNow[i] = j >= 0 ? quiet[j] : 0;
                quietNow[i] = 0;
            }
            else
            {
                gapNow[i] = gap[j];
                quietNow[i] = Math.Min(quiet[j] + 1, int.MaxValue - 1);
            }
            var ticking = gapNow[i] > 0 && quietNow[i] < StillAfterFrames;
            // A clip or mask draws nothing: only its own change makes what follows inside it live.
            var isLive = changed || ticking || (!stateCalls[i] && Overlaps(box, boxes));
            live[i] = isLive;
            if (isLive)
            {
                LiveCalls++;
                if (box.Width <= 0 || box.Height <= 0) continue;
                if (!stateCalls[i])
                {
                    var on = box.Intersect(screen);
                    if (on.Width > 0 && on.Height > 0) LivePixels += on.Width * on.Height;
                }
                if (boxes < MaxLiveBoxes) liveBoxes[boxes++] = box;
                else liveBoxes[boxes - 1] = RectF.FromMinMax(Vector2.Min(liveBoxes[boxes - 1].Min, box.Min), Vector2.Max(liveBoxes[boxes - 1].Max, box.Max));
                continue;
            }
            still++;
            // The order of the still calls, not their places among all calls: one that comes or goes elsewhere in
            // the frame leaves the layer's picture as it is.
            hash = (hash ^ callHashes[i]) * 1099511628211UL;
            hash ^= hash >> 29;
        }
        (quiet, quietNow) = (quietNow, quiet);
        (gap, gapNow) = (gapNow, gap);
        // The first call clears the window: when it is live, nothing below the live calls stays still.
        if (still == 0 || live[0])
        {
            lastStillHash = 0;
            return;
        }
        if (layerValid && hash == layerHash) Layer = LayerUse.Use;
        else if (hash == lastStillHash) Layer = LayerUse.Rebuild;
        lastStillHash = hash;
        stillHash = hash;
    }

    bool Overlaps(RectF box, int boxes)
    {
        if (box.Width <= 0 || box.Height <= 0) return false;
        for (var j = 0; j < boxes; j++)
        {
            var b = liveBoxes[j];
            if (box.X < b.Right && b.X < box.Right && box.Y < b.Bottom && b.Y < box.Bottom) return true;
        }
        return false;
    }

    /// <summary>Starts drawing the still calls into the layer texture (when the plan says to draw it again).</summary>
    public void BeginLayer()
    {
        Current = Pass.Layer;
        drawIndex = 0;
        callHash = 0;
    }

    /// <summary>The layer now holds this frame's still calls.</summary>
    public void EndLayer()
    {
        Current = Pass.None;
        layerValid = true;
        layerHash = stillHash;
        Layer = LayerUse.Use;
    }

    /// <summary>The layer texture is gone or of another size: it is drawn again when next used.</summary>
    public void LoseLayer() => layerValid = false;

    /// <summary>This frame is drawn without the layer (the backend cannot keep one now).</summary>
    public void SkipLayer()
    {
        Layer = LayerUse.None;
        layerValid = false;
    }

    /// <summary>The frame was drawn: its calls are what the window shows.</summary>
    public void Shown(bool probed)
    {
        shownHash = frameHash;
        if (probed)
        {
            (callHashes, shownHashes) = (shownHashes, callHashes);
            (callBoxes, shownBoxes) = (shownBoxes, callBoxes);
            shownCalls = calls;
            shownOverflow = overflow;
        }
        else shownCalls = 0;
        Current = Pass.None;
        Mode = Canvas.Direct;
        Layer = LayerUse.None;
    }

    static void Union(ref RectF box, ref bool any, RectF add)
    {
        if (add.Width <= 0 || add.Height <= 0) return;
        if (!any)
        {
            box = add;
            any = true;
            return;
        }
        box = RectF.FromMinMax(Vector2.Min(box.Min, add.Min), Vector2.Max(box.Max, add.Max));
    }
}
