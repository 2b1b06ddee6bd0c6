using System.Collections;
using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Board;
using LoopQuest.Game.Data;
using LoopQuest.Game.Services;
using LoopQuest.Game.Themes;
using LoopQuest.Game.Themes.Art;
using LoopQuest.Game.UI;
using LoopQuest.Game.UI.Effects;
using Tamber.Services;

namespace LoopQuest.Game.Screens;

/// <summary>
/// The win screen: the level just won with the board picture, the coin reward (multiplied for an advertisement
/// from level 5 on), share, themes, and the way on to the next level or home.
/// </summary>
public class UIWin : UIGroup
{
    public sealed class Data
    {
        /// <summary>The level just cleared (the record has already moved past it).</summary>
        public int completedLevel;
        /// <summary>Its mode: 0 normal, 1 hard.</summary>
        public int completedMode;
        public Picture? levelScreenShot;
        /// <summary>Moves the win took, the level's par, and what the best results made of it.</summary>
        public int moves;
        public int par;
        public WinRecord result;
        /// <summary>A finished level played again from the level list: no coins, no progress.</summary>
        public bool isReplay;
        /// <summary>Diamonds the level paid as a milestone.</summary>
        public int milestoneDiamonds;
    }

    /// <summary>Text shared with the board picture.</summary>
    public const string ShareText = "I solved this puzzle. Can you? #loopquest";
    public const string ShareFileName = "Image.png";
    /// <summary>From this completed level on the plain claim goes home instead of to the next level.</summary>
    public const int PlainClaimHomeFromLevel = 3;
    /// <summary>Levels after this one may offer the multiplier.</summary>
    public const int MultiplierAfterLevel = 4;
    /// <summary>Seconds from a claim to the counter starting to change, and its own duration.</summary>
    public const float CoinCountDelay = 1f, CoinCountDuration = 1f, CoinFlightTime = 1f;

    public Text? txtLevel;
    public Text? txtCoins;
    public Image? imgCongrats;
    public Image? imgLevelScreenShot;
    public Button? btnClaimMoreReward;
    public Button? btnNextLevel_ClaimWithAd;
    public Button? btnNextLevel_ClaimNormal;
    public Button? btnShare;
    public Button? btnTheme;
    public Button? btnHome;
    /// <summary>Coin counter panel: where coins land and what is punched on each landing.</summary>
    public RectTransform? pnlCoins;
    /// <summary>Swallows touches while coins are paid.</summary>
    public RectTransform? pnlBlockInput;
    public RectTransform? pnlClaimWithAd;
    public RectTransform? pnlClaimNormal;
    public UIMultiCoinsOption? uiMultiCoinsOption;
    /// <summary>Coin flight; its own position is where the coins start.</summary>
    public ClaimResourceEffect? claimResourceEffect;
    /// <summary>Seconds before the plain claim of the multiplier layout shows.</summary>
    public float delayShowBtnNextLevel = 3f;
    /// <summary>Coins paid for a cleared level before any multiplier.</summary>
    public int coinsReward = 1;
    public List<Sprite> congratsSprites = new();
    public int completedLevel;
    public Data uiData = new();
    /// <summary>Shows the plain reward on the normal layout's claim button, if set.</summary>
    public Text? txtRewardNormal;
    /// <summary>One to three stars, left to right.</summary>
    public List<Image> imgStars = new();
    /// <summary>Moves, par and the level's best.</summary>
    public Text? txtResult;
    /// <summary>What this win changed beyond coins: a new best, a milestone, or that a replay pays nothing.</summary>
    public Text? txtNote;
    /// <summary>A replay's way back to the level list, in place of the claims.</summary>
    public Button? btnBackToList;

    /// <summary>Draws the banner; seedable for tests.</summary>
    public Random random = Random.Shared;

    bool bound;
    bool claiming;
    bool rewardPaid;
    bool multiplierLayout;
    DelayedCall? showNextLevelHandle;
    Routine? adWatch;
    Action? onCoinLanded, resetCoinsScale;

    /// <summary>True from the start of a claim until the scene is left.</summary>
    public bool IsClaiming => claiming;

    protected override void Awake() => BindButtons();

    void BindButtons()
    {
        if (bound) return;
        bound = true;
        btnNextLevel_ClaimWithAd?.OnClick.AddListener(OnNextLevel);
        btnNextLevel_ClaimNormal?.OnClick.AddListener(OnNextLevel);
        btnClaimMoreReward?.OnClick.AddListener(OnClaimMoreReward);
        btnShare?.OnClick.AddListener(OnShare);
        btnTheme?.OnClick.AddListener(OnOpenThemeUI);
        btnHome?.OnClick.AddListener(OnClickHome);
        btnBackToList?.OnClick.AddListener(OnBackToList);
    }

