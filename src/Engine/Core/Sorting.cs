namespace LoopQuest.Engine;

/// <summary>Something drawn in the world with a sorting position; higher draws on top.</summary>
public interface IRenderSortable
{
    /// <summary>Sorting layer index (higher layers draw above lower ones).</summary>
    int SortingLayer { get; }
    /// <summary>Order within the layer.</summary>
    int SortingOrder { get; }
}

/// <summary>Answers whether a screen point lies over an interactive screen control (the UI registers one).</summary>
public interface IPointerBlocker
{
    bool IsOverControl(System.Numerics.Vector2 screen);
}

/// <summary>Queries about screen controls under the pointer, for world input that must not fire through the UI.</summary>
public static class PointerQuery
{
    /// <summary>True when <paramref name="screen"/> is over a screen control of any registered blocker.</summary>
    public static bool IsOverControl(System.Numerics.Vector2 screen)
    {
        var blockers = GameLoop.Require().PointerBlockers;
        for (var i = 0; i < blockers.Count; i++)
            if (blockers[i].IsOverControl(screen)) return true;
        return false;
    }

    /// <summary>True when the primary pointer is over a screen control.</summary>
    public static bool IsPointerOverControl() => IsOverControl(Input.MousePosition);
}

/// <summary>Wraps the drawing phase of a frame (the window host begins and presents the frame here).</summary>
public interface IFrameGraphics
{
    void BeginFrame();
    void EndFrame();

    /// <summary>
    /// Starts a dry run of the frame's drawing that only notes what would be drawn; false when this frame
    /// must be drawn anyway (then no dry run happens).
    /// </summary>
    bool BeginProbe() => false;
    /// <summary>Ends the dry run: true when the frame would differ from the one on screen and must be drawn.</summary>
    bool EndProbe() => true;
    /// <summary>The frame is left out: the screen keeps showing the last one.</summary>
    void SkipFrame() { }
    /// <summary>Before a frame: true when the backend wants the drawing run once into a layer it keeps (what does not move).</summary>
    bool BeginLayerPass() => false;
    void EndLayerPass() { }
    /// <summary>After a frame: true when the backend wants the same drawing run once more, as a check of the frame.</summary>
    bool BeginReferencePass() => false;
    void EndReferencePass() { }
}
