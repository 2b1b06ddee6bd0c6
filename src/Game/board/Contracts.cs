using System.Numerics;

namespace LoopQuest.Game.Board;

/// <summary>A piece that must leave the board for the level to be won.</summary>
public interface IGameplayObject
{
    /// <summary>The piece has left or is leaving; once true it stays true.</summary>
    bool IsSolved { get; }
    /// <summary>Re-tests whether the piece is free now and, if so, solves it before returning.</summary>
    void UpdateStatus();
    /// <summary>Arms remove-piece mode: the next tap removes the piece, then calls <paramref name="onFinishedRemove"/>.</summary>
    void EnableRemoveMode(Action<IGameplayObject> onFinishedRemove);
    void DisableRemoveMode();
    /// <summary>World position of the piece.</summary>
    Vector3 GetPosition();
    /// <summary>Adds a listener called each time the piece solves; listeners accumulate.</summary>
    void RegisterOnSolved(Action<IGameplayObject> action);
    /// <summary>A layer area starts or stops covering the piece.</summary>
    void SetBlockedByLayer(LayerArea layerArea, bool isBlocked);
}

/// <summary>A piece the player touches.</summary>
public interface IInteractableObject
{
    /// <summary>Adds a listener called each time an interaction with the piece has ended; listeners accumulate.</summary>
    void RegisterOnMouseUp(Action action);
}

/// <summary>Part of a piece (not a piece itself) that follows the layer areas covering another piece.</summary>
public interface IObjectEffectedByLayerArea
{
    void SetBlockedByLayer(LayerArea layerArea, bool isBlocked);
}

/// <summary>An object the input filter routes presses to; the greatest sorting depth wins.</summary>
public interface IObjectControllableByInput
{
    float GetSortingDepth();
    void OnMouseDownEvent();
    void OnMouseUpEvent();
}

/// <summary>A piece whose colour the player may customise.</summary>
public interface IRingObjectVisualCustomizable
{
    void SetVisualColor(string colorId);
    string GetShapeId();
    void ResetVisualColorToDefault();
}

/// <summary>Moves something to another physics layer and back.</summary>
public interface ILayerMaskHelper
{
    void SetLayer(int layer);
    void ResetToOriginalLayer();
}
