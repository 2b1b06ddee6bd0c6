/*
 * Runs a popup grid from which a finished level can be replayed. Create builds the panel and its
 * pool of cells; Show then calls Fill, which rebuilds the level list and returns to the top. Wheel
 * and arrow keys move only the target, and Update eases the offset after it, while a drag sets
 * both at once. Layout turns the offset into cell positions and gives each cell its level. A tap
 * reaches Choose, which starts a replay in the mode Fill stored, so the list must be filled before
 * its cells mean anything.
 */
using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Board;
using LoopQuest.Game.Data;
using LoopQuest.Game.Themes;
using LoopQuest.Game.Themes.Art;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Screens;

/// <summary>
/// Every finished level of the current mode with its stars, to play again for a better result. A grid of a
/// few recycled cells scrolls smoothly (wheel, drag, arrow keys) through hundreds of levels.
/// </summary>
public sealed class UILevelList : UIGroup, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int Columns = 5;
    /// <summary>
    /// Pitch is the distance from one cell's centre to the next, so the gap between cells is 164 -
    /// 148 = 16 canvas units.
    /// </summary>
    public const float Pitch = 164, CellSize = 148;
    /// <summary>Canvas units one notch of the wheel scrolls.</summary>
    public const float WheelStep = 120;

    public RectTransform? pnlBody;
    public RectTransform? viewport;
    public Text? txtTitle;
    public Text? txtEmpty;
    public readonly List<Cell> cells = new();

    /// <summary>The finished levels shown, in order.</summary>
    public readonly List<int> levels = new();
    /// <summary>
    /// 1 for the hard levels, otherwise the normal ones; results, stars and replays are looked up
    /// under it.
    /// </summary>
    int mode;
    /// <summary>
    /// Canvas units from the top: offset is what is drawn now, target is where it is heading. Both
    /// are clamped to 0..MaxScroll, so Layout never starts from a negative row.
    /// </summary>
    float offset, target;

    /// <summary>Canvas units scrolled from the top; the cells follow it smoothly.</summary>
    public float ScrollTarget => target;
    public float ScrollOffset => offset;
    /// <summary>
    /// The extra 20 leaves a margin of 10 above the first row, which Layout also adds, and 10 below
    /// the last. With 100 levels: 20 rows * 164 - 1340 + 20 = 1960. A list shorter than the
    /// viewport gives 0 and cannot scroll.
    /// </summary>
    public float MaxScroll => viewport == null ? 0 : MathF.Max(0, Rows * Pitch - viewport.SizeDelta.Y + 20);
    /// <summary>
    /// Rounds up, so a part-filled last row counts: 11 levels make 3 rows, none make 0.
    /// </summary>
    int Rows => (levels.Count + Columns - 1) / Columns;

    /// <summary>
    /// One pooled square of the grid. Level stays 0 until Layout first gives the cell a level, and
    /// Choose ignores a cell in that state.
    /// </summary>
    public sealed class Cell
    {
        public RectTransform Rect = null!;
        public Button Button = null!;
        public Text Number = null!;
        public Image[] Stars = new Image[3];
        public int Level;
    }

    public override void Show(object? data, Action? onCompleted)
    {
        base.Show(data, onCompleted);
        Fill(UserData.Instance.currentMode == 1 ? 1 : 0);
        PopupAnimation.Show(this, pnlBody?.Transform, PopupAnimation.HalfScale, null);
    }

    /// <summary>
    /// The base Hide is handed over as a callback instead of being called here, so the animation
    /// decides when the group really goes.
    /// </summary>
    public override void Hide() => PopupAnimation.Hide(this, pnlBody?.Transform, base.Hide);

    /// <summary>Lists the finished levels of <paramref name="forMode"/>: those before the player's level, and any with a result.</summary>
    public void Fill(int forMode)
    {
        mode = forMode;
        levels.Clear();
        var data = UserData.Instance;
        var (normal, hard) = GameData.CountLevelScenes();
        var count = mode == 1 ? hard : normal;
        var reached = mode == 1 ? data.hardLevel : data.level;
        // The set drops duplicates and keeps ascending order, as a level may be both passed and
        // have a result. With 40 scenes, a player at level 6 and a result for level 9, it holds 1
        // to 5 and 9.
        var done = new SortedSet<int>();
        for (var n = 1; n <= Math.Min(count, reached - 1); n++) done.Add(n);
        // A result for a level beyond the number of scenes is left out.
        foreach (var (n, _) in BestResults.All(mode))
            if (n <= count) done.Add(n);
        levels.AddRange(done);
        if (txtTitle != null) txtTitle.Value = mode == 1 ? "Hard levels" : "Levels";
        txtEmpty?.GameObject.SetActive(levels.Count == 0);
        offset = target = 0;
        Layout();
    }

    /// <summary>Scrolls so that <paramref name="level"/> is in view.</summary>
    public void ScrollTo(int level)
    {
        var i = levels.IndexOf(level);
        if (i < 0) return;
        // Aims one row above the level's own, so it does not sit at the very top edge. Index 37 is
        // in row 7: 7 * 164 - 164 = 984, then clamped. Only the target moves; Update does the
        // scrolling.
        target = Math.Clamp(i / Columns * Pitch - Pitch, 0, MaxScroll);
    }

    /// <summary>
    /// Adds to the target, not the offset, so quick wheel notches add up while the list is still
    /// moving.
    /// </summary>
    public void ScrollBy(float delta) => target = Math.Clamp(target + delta, 0, MaxScroll);

    protected override void Update()
    {
        if (viewport != null && viewport.GetWorldRect().Contains(Input.MousePosition) && Input.MouseWheel != 0)
            ScrollBy(-Input.MouseWheel * WheelStep);
        if (Input.GetKeyDown(Key.Down)) ScrollBy(Pitch);
        if (Input.GetKeyDown(Key.Up)) ScrollBy(-Pitch);
        // Within half a unit the offset snaps to the target exactly; that makes the equality test
        // below reliable and lets a list at rest skip Layout.
        if (MathF.Abs(offset - target) < 0.5f)
        {
            if (offset == target) return;
            offset = target;
        }
        else offset += (target - offset) * (1 - MathF.Exp(-Time.UnscaledDeltaTime * 14));
        Layout();
    }

    /// <summary>
    /// Pointer height at the last drag event, in screen pixels; OnDrag moves it on each time, so
    /// every event adds only its own step.
    /// </summary>
    float dragStart;

    public void OnBeginDrag(PointerEventData e) => dragStart = e.Position.Y;

    public void OnDrag(PointerEventData e)
    {
        // Screen pixels to canvas units: the canvas scales the reference height to the screen.
        var scale = viewport == null ? 1 : viewport.SizeDelta.Y / MathF.Max(1, viewport.GetWorldRect().Height);
        var dy = (e.Position.Y - dragStart) * scale;
        dragStart = e.Position.Y;
        // Screen y grows downwards: dragging up reveals the levels further down.
        target = offset = Math.Clamp(offset - dy, 0, MaxScroll);
        Layout();
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>Puts each cell on the row it shows now; the first visible row decides which levels they carry.</summary>
    void Layout()
    {
        if (viewport == null || cells.Count == 0) return;
        var firstRow = (int)MathF.Floor(offset / Pitch);
        var rowsPooled = cells.Count / Columns;
        for (var k = 0; k < cells.Count; k++)
        {
            var row = firstRow + k / Columns;
            var index = row * Columns + k % Columns;
            var cell = cells[k];
            // Hides cells past the end of the list, and any left over when the pool is not a whole
            // number of rows.
            if (k / Columns >= rowsPooled || index >= levels.Count || index < 0)
            {
                cell.Rect.GameObject.SetActive(false);
                continue;
            }
            cell.Rect.GameObject.SetActive(true);
            // Columns are centred on the viewport's middle: x runs from -328 to 328 in steps of
            // 164.
            var x = (k % Columns - (Columns - 1) / 2f) * Pitch;
            var y = -(row * Pitch - offset) - Pitch / 2 - 10;
            cell.Rect.AnchoredPosition = new Vector2(x, y);
            var level = levels[index];
            // Position changes with each scroll and is set above; number and stars are rewritten
            // only when the cell takes on another level.
            if (cell.Level == level) continue;
            cell.Level = level;
            cell.Number.Value = level.ToString(CultureInfo.InvariantCulture);
            var stars = BestResults.Get(mode, level)?.Stars ?? 0;
            for (var s = 0; s < 3; s++) cell.Stars[s].Sprite = s < stars ? StarArt.Earned : StarArt.Empty;
        }
    }

    void Choose(Cell cell)
    {
        if (cell.Level <= 0) return;
        AudioManager.Play("button_click");
        if (!LevelFlow.StartReplay(mode, cell.Level))
            UIManager.Instance?.ShowUIGroupOverlay<UINotifyPopup>(new UINotifyPopup.Data { Text = "That level could not be opened." });
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1);

    /// <summary>Builds the list under <paramref name="parent"/> (a full-screen element of a canvas), hidden.</summary>
    public static UILevelList Create(Transform parent, ThemeConfig theme)
    {
        var ink = ThemeKit.Ink(theme);
        var panel = ThemeKit.Panel(theme);
        var root = ScreenKit.Fill(parent, "UILevelList");
        root.GameObject.SetActive(false);
        var list = root.GameObject.AddComponent<UILevelList>();
        ScreenKit.Fill(root.Transform, "pnlBlockInput").GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);

        var body = ScreenKit.Place(root.Transform, "pnlBody", Centre, Centre, new Vector2(940, 1560), Vector2.Zero);
        var back = body.GameObject.AddComponent<Image>();
        back.Color = panel;
        back.CornerRadius = 56;
        list.pnlBody = body;
        list.txtTitle = ScreenKit.Label(ScreenKit.Place(body.Transform, "txtTitle", Top, Top, new Vector2(600, 120), new Vector2(0, -36)).Transform, "text", "Levels", 76, ink);
        var close = ScreenKit.Place(body.Transform, "btnClose", new Vector2(1, 1), new Vector2(1, 1), new Vector2(110, 110), new Vector2(-30, -30));
        ScreenKit.Button(close, "×", 72, Color.Lerp(panel, ink, 0.15f), ink, list.Hide);

        var view = ScreenKit.Place(body.Transform, "viewport", Top, Top, new Vector2(Columns * Pitch + 20, 1340), new Vector2(0, -180));
        // The viewport catches drags between and over the cells, and clips what scrolls past its edges.
        var catcher = view.GameObject.AddComponent<Image>();
        catcher.Color = Color.Clear;
        view.GameObject.AddComponent<RectMask2D>();
        list.viewport = view;
        var empty = ScreenKit.Place(view.Transform, "txtEmpty", Centre, Centre, new Vector2(800, 200), Vector2.Zero);
        list.txtEmpty = ScreenKit.Label(empty.Transform, "text", "Finished levels appear here.", 50, theme.GetColorById("SubText"));

        // Rows that fit, rounded up, plus one, since a part-scrolled list shows a cut row at both
        // ends: 1340 / 164 gives 9, plus 1 is 10 rows, or 50 cells, however many levels there are.
        var rows = (int)MathF.Ceiling(view.SizeDelta.Y / Pitch) + 1;
        for (var k = 0; k < rows * Columns; k++)
        {
            var rect = ScreenKit.Place(view.Transform, "cell" + k, Top, Centre, new Vector2(CellSize, CellSize), Vector2.Zero);
            var img = rect.GameObject.AddComponent<Image>();
            img.Color = Color.Lerp(panel, ScreenKit.Accent, 0.18f);
            img.CornerRadius = 36;
            var cell = new Cell { Rect = rect, Button = rect.GameObject.AddComponent<Button>() };
            var numberRect = ScreenKit.Place(rect.Transform, "txtLevel", Top, Top, new Vector2(CellSize, 90), new Vector2(0, -8));
            cell.Number = ScreenKit.Label(numberRect.Transform, "text", "", 56, ink);
            for (var s = 0; s < 3; s++)
            {
                var starRect = ScreenKit.Place(rect.Transform, "star" + s, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(40, 40), new Vector2((s - 1) * 42, 14));
                var star = starRect.GameObject.AddComponent<Image>();
                star.PreserveAspect = true;
                star.RaycastTarget = false;
                star.Sprite = StarArt.Empty;
                cell.Stars[s] = star;
            }
            // The cell variable is declared inside the loop, so each listener keeps its own cell;
            // the level is read at the tap, after any recycling.
            cell.Button.OnClick.AddListener(() => list.Choose(cell));
            rect.GameObject.SetActive(false);
            list.cells.Add(cell);
        }
        return list;
    }
}
