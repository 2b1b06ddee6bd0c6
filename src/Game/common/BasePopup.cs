using LoopQuest.Engine;

namespace Tamber.Common;

/// <summary>A pop-up outside the UI stack: shown above its siblings, hidden, and nothing is reported.</summary>
public class BasePopup : Component
{
    /// <summary>Makes the pop-up active and draws it above its siblings.</summary>
    public virtual void Show()
    {
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    /// <summary>Makes the pop-up inactive.</summary>
    public virtual void Hide() => GameObject.SetActive(false);
}