    public override void Show(object? data, Action? onCompleted)
    {
        base.Show(data, onCompleted);
        BindButtons();
        try
        {
            ShowSteps(data);
        }
        catch (Exception e)
        {
            Log.Error($"UIWin: the win screen could not be set up ({e.Message}).", this);
        }
    }

    void ShowSteps(object? data)
    {
        AudioManager.Instance?.PlaySFX("win_game", true);
        RandomCongratsImg();

        uiData = data as Data ?? throw new InvalidOperationException($"expected a UIWin.Data record, got {data?.GetType().Name ?? "none"}");
        completedLevel = uiData.completedLevel;
        claiming = false;
        rewardPaid = false;

        if (txtLevel != null) txtLevel.Value = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", completedLevel);
        if (txtCoins != null) txtCoins.Value = UserData.Instance.coins.ToString(CultureInfo.InvariantCulture);
        coinsReward = uiData.isReplay ? 0 : Economy.LevelCoins(uiData.result.NewStars);
        ShowResult();
        if (txtRewardNormal != null) txtRewardNormal.Value = " +" + coinsReward.ToString(CultureInfo.InvariantCulture);

        // A level without a picture still pays and lets the player go on.
        var shot = uiData.levelScreenShot;
        if (imgLevelScreenShot != null)
        {
            if (shot != null)
            {
                imgLevelScreenShot.ShowPicture(shot, "levelScreenShot", 100f, new Vector2(0.5f, 0.5f));
                UIWinScreen.FitPicture(imgLevelScreenShot, shot.Width, shot.Height);
            }
            else Log.Warning("UIWin: no board picture was handed over; the picture frame stays empty.", this);
        }

        var config = GameConfigController.Live;
        multiplierLayout = !uiData.isReplay && completedLevel > MultiplierAfterLevel && config is { enableCoinMultiplier: true };
        showNextLevelHandle?.Cancel();
        SetActive(btnBackToList, uiData.isReplay);
        if (uiData.isReplay)
        {
            SetActive(pnlClaimNormal, false);
            SetActive(pnlClaimWithAd, false);
            ShowButtons(true);
            SetActive(btnHome, false);
        }
        else if (multiplierLayout)
        {
            SetActive(pnlClaimNormal, false);
            SetActive(pnlClaimWithAd, true);
            uiMultiCoinsOption?.StartMove();
            ShowButtons(true);
            SetActive(btnNextLevel_ClaimWithAd, false);
            showNextLevelHandle = Delayed.Call(delayShowBtnNextLevel, ShowDelayedNextLevel, GameObject);
        }
        else
        {
            SetActive(pnlClaimNormal, true);
            SetActive(pnlClaimWithAd, false);
            ShowButtons(true);
        }
        SetActive(pnlBlockInput, false);

        if (config != null && completedLevel == config.levelShowRating)
            RatingController.CreateInstance(false).ShowNativeRatingPopup();
    }

    void ShowResult()
    {
        var stars = uiData.result.Stars;
        for (var i = 0; i < imgStars.Count; i++)
        {
            imgStars[i].Sprite = i < stars ? StarArt.Earned : StarArt.Empty;
            // Earned stars land one after another.
            var t = imgStars[i].Transform;
            Tween.Kill(t);
            t.LocalScale = Vector3.One;
            if (i < stars) t.PunchScale(new Vector3(0.35f, 0.35f, 0), 0.35f, 4, 0.5f).SetDelay(0.25f + 0.2f * i);
        }
        var best = uiData.result.Best.Moves;
        if (txtResult != null)
            txtResult.Value = uiData.par > 0
                ? string.Format(CultureInfo.InvariantCulture, "Moves {0}   Par {1}   Best {2}", uiData.moves, uiData.par, best)
                : string.Format(CultureInfo.InvariantCulture, "Moves {0}   Best {1}", uiData.moves, best);
        if (txtNote == null) return;
        var notes = new List<string>();
        if (uiData.result.NewBest && uiData.isReplay) notes.Add("New best!");
        if (uiData.isReplay) notes.Add("Replay: stars kept, no coins, your level stays");
        else
        {
            if (uiData.result.NewBest) notes.Add("New best!");
            if (uiData.result.NewStars > 0 && Economy.CoinsPerNewStar > 0)
                notes.Add(string.Format(CultureInfo.InvariantCulture, "+{0} coins for {1} new star{2}", uiData.result.NewStars * Economy.CoinsPerNewStar, uiData.result.NewStars, uiData.result.NewStars == 1 ? "" : "s"));
            if (uiData.milestoneDiamonds > 0) notes.Add(string.Format(CultureInfo.InvariantCulture, "+{0} diamonds: level {1} reached", uiData.milestoneDiamonds, completedLevel));
        }
        txtNote.Value = string.Join("   ·   ", notes);
    }

