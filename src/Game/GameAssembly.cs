/*
 * Fills static hooks on lower-level classes with objects and callbacks from higher ones, so those
 * classes can call upward without naming them. The runtime runs the one method before any other
 * code in this assembly, so nothing calls it by hand.
 */
using System.Runtime.CompilerServices;
using LoopQuest.Game.Board;
using LoopQuest.Game.Data;
using LoopQuest.Game.Platform;
using LoopQuest.Game.Scenes;
using LoopQuest.Game.Screens;
using LoopQuest.Game.Services;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;
using LoopQuest.Game.UI.Effects;
using Tamber.Services;

namespace LoopQuest.Game;

/// <summary>The game's wiring between its folders where a lower one must not reach a higher one.</summary>
internal static class GameAssembly
{
#pragma warning disable CA2255 // the one place the game's folders are joined, before any of them runs
    [ModuleInitializer]
    internal static void Join()
    {
        UserData.DefaultBackgrounds = ThemeShopDesign.DefaultBackgrounds();
        AdScreens.Current = new AdvertisementScreens();
        LevelScenes.Current = new LevelScene();
        // Instance is looked up at each call, not here, where no manager need exist yet; with
        // none, the call does nothing.
        ThemeShopDesign.RingColorsChanged = () => GameplayManager.Instance?.ApplyCustomRingColors();
        RatingController.ReviewService = new InGameReview();
        UserDataHelper.Notice = UINotifyPopup.TryShow;
        // A lambda, so readiness is read afresh on each call rather than frozen at load.
        GameConfigController.RemoteReady = () => FirebaseManager.IsFirebaseReady;
        GameConfigController.ReportFetch = AnalyticsManager.LogEvent;
        AdButtonHelper.TellPlayer = text => UIManager.Instance?.ShowUIGroupOverlay<UINotifyPopup>(new UINotifyPopup.Data { Text = text });
        CoinIcon.ThemedSprite = id => ThemeManager.Instance?.CurrentTheme?.GetUiSpriteById(id);
        // Without a UIManager, paid is dropped and no popup opens.
        UITheme.ShowAddMoreCoins = paid => UIManager.Instance?.ShowUIGroupOverlay<UIAddMoreCoins>(new UIAddMoreCoins.Data { onRequestSuccess = paid });
    }
#pragma warning restore CA2255
}
