using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Game.Data;
using ActionId = LoopQuest.Game.Controls.HardmodeInputHandler.ActionId;

namespace LoopQuest.Game.Controls;

/// <summary>
/// The board-control lesson of the first hard level: steps that each allow only some two-finger gestures,
/// show a hint for them, and pass once the player has done enough of them. It runs once per installation;
/// the in-game bar's countdown waits until it is completed.
/// </summary>
public sealed class HardModeControlTutorial : Component, ICountdownHold
{
    public struct TutorialConfig
    {
        /// <summary>The gestures allowed during the step.</summary>
        public ActionId ActionIdLocked;
        /// <summary>Gesture needed to pass the step: zoom in world units of view size, pan in world units dragged.</summary>
        public float CompleteThreshold;
        /// <summary>The step's hints.</summary>
        public List<GameObject> ObjectsEnable;
    }

    public HardModeInputHandlerTutorial? inputHandler;
    public List<TutorialConfig> tutorialConfigs = new();
    public int currentTutorialIndex;
    public ActionId originalActionsEnable;
    public float currentTutorialProgress;

    /// <summary>Raised once, when the last step is passed (or at once for a lesson without steps).</summary>
    public event Action? Completed;

    bool started, completed;

    protected override void Start()
    {
        if (DataHelper.HasShowTutorialHardModeControl)
        {
            GameObject.SetActive(false);
            return;
        }
        inputHandler ??= SceneManager.FindObjectOfType<HardModeInputHandlerTutorial>();
        if (inputHandler != null)
        {
            originalActionsEnable = inputHandler.ActionsEnable;
            if (!started)
            {
                inputHandler.onActionStarted += OnActionStarted;
                inputHandler.onActionExecuted += OnActionExecuted;
                inputHandler.onActionEnded += OnActionEnded;
            }
        }
        started = true;
        foreach (var step in tutorialConfigs) SetShown(step, false);
        if (!StartTutorial(currentTutorialIndex)) CompleteTutorial();
    }

    protected override void OnDestroy()
    {
        if (inputHandler == null || !started) return;
        inputHandler.onActionStarted -= OnActionStarted;
        inputHandler.onActionExecuted -= OnActionExecuted;
        inputHandler.onActionEnded -= OnActionEnded;
    }

    public bool StartTutorial(int index)
    {
        if (index < 0 || index >= tutorialConfigs.Count) return false;
        currentTutorialIndex = index;
        var step = tutorialConfigs[index];
        SetShown(step, true);
        if (inputHandler != null) inputHandler.ActionsEnable = step.ActionIdLocked;
        currentTutorialProgress = 0;
        return true;
    }

    public bool IsEnable() => !DataHelper.HasShowTutorialHardModeControl && GameObject.ActiveInHierarchy;

    /// <summary>The hard-mode clock waits while the lesson runs.</summary>
    public bool HoldsCountdown => IsEnable();

    public void OnActionStarted()
    {
        if (!IsEnable() || !HasStep) return;
        SetShown(tutorialConfigs[currentTutorialIndex], false);
    }

    public void OnActionExecuted(ActionId actionId, float value)
    {
        if (!IsEnable()) return;
        // Counted quietly: a pan or a pinch reports many small steps, and a log line each would flood the log.
        currentTutorialProgress += MathF.Abs(value);
    }

    public void OnActionEnded(ActionId actionId)
    {
        if (!IsEnable() || !HasStep) return;
        var step = tutorialConfigs[currentTutorialIndex];
        if (currentTutorialProgress < step.CompleteThreshold)
        {
            SetShown(step, true);
            return;
        }
        SetShown(step, false);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Hard-mode lesson: step {0} of {1} done", currentTutorialIndex + 1, tutorialConfigs.Count));
        if (!StartTutorial(currentTutorialIndex + 1)) CompleteTutorial();
    }

    public void CompleteTutorial()
    {
        var first = !completed;
        completed = true;
        if (inputHandler != null) inputHandler.ActionsEnable = originalActionsEnable;
        GameObject.SetActive(false);
        DataHelper.HasShowTutorialHardModeControl = true;
        if (first) Completed?.Invoke();
    }

    bool HasStep => currentTutorialIndex >= 0 && currentTutorialIndex < tutorialConfigs.Count;

    static void SetShown(TutorialConfig step, bool shown)
    {
        if (step.ObjectsEnable == null) return;
        foreach (var go in step.ObjectsEnable)
            if (go.IsAlive()) go.SetActive(shown);
    }
}

/// <summary>
/// The board camera of the first hard level, reporting every gesture to the control lesson through three events.
/// </summary>
public sealed class HardModeInputHandlerTutorial : HardmodeInputHandler
{
    public event Action? onActionStarted;
    public event Action<ActionId, float>? onActionExecuted;
    public event Action<ActionId>? onActionEnded;

    /// <summary>Quiet seconds after which a mouse-wheel zoom counts as ended (a wheel has no finger to lift).</summary>
    public const float WheelGestureEndSeconds = 0.3f;

    bool wheelGesture;
    float wheelQuiet;

    protected override void OnActionStarted() => onActionStarted?.Invoke();

    protected override void OnActionExecuted(ActionId actionId, float value) => onActionExecuted?.Invoke(actionId, value);

    protected override void OnActionEnded(ActionId actionId)
    {
        wheelGesture = false;
        onActionEnded?.Invoke(actionId);
    }

    protected override void Update()
    {
        base.Update();
        if (!IsEnable) return;
        if (Input.MouseWheel != 0)
        {
            wheelGesture = true;
            wheelQuiet = 0;
            return;
        }
        if (!wheelGesture || Input.TouchCount > 0) return;
        wheelQuiet += Time.UnscaledDeltaTime;
        if (wheelQuiet >= WheelGestureEndSeconds) OnActionEnded(LastAction);
    }
}
