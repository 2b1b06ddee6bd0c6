using System.Runtime.CompilerServices;
using LoopQuest.Game.Data;
using LoopQuest.Game.Platform;
using LoopQuest.Game.Screens;
using LoopQuest.Game.Services;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;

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
        RatingController.ReviewService = new InGameReview();
        UserDataHelper.Notice = UINotifyPopup.TryShow;
    }
#pragma warning restore CA2255
}
