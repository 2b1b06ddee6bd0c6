namespace Tamber.Common;

/// <summary>The no-connection pop-up: shown once however often it is asked for.</summary>
public sealed class PopupCheckInternet : BasePopup
{
    public bool isShowing;

    public override void Show()
    {
        if (isShowing) return;
        isShowing = true;
        base.Show();
    }

    public override void Hide()
    {
        if (!isShowing) return;
        isShowing = false;
        base.Hide();
    }
}