    /// <summary>A replay goes back to the level list of its mode.</summary>
    public void OnBackToList()
    {
        if (claiming) return;
        claiming = true;
        ShowButtons(false);
        SetActive(btnBackToList, false);
        LevelFlow.Replaying = null;
        if (NavigationController.Instance is { } nav)
            nav.LoadSceneSelectMode(() => UIManager.Instance?.ShowUIGroupOverlay<UILevelList>(), OnLoadFailed);
        else LoadHome();
    }

    void ShowDelayedNextLevel()
    {
        // A claim that started meanwhile keeps every button hidden.
        if (!claiming) SetActive(btnNextLevel_ClaimWithAd, true);
    }

    public override void Hide()
    {
        showNextLevelHandle?.Cancel();
        base.Hide();
        uiMultiCoinsOption?.StopMove();
    }

    /// <summary>Puts a random banner from <see cref="congratsSprites"/> on <see cref="imgCongrats"/> at its own size.</summary>
    public void RandomCongratsImg()
    {
        if (congratsSprites.Count == 0 || imgCongrats == null) return;
        imgCongrats.Sprite = congratsSprites[random.Next(congratsSprites.Count)];
        imgCongrats.SetNativeSize();
    }

    /// <summary>Shows or hides the bar and every button together.</summary>
    public void ShowButtons(bool show)
    {
        SetActive(uiMultiCoinsOption, show);
        SetActive(btnNextLevel_ClaimNormal, show);
        SetActive(btnNextLevel_ClaimWithAd, show);
        SetActive(btnClaimMoreReward, show);
        SetActive(btnShare, show);
        SetActive(btnTheme, show);
        SetActive(btnHome, show);
    }

    /// <summary>Plain claim: the next level early on, home from <see cref="PlainClaimHomeFromLevel"/> on.</summary>
    public void OnNextLevel()
    {
        if (uiData.completedLevel >= PlainClaimHomeFromLevel)
        {
            OnClickHome();
            return;
        }
        CompleteLevel(LoadNextLevel);
    }

    /// <summary>Claims the plain reward and goes home.</summary>
    public void OnClickHome() => CompleteLevel(LoadHome);

    /// <summary>
    /// Hides the buttons and pays the plain reward, then runs <paramref name="onCompleted"/>. Once a reward has
    /// been paid (a load after it failed and gave the buttons back), it only goes on.
    /// </summary>
    public void CompleteLevel(Action? onCompleted)
    {
        if (claiming) return;
        ShowButtons(false);
        if (rewardPaid)
        {
            claiming = true;
            onCompleted?.Invoke();
            return;
        }
        ClaimCoins(coinsReward, onCompleted);
    }

    /// <summary>Watches an advertisement for <see cref="coinsReward"/> times the selected multiplier.</summary>
    public void OnClaimMoreReward()
    {
        if (claiming || rewardPaid || !AppLovinManager.IsRewardedAdReady()) return;
        uiMultiCoinsOption?.StopMove();
        ShowButtons(false);
        // The plain claim's delay starts over when the player comes back without the reward.
        showNextLevelHandle?.Cancel();
        AppLovinManager.ShowRewardedAd(OnAdRewarded);
        adWatch?.Stop();
        adWatch = StartRoutine(BringButtonsBackIfNotRewarded());
    }

    void OnAdRewarded()
    {
        adWatch?.Stop();
        adWatch = null;
        if (claiming) return;
        var multiplier = uiMultiCoinsOption?.Multiplier ?? 1;
        ShowButtons(false);
        ClaimCoins(SaturatingMultiply(coinsReward, multiplier), LoadNextLevel);
    }

    // The advertisement reports only a granted reward: once it has gone without one, the player gets the buttons back.
    IEnumerator BringButtonsBackIfNotRewarded()
    {
        while (AppLovinManager.Showing != null) yield return null;
        // A reward delivered right after the advertisement closes still counts.
        yield return null;
        adWatch = null;
        if (claiming) yield break;
        Log.Info("UIWin: the advertisement closed without a reward; the buttons are back.", this);
        ShowButtons(true);
        if (multiplierLayout)
        {
            SetActive(btnNextLevel_ClaimWithAd, false);
            showNextLevelHandle = Delayed.Call(delayShowBtnNextLevel, ShowDelayedNextLevel, GameObject);
        }
        uiMultiCoinsOption?.StartMove();
    }

