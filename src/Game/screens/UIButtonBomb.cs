using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Data;

namespace LoopQuest.Game.Screens;

/// <summary>The remove-piece button's label: the bombs held, or an advertisement mark when there are none.</summary>
public sealed class UIButtonBomb : Component
{
    public Text? txtRemainBombAmount;
    /// <summary>The advertisement mark, shown while the player holds no bomb.</summary>
    public GameObject? imgAds;
    GameData? subscribed;

    protected override void OnEnable()
    {
        UpdateUI();
        subscribed = GameData.Live;
        subscribed?.RegisterOnItemValueChanged(OnItemValueChanged);
    }

    protected override void OnDisable()
    {
        subscribed?.UnregisterOnItemValueChanged(OnItemValueChanged);
        subscribed = null;
    }

    void OnItemValueChanged(string itemId, int value)
    {
        if (itemId == UserData.Bomb) UpdateUI();
    }

    public void UpdateUI()
    {
        var bombs = UserData.Instance.bomb;
        if (txtRemainBombAmount != null)
            txtRemainBombAmount.Value = bombs <= 0 ? "BOMB" : string.Format(CultureInfo.InvariantCulture, "BOMB({0})", bombs);
        imgAds?.SetActive(bombs <= 0);
    }
}
