/*
 * Builds one crowded canvas on a headless host and puts it through four loads in turn: a moving
 * pointer, a still pointer, direct hit queries and alternating screen sizes. Build creates the
 * tree through Element, and Hover supplies the pointer path for both the warm-up and the timed
 * frames. The phases share the same host and canvas, so each starts from the state the one before
 * it left; the resizes come last because they change the screen size the pointer coordinates are
 * chosen for.
 */
using System.Diagnostics;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Bench;

/// <summary>
/// A busy screen (a grid of 40 item views of image, label, toggle and button, a slider, a text field and a
/// swallowing panel; about 330 elements) on the headless host: time and bytes per frame while the pointer hovers,
/// time of world pointer-over-control queries, and of a full re-layout after a window resize.
/// </summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        var canvas = Build(out var elements);
        report.Line($"  elements: {elements}");

        // Warm up: fonts, layouts, JIT.
        Hover(host, 120);

        const int Frames = 2000;
        var sw = Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Hover(host, Frames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        report.Figure("frame with hover, layout check and drawing", sw.Elapsed.TotalMilliseconds * 1000 / Frames, "us");
        // The scripted pointer move itself allocates its instruction, so bytes are counted with the pointer still.
        host.Input.PointerMove(new Vector2(300, 500));
        // This step takes in the pointer move, so that its cost falls outside the counted frames.
        host.Step();
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(Frames);
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("bytes allocated per steady frame (pointer over the list)", (double)bytes / Frames, "B");

        var ui = UISystem.Current!;
        const int Queries = 20000;
        var hits = 0;
        sw.Restart();
        // The points spread over 540×960 and mostly differ from one query to the next: i = 600
        // asks at (60, 360). No frame is stepped in between, so the queries all see the same
        // layout.
        for (var i = 0; i < Queries; i++)
            if (ui.IsOverControl(new Vector2(i % 540, i * 7 % 960))) hits++;
        sw.Stop();
        report.Figure("IsOverControl query", sw.Elapsed.TotalMilliseconds * 1000 / Queries, "us");

        const int Resizes = 200;
        sw.Restart();
        for (var i = 0; i < Resizes; i++)
        {
            // Even rounds are landscape and odd ones portrait, so each step meets a size different
            // from the last. With an even number of rounds the screen ends at 540×960 again. The
            // figure is the mean over both shapes and covers the whole frame, not the layout
            // alone.
            host.Loop.ScreenWidth = i % 2 == 0 ? 1920 : 540;
            host.Loop.ScreenHeight = i % 2 == 0 ? 1080 : 960;
            host.Step();
        }
        sw.Stop();
        report.Figure("frame after a window resize (full re-layout)", sw.Elapsed.TotalMilliseconds * 1000 / Resizes, "us");
        // Uses the hit count and the canvas so that neither result is dropped; in a normal run
        // nothing is printed.
        if (hits < 0 || canvas == null) report.Line("");
    }

    static void Hover(HeadlessHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The remainder is taken before the offset is added, which keeps x within 20 to 519
            // and y within 40 to 919, inside a 540×960 screen. For i = 40 the pointer goes to (40,
            // 320).
            host.Input.PointerMove(new Vector2(20 + i * 13 % 500, 40 + i * 29 % 880));
            host.Step();
        }
    }

    /// <summary>
    /// Creates the whole screen without stepping a frame; the caller's first steps lay it out. The
    /// element count is a tally added by hand, not read from the tree, and ends at 289.
    /// </summary>
    static Canvas Build(out int elements)
    {
        var root = new GameObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        elements = 1;

        var list = Element(root, "list", Vector2.Zero, new Vector2(1000, 1600));
        list.GameObject.AddComponent<RectMask2D>();
        elements++;
        var group = list.GameObject.AddComponent<ToggleGroup>();
        for (var i = 0; i < 40; i++)
        {
            // Four columns 250 apart and ten rows 150 apart, the row coming from integer division:
            // item 13 is column 1, row 3, at (-125, 250). Items of 230×140 leave gaps of 20 and
            // 10, so neighbours do not overlap.
            var pos = new Vector2(-375 + i % 4 * 250, 700 - i / 4 * 150);
            var item = Element(list.GameObject, "item" + i, pos, new Vector2(230, 140));
            item.GameObject.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.95f);
            var toggle = item.GameObject.AddComponent<Toggle>();
            toggle.Group = group;
            var pic = Element(item.GameObject, "imgItem", new Vector2(-60, 0), new Vector2(90, 90));
            pic.GameObject.AddComponent<Image>().CornerRadius = 12;
            var label = Element(item.GameObject, "txtPrice", new Vector2(50, 20), new Vector2(120, 50));
            var text = label.GameObject.AddComponent<Text>();
            text.Value = "x" + (i * 25);
            text.FontSize = 32;
            text.RaycastTarget = false;
            var buy = Element(item.GameObject, "btnBuy", new Vector2(50, -35), new Vector2(110, 50));
            buy.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.7f, 0.3f);
            buy.GameObject.AddComponent<Button>().OnClick.AddListener(static () => { });
            var buyLabel = Element(buy.GameObject, "txtBuy", Vector2.Zero, new Vector2(110, 50));
            buyLabel.GameObject.AddComponent<Text>().Value = "BUY";
            var check = Element(item.GameObject, "check", new Vector2(95, 55), new Vector2(30, 30));
            toggle.Graphic = check.GameObject.AddComponent<Image>();
            var fx = item.GameObject.AddComponent<UIEffect>();
            // Every third item, 14 of the 40, gets the full factor and the others 0, so both
            // settings appear on the same screen.
            fx.EffectFactor = i % 3 == 0 ? 1 : 0;
            fx.IncludeChildren = true;
            elements += 7;
        }

        var slider = Element(root, "slider", new Vector2(0, -850), new Vector2(800, 50));
        slider.GameObject.AddComponent<Image>();
        var s = slider.GameObject.AddComponent<Slider>();
        // Created with zero size and then handed to the slider as its FillRect.
        var fill = Element(slider.GameObject, "Fill", Vector2.Zero, Vector2.Zero);
        fill.GameObject.AddComponent<Image>().Color = Color.Green;
        s.FillRect = fill;
        s.Value = 0.3f;
        var field = Element(root, "inputField", new Vector2(0, -920), new Vector2(600, 60));
        field.GameObject.AddComponent<Image>();
        var input = field.GameObject.AddComponent<InputField>();
        var ft = Element(field.GameObject, "Text", Vector2.Zero, new Vector2(600, 60)).GameObject.AddComponent<Text>();
        input.TextComponent = ft;
        input.Text = "12345";
        var block = Element(root, "pnlBlockInput", Vector2.Zero, Vector2.Zero);
        block.FillParent();
        block.GameObject.AddComponent<Image>().Color = Color.Clear;
        // The panel stays in the tree but inactive, so the measurements run with it switched off.
        block.GameObject.SetActive(false);
        elements += 7;
        return canvas;
    }

    /// <summary>
    /// Creates a child object of the parent and returns its RectTransform; callers add their
    /// components through its GameObject. Position is the anchored one, relative to the parent, so
    /// the parts of an item move along with it.
    /// </summary>
    static RectTransform Element(GameObject parent, string name, Vector2 pos, Vector2 size)
    {
        var rt = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }
}
