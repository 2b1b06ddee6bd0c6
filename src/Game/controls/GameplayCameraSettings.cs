using LoopQuest.Engine;

namespace LoopQuest.Game.Controls;

/// <summary>Chooses which layers of colliders receive pointer events through the camera on the same object.</summary>
public sealed class GameplayCameraSettings : Component
{
    /// <summary>Layers (bit mask) whose colliders take pointer events.</summary>
    public int inputLayerMask;
    public Camera? cameraApply;

    protected override void Awake() => Apply();

    /// <summary>Sets the camera's event mask to <see cref="inputLayerMask"/>.</summary>
    public void Apply()
    {
        cameraApply ??= GameObject.GetComponent<Camera>();
        if (cameraApply == null)
        {
            Log.Error($"GameplayCameraSettings on '{GameObject.Name}': no camera on the object; pointer layers are left as they are.", this);
            return;
        }
        cameraApply.EventMask = inputLayerMask;
    }
}