    /// <summary>
    /// Adds <paramref name="coins"/> to the balance and saves at once, then counts the balance up while up to
    /// <see cref="ClaimResourceEffect.MaxIcons"/> coins fly; <paramref name="onCompleted"/> runs when the flight ends.
    /// </summary>
    public void ClaimCoins(int coins, Action? onCompleted)
    {
        claiming = true;
        rewardPaid = true;
        showNextLevelHandle?.Cancel();
        var data = UserData.Instance;
        data.AddItem(UserData.Coin, coins);
        data.Save();
        SetActive(pnlBlockInput, true);

        if (txtCoins != null)
        {
            Tween.Kill(txtCoins);
            txtCoins.CountTo(data.coins, CoinCountDuration).SetDelay(CoinCountDelay);
        }

        Action done = () =>
        {
            SetActive(pnlBlockInput, false);
            onCompleted?.Invoke();
        };
        var effect = claimResourceEffect;
        if (effect == null || effect.IsDestroyed)
        {
            Log.Warning("UIWin: no claimResourceEffect; the coins are paid without flying.", this);
            Delayed.Call(CoinFlightTime + ClaimResourceEffect.EndDelay, done, GameObject);
            return;
        }
        var end = pnlCoins != null ? pnlCoins.Transform.Position : effect.Transform.Position;
        onCoinLanded ??= OnCoinLanded;
        effect.PlayEffect(effect.Transform.Position, end, CoinFlightTime, ClaimResourceEffect.IconCountFor(coins), onCoinLanded, done);
    }

    void OnCoinLanded()
    {
        if (pnlCoins == null) return;
        var t = pnlCoins.Transform;
        resetCoinsScale ??= ResetCoinsScale;
        Tween.Kill(t);
        t.PunchScale(new Vector3(1.5f, 1.5f, 1.5f), 0.1f, 1, 1f).OnComplete(resetCoinsScale).OnKill(resetCoinsScale);
    }

    void ResetCoinsScale()
    {
        if (pnlCoins != null && !pnlCoins.IsDestroyed) pnlCoins.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Shares the board picture with its text; the result goes to analytics.</summary>
    public void OnShare()
    {
        if (btnShare != null) btnShare.Interactable = false;
        try
        {
            ShareSheet.Current.Share(uiData.levelScreenShot, ShareFileName, ShareText, OnShareResult);
        }
        catch (Exception e)
        {
            Log.Error($"UIWin: the share sheet failed ({e.Message}).", this);
            OnShareResult(false);
        }
        if (btnShare != null) btnShare.Interactable = true;
    }

    static void OnShareResult(bool shared)
    {
        AnalyticsManager.LogEvent("share", "result", shared ? "done" : "notshared");
        // On the desktop the player needs to know where the picture went.
        if (shared && ShareSheet.Current is DesktopShareSheet { LastPicturePath: { } path } && UIManager.Instance?.FindGroup<UINotifyPopup>() != null)
            UIManager.Instance.ShowUIGroupOverlay<UINotifyPopup>(new UINotifyPopup.Data { Text = "Picture saved in\n" + Path.GetDirectoryName(path) });
    }

    /// <summary>Opens the theme screen above this one.</summary>
    public void OnOpenThemeUI() => UIManager.Instance?.ShowUIGroupOverlay<UITheme>();

    void LoadNextLevel()
    {
        if (NavigationController.Instance is { } nav) nav.LoadCurrentLevel(null, true, OnLoadFailed);
        else LevelFlow.OnLevelWonWithoutWinScreen(uiData.completedMode);
    }

    void LoadHome()
    {
        if (NavigationController.Instance is { } nav) nav.LoadSceneSelectMode(null, OnLoadFailed);
        else if (SceneManager.IsInBuild(NavigationController.SelectModeScene)) SceneManager.LoadSceneAsync(NavigationController.SelectModeScene);
        else Log.Warning("UIWin: no navigation and no home scene; staying here.", this);
    }

    /// <summary>
    /// The scene to go on to could not be opened: the player stays here and gets the ways on back (the reward
    /// is paid already, so the claim buttons now only go on, and the multiplier is not offered again).
    /// </summary>
    void OnLoadFailed()
    {
        if (IsDestroyed || !GameObject.ActiveSelf) return;
        claiming = false;
        SetActive(pnlBlockInput, false);
        ShowButtons(true);
        SetActive(uiMultiCoinsOption, false);
        SetActive(btnClaimMoreReward, false);
        if (UIManager.Instance is { } ui && ui.FindGroup<UINotifyPopup>() != null)
            ui.ShowUIGroupOverlay<UINotifyPopup>(new UINotifyPopup.Data { Text = "That level could not be opened.\nPlease try again, or go home." });
    }

    static int SaturatingMultiply(int a, int b) => (int)Math.Clamp((long)a * b, int.MinValue, int.MaxValue);

    static void SetActive(Component? c, bool active)
    {
        if (c != null && !c.IsDestroyed) c.GameObject.SetActive(active);
    }
}
