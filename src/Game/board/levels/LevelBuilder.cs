/*
 * Builds a playable scene from level data in one pass through Build, which runs collision rules,
 * theme, cameras, manager, board pieces, sheets, then bomb links. MakePiece creates the shared
 * object and hands it to a ring, bar or hinge maker, and the first two hang relatives through
 * MakeRelative. Names and bombs gathered on the way are joined only at the end, because a bomb may
 * name something built after it. The chosen theme is kept in a static field that the piece makers
 * read, so it must be set before the first piece is made. SheetThemeApplier and SheetArt draw the
 * sheets, and redraw them when the theme changes.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Board.Solver;
using LoopQuest.Game.Data;
using LoopQuest.Game.Themes;
using LoopQuest.Game.Themes.Art;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Board.Levels;

/// <summary>
/// Turns a level file into scene objects: cameras, the physics layers, the level controller and its helpers,
/// and every piece with its colliders, zone, sprite and relatives.
/// </summary>
public static class LevelBuilder
{
    public const int DefaultLayer = 0;
    public const int PiecesLayer = 8;
    /// <summary>The layer of the zone that hands presses near a ring's band to the ring; it collides with nothing.</summary>
    public const int GrabLayer = 20;
    /// <summary>Layers a layer area may use as its blocked layer.</summary>
    public const int FirstSheetLayer = 9, LastSheetLayer = 15;

    /// <param name="model">The level's model, when the caller has one, for the scene's hint and dead-end watch.</param>
    /// <param name="deadEndWatch">False for a scene only looked at, never played: the watch would start building the level's model.</param>
    public static void Build(Scene scene, LevelFile level, BoardModel? model = null, bool deadEndWatch = true)
    {
        // The matrix is global, so it is set anew for each level before any collider is made.
        SetCollisionMatrix(level);

        var theme = new GameObject("ThemeManager").AddComponent<ThemeManager>();
        foreach (var id in ThemeLibrary.ThemeIds) theme.themes.Add(ThemeLibrary.Get(id));
        // An unknown saved theme id falls back to the first theme, so the library must list at
        // least one.
        theme.currentTheme = theme.themes.Find(t => t.Id == DataHelper.CurrentThemeId) ?? theme.themes[0];
        // MakeBar and MakeHinge take their first sprites from this, so it has to be set before
        // MakePiece runs.
        presetTheme = theme.currentTheme;
        AudioManager.Create();

        var background = theme.currentTheme.GetColorById("Background");
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(level.Camera.Position, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = level.Camera.Size;
        cam.BackgroundColor = background;
        // Bits 8 and 20 only. A covered piece that has been moved to a sheet layer (9 to 15) falls
        // outside this mask, as does the sheet itself.
        cam.EventMask = 1 << PiecesLayer | 1 << GrabLayer;
        cam.Depth = 0;

        var capGo = new GameObject("Capture Camera");
        capGo.Transform.Position = new Vector3(level.Camera.Position, -10);
        var capture = capGo.AddComponent<Camera>();
        capture.OrthographicSize = level.Camera.Size;
        capture.BackgroundColor = background;
        capture.EventMask = 0;
        capture.Depth = -1;
        // Its target is made only for the picture and let go after it: a window-sized texture held for the whole
        // level would be memory for nothing. Without a target an enabled camera would draw on the screen.
        capture.Enabled = false;
        ThemeBackground.Add(cam, capture);

        var lineGo = new GameObject("LineHelper");
        var line = lineGo.AddComponent<LineRenderer>();
        // Above everything else built here: the bomb effect is at 9,000 and the pieces and sheets
        // are numbered from 0 in steps of 1,000 per sheet.
        line.SortingOrder = 10_000;
        lineGo.AddComponent<LineHelper>().lineRenderer = line;
        BlockedPulse.Prepare();

        var managerGo = new GameObject("GameplayManager");
        var info = managerGo.AddComponent<LevelInfo>();
        info.Level = level;
        info.Model = model;
        var manager = managerGo.AddComponent<GameplayManager>();
        if (deadEndWatch) managerGo.AddComponent<DeadEndWatch>();
        managerGo.AddComponent<MoveHistory>();
        manager.completeLevelDelay = level.Manager.CompleteLevelDelay;
        manager.rescueTime = level.Manager.RescueTime;
        manager.isArtLevel = level.Manager.IsArtLevel;
        manager.levelCaptureCamera = capture;
        manager.captureSize = (level.Capture.Width, level.Capture.Height);
        manager.bombEffect = MakeBombEffect(theme.currentTheme);

        GrabZone.Add(level.Camera.Position);
        var board = new GameObject("Board");
        manager.board = board.Transform;
        // Holds pieces, relatives and sheets together, matched by exact case. A name used twice
        // keeps the later object, so names should be unique across the whole level.
        var byName = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        // Filled by MakeRelative and read once all objects exist.
        var bombs = new List<(BombRelative Bomb, RelativeEntry Entry)>();
        var order = 0;
        foreach (var p in level.Pieces) MakePiece(p, board.Transform, level, byName, bombs, ref order, 0);
        var sheetIndex = 0;
        var lowerSheets = 0;
        foreach (var a in level.LayerAreas)
        {
            // Counted from 1, so the first sheet is drawn at 1000 and its pieces from 1100, above
            // the board's own pieces, which start at 0.
            sheetIndex++;
            // A later sheet lies above the earlier ones: its zone also sees what they already cover.
            var areaGo = MakeArea(a, board.Transform, sheetIndex, lowerSheets);
            // Added after MakeArea, so a sheet's filter never includes its own layer unless an
            // earlier sheet used the same one. With sheets on layers 9 and 10, the first looks at
            // layer 8 and the second at 8 and 9.
            lowerSheets |= 1 << a.BlockedLayer;
            byName[a.Name] = areaGo;
            var sheetOrder = 0;
            foreach (var p in a.Pieces) MakePiece(p, areaGo.Transform, level, byName, bombs, ref sheetOrder, sheetIndex * 1000 + 100);
        }
        // A bomb's targets can be any named piece, relative or sheet. Names with no match are
        // passed over without a message.
        foreach (var (bomb, def) in bombs)
            foreach (var name in def.Expected)
                if (byName.TryGetValue(name, out var target)) bomb.expectedExplosionObjects.Add(target);
        // Comes last, as it is handed the finished board.
        LevelScenes.Current.Dress(scene, level, cam, board);
    }

    /// <summary>
    /// Keyed by theme id and guarded by its own lock; entries are never removed, so the sprites are
    /// shared by later levels.
    /// </summary>
    static readonly Dictionary<string, Sprite> pullArrows = new();

    // One texture per look for every bar of every level, as the piece sprites are.
    static Sprite PullArrowSprite(string themeId)
    {
        lock (pullArrows)
        {
            if (pullArrows.TryGetValue(themeId, out var s)) return s;
            var art = PieceArt.PullArrow(themeId);
            return pullArrows[themeId] = Sprite.FromPicture(new Picture(art.Width, art.Height, art.Pixels), "pull arrow", PieceArt.PixelsPerUnit);
        }
    }

    static void SetCollisionMatrix(LevelFile level)
    {
        // Pieces overlap by design (that is what crossing means) and move only by script.
        Physics2D.ResolveContacts = false;
        // Every pair is switched off first, so nothing set for an earlier level survives; the
        // lines below then open only the pairs that are needed.
        for (var l = 0; l < Physics2D.LayerCount; l++) Physics2D.SetLayerCollisionMask(l, 0);
        // False means "do not ignore", so this switches the pair on.
        Physics2D.IgnoreLayerCollision(PiecesLayer, PiecesLayer, false);
        // Each sheet layer meets only itself: pieces moved to the same sheet's layer still cross
        // one another, but not the uncovered pieces on layer 8.
        for (var l = FirstSheetLayer; l <= LastSheetLayer; l++) Physics2D.IgnoreLayerCollision(l, l, false);
        // Applied last so that a level's own pairs override the ones opened above.
        foreach (var (a, b) in level.IgnoreLayerPairs) Physics2D.IgnoreLayerCollision(a, b, true);
    }

    static ContactFilter2D PieceFilter()
    {
        // Triggers are left out, so bomb discs, which are triggers, do not count as something
        // touched. Each call gives a new filter, which lets MakeArea widen its own without
        // changing the others.
        var f = new ContactFilter2D { UseTriggers = false };
        f.SetLayerMask(1 << PiecesLayer);
        return f;
    }

    /// <summary>
    /// Callers pass the component's present value as the fallback, so a missing key keeps the
    /// component's own default.
    /// </summary>
    static float Get(Dictionary<string, float> overrides, string key, float fallback) =>
        overrides.TryGetValue(key, out var v) ? v : fallback;

    static void MakePiece(PieceEntry p, Transform parent, LevelFile level, Dictionary<string, GameObject> byName,
        List<(BombRelative, RelativeEntry)> bombs, ref int order, int orderBase)
    {
        var go = new GameObject(p.Name, parent) { Layer = PiecesLayer };
        go.Transform.Position = new Vector3(p.Position, 0);
        go.Transform.Rotation = p.Angle;
        byName[p.Name] = go;
        go.AddComponent<LayerMaskHelper>();
        // Each piece owns four drawing slots: itself, its relatives at +1, and a bar's arrow or a
        // hinge at +2. The third piece on the first sheet gets 1100 + 2 * 4 = 1108, with relatives
        // at 1109. Up to 250 board pieces, or 225 on a sheet, stay below the next sheet's 1000
        // step.
        var sortingOrder = orderBase + order * 4;
        order++;
        switch (p.Kind)
        {
            case PieceKind.Ring: MakeRing(go, p, level, bombs, sortingOrder); break;
            case PieceKind.Bar: MakeBar(go, p, bombs, sortingOrder); break;
            case PieceKind.Hinge: MakeHinge(go, p, sortingOrder, level); break;
        }
        // Relies on the maker having created a child for each entry. MakeHinge creates none, so a
        // hinge entry must list no relatives.
        foreach (var r in p.Relatives) byName[r.Name] = go.Transform.Find(r.Name)!.GameObject;
    }

    static SpriteRenderer AddVisual(GameObject go, int sortingOrder)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SortingOrder = sortingOrder;
        return sr;
    }

    static void MakeRing(GameObject go, PieceEntry p, LevelFile level, List<(BombRelative, RelativeEntry)> bombs, int sortingOrder)
    {
        // The shape name must be one PieceShapes knows; the path and the relatives' distance both
        // come from it.
        var shape = PieceShapes.FindRing(p.Shape)!;
        var body = go.AddComponent<Rigidbody2D>();
        // Kinematic and without gravity, because the piece is moved only by drags and tweens.
        body.BodyType = RigidbodyType2D.Kinematic;
        body.GravityScale = 0;
        body.FreezeRotation = true;
        var band = go.AddComponent<PolygonCollider2D>();
        band.SetPath(0, PieceShapes.RingPath(shape));
        var visual = AddVisual(go, sortingOrder);
        // Relatives are hung before RingObject is added, since its OnCreate gathers them from the
        // children and would miss later ones.
        foreach (var r in p.Relatives)
        {
            // Degrees anticlockwise from the ring's own right side, on the middle of the band: 90
            // gives (0, MidRadius) before the ring's own turn is applied.
            var a = r.Angle * MathF.PI / 180f;
            MakeRelative(go, r, new Vector2(MathF.Cos(a), MathF.Sin(a)) * shape.MidRadius, bombs, sortingOrder + 1);
        }
        var ring = go.AddComponent<RingObject>();
        ring.shapeId = p.Shape;
        ring.colorId = p.Color;
        ring.overlap2DHandler = new Overlap2DHandler { collider2D = band, contactFilter = PieceFilter() };
        ring.activeCollider = band;
        ring.visual = visual;
        ring.moveOutDirection = p.MoveOut ?? DefaultMoveOut(p.Position, level);
        ring.shakeEase = AnimationCurve.EaseInOut();
        ring.rotateDuration = Get(p.Overrides, "rotateDuration", ring.rotateDuration);
        ring.moveOutDuration = Get(p.Overrides, "moveOutDuration", ring.moveOutDuration);
        ring.shakeDuration = Get(p.Overrides, "shakeDuration", ring.shakeDuration);
        // The cast drops the fraction, so an override of 2.9 gives 2 shakes.
        ring.shakeCount = (int)Get(p.Overrides, "shakeCount", ring.shakeCount);
        ring.shakeStrength = new Vector3(0, 0, Get(p.Overrides, "shakeStrength", ring.shakeStrength.Z));
    }

    /// <summary>Away from the board's centre, far enough to leave the view.</summary>
    static Vector2 DefaultMoveOut(Vector2 position, LevelFile level)
    {
        var from = position - level.Camera.Position;
        // Within 0.1 units of the camera's centre the direction is unreliable, and at zero length
        // normalising would give NaN, so the piece goes straight down instead.
        var dir = from.LengthSquared() < 0.01f ? new Vector2(0, -1) : Vector2.Normalize(from);
        // With the camera at the origin and size 5, a ring at (3, 4) has direction (0.6, 0.8) and
        // leaves by (4.8, 6.4).
        return dir * (level.Camera.Size * 1.6f);
    }

    static void MakeBar(GameObject go, PieceEntry p, List<(BombRelative, RelativeEntry)> bombs, int sortingOrder)
    {
        var body = go.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        body.GravityScale = 0;
        body.FreezeRotation = true;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = PieceShapes.BarSize;
        var visual = AddVisual(go, sortingOrder);
        // Relatives sit on the bar's long axis, at a signed distance from its middle.
        foreach (var r in p.Relatives) MakeRelative(go, r, new Vector2(0, r.Along), bombs, sortingOrder + 1);
        var bar = go.AddComponent<PullObject>();
        bar.colorId = p.Color;
        bar.overlap2DHandler = new Overlap2DHandler { collider2D = box, contactFilter = PieceFilter() };
        bar.activeCollider = box;
        bar.visual = visual;
        // Converted by number, not by name: the two enums must keep equal values for equal
        // meanings, so reordering either one changes how bars are locked.
        bar.lockDirectionType = (LockDirectionType)(int)p.Lock;
        bar.limitRange = p.LimitRange;
        bar.lockLeft = p.LockLeft;
        bar.lockRight = p.LockRight;
        bar.lockUp = p.LockUp;
        bar.lockDown = p.LockDown;
        bar.shakeEase = AnimationCurve.EaseInOut();
        // Custom bars take their limits from the four lock flags and get no arrow.
        if (p.Lock != LockMode.Custom)
        {
            // The arrow shows where the bar travels: its up end, or across it to its left for sideways bars.
            var arrow = new GameObject("Arrow", go.Transform);
            arrow.Transform.LocalPosition = p.Lock == LockMode.VectorUp ? new Vector3(0, PieceShapes.BarSize.Y * 0.5f - 0.45f, 0) : Vector3.Zero;
            arrow.Transform.LocalRotation = p.Lock == LockMode.VectorUp ? 0 : 90;
            var arrowSprite = arrow.AddComponent<SpriteRenderer>();
            arrowSprite.SortingOrder = sortingOrder + 2;
            arrowSprite.Sprite = PullArrowSprite(presetTheme?.Id ?? PieceArt.LightTheme);
            bar.visualExtends.Add(arrowSprite);
        }
        bar.fadeDuration = Get(p.Overrides, "fadeDuration", bar.fadeDuration);
        bar.shakeDuration = Get(p.Overrides, "shakeDuration", bar.shakeDuration);
        bar.shakeCount = (int)Get(p.Overrides, "shakeCount", bar.shakeCount);
        bar.shakeStrength = new Vector3(0, 0, Get(p.Overrides, "shakeStrength", bar.shakeStrength.Z));
        bar.dragMagnitude = Get(p.Overrides, "dragMagnitude", bar.dragMagnitude);
        bar.moveThreshold = Get(p.Overrides, "moveThreshold", bar.moveThreshold);
    }

    /// <summary>
    /// Set by each Build and left in place afterwards; null only before the first one.
    /// </summary>
    static ThemeConfig? presetTheme;

    static void MakeHinge(GameObject go, PieceEntry p, int sortingOrder, LevelFile level)
    {
        var disc = go.AddComponent<CircleCollider2D>();
        disc.Radius = PieceShapes.HingeRadius;
        // Drawn at +2 in its own slot, so it still lies under the next piece, which starts at +4.
        var visual = AddVisual(go, sortingOrder + 2);
        var hinge = go.AddComponent<FixedObject>();
        hinge.colorId = p.Color;
        hinge.overlap2DHandler = new Overlap2DHandler { collider2D = disc, contactFilter = PieceFilter() };
        hinge.blockColliders = [disc];
        hinge.visual = visual;
        // Hinges wait for the theme manager to dress them; until then they show the preset look.
        visual.Sprite = presetTheme?.GetRingShapeSprite(PieceShapes.Hinges, p.Color);
    }

    static void MakeRelative(GameObject piece, RelativeEntry r, Vector2 localPosition, List<(BombRelative, RelativeEntry)> bombs, int sortingOrder)
    {
        var go = new GameObject(r.Name, piece.Transform) { Layer = PiecesLayer };
        // Local to the piece, so the relative travels and turns with it; only its own rotation is
        // reset in world terms.
        go.Transform.LocalPosition = new Vector3(localPosition, 0);
        go.Transform.Rotation = 0; // drawn upright at rest, whatever the piece's angle
        go.AddComponent<LayerMaskHelper>();
        var disc = go.AddComponent<CircleCollider2D>();
        var visual = AddVisual(go, sortingOrder);
        RingRelative rel;
        if (r.Kind == RelativeKind.Bomb)
        {
            disc.Radius = PieceShapes.BombRadius;
            // As a trigger it is skipped by PieceFilter, so a bomb does not hold other pieces,
            // while its own handler can still find the solid colliders it touches.
            disc.IsTrigger = true;
            var bomb = go.AddComponent<BombRelative>();
            bomb.animator = MakeExplosion(go, visual);
            // The entry is kept with the bomb because its expected targets may not exist yet.
            bombs.Add((bomb, r));
            rel = bomb;
        }
        else
        {
            disc.Radius = PieceShapes.RelativeRadius;
            rel = go.AddComponent<RingRelative>();
        }
        rel.colorId = r.Color;
        rel.overlap2DHandler = new Overlap2DHandler { collider2D = disc, contactFilter = PieceFilter() };
        rel.blockColliders = [disc];
        rel.visual = visual;
    }

    /// <summary>"Bomb_explosion": the sprite swells and fades.</summary>
    static StateAnimator MakeExplosion(GameObject go, SpriteRenderer visual)
    {
        var animator = go.AddComponent<StateAnimator>();
        var t = go.Transform;
        animator.AddValues(BombRelative.ExplosionState, 0.45f, k =>
        {
            // At k = 0.5 the sprite is 1.8 times its size and half transparent; at k = 1 it is 2.6
            // times and invisible.
            t.LocalScale = new Vector3(1 + 1.6f * k, 1 + 1.6f * k, 1);
            visual.Color = visual.Color with { A = 1 - k };
        }, loop: false);
        return animator;
    }

    static BombEffect MakeBombEffect(ThemeConfig theme)
    {
        var go = new GameObject("BombEffect");
        var visual = go.AddComponent<SpriteRenderer>();
        visual.Sprite = theme.GetRingShapeSprite(PieceShapes.Bomb, "Default");
        visual.SortingOrder = 9_000;
        var effect = go.AddComponent<BombEffect>();
        effect.animator = MakeExplosion(go, visual);
        // Hidden until it is needed; the manager holds it through bombEffect.
        go.SetActive(false);
        return effect;
    }

    static GameObject MakeArea(LayerAreaEntry a, Transform parent, int sheetIndex, int lowerSheets)
    {
        // The sheet sits on the same layer it gives to what it covers, which is why later sheets
        // can find both through lowerSheets.
        var go = new GameObject(a.Name, parent) { Layer = a.BlockedLayer };
        go.Transform.Position = new Vector3(a.Position, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = a.Size;
        var visual = AddVisual(go, sheetIndex * 1000);
        visual.Sprite = SheetArt.Get(a.Size, ThemeManager.Instance?.CurrentTheme ?? ThemeLibrary.Get(PieceArt.LightTheme));
        go.AddComponent<SheetThemeApplier>().Set(visual, a.Size);
        var area = go.AddComponent<LayerArea>();
        area.activeCollider = box;
        var filter = PieceFilter();
        // Adds the earlier sheets' bits to the pieces' bit: after layers 9 and 10 the mask is 256
        // + 512 + 1024 = 1792.
        filter.SetLayerMask(filter.LayerMask | lowerSheets);
        area.overlap2DHandler = new Overlap2DHandler { contactFilter = filter };
        area.blockedLayer = a.BlockedLayer;
        area.visual = visual;
        area.delaySolve = Get(a.Overrides, "delaySolve", area.delaySolve);
        area.moveOutDuration = Get(a.Overrides, "moveOutDuration", area.moveOutDuration);
        return go;
    }
}

/// <summary>Re-draws a layer area's sheet in the colours of a new theme.</summary>
public sealed class SheetThemeApplier : Component, IThemeApplier
{
    SpriteRenderer? visual;
    Vector2 size;

    /// <summary>
    /// Must be called before a theme change can have effect, as OnThemeChanged does nothing while
    /// there is no renderer. The size is kept because the sprite is redrawn from it.
    /// </summary>
    public void Set(SpriteRenderer renderer, Vector2 sheetSize)
    {
        visual = renderer;
        size = sheetSize;
    }

    protected override void Awake() => ThemeManager.Instance?.AddThemeApplier(this);

    /// <summary>
    /// Pairs with Awake, so the theme manager does not go on calling a destroyed sheet.
    /// </summary>
    protected override void OnDestroy() => ThemeManager.Instance?.RemoveThemeApplier(this);

    public void OnThemeChanged(ThemeConfig? themeConfig)
    {
        if (themeConfig == null || visual == null) return;
        visual.Sprite = SheetArt.Get(size, themeConfig);
    }
}

/// <summary>The translucent sheet of a layer area, drawn in code at its size.</summary>
public static class SheetArt
{
    /// <summary>
    /// Keyed by size in pixels and theme id, so sheets whose sizes round to the same pixels share
    /// one sprite. Entries stay for the life of the program.
    /// </summary>
    static readonly Dictionary<(int, int, string), Sprite> cache = new();

    public static Sprite Get(Vector2 size, ThemeConfig theme)
    {
        // At least 4 pixels a side, so a tiny or zero size still gives a picture.
        var w = Math.Max(4, (int)MathF.Round(size.X * PieceArt.PixelsPerUnit));
        var h = Math.Max(4, (int)MathF.Round(size.Y * PieceArt.PixelsPerUnit));
        // Held while drawing too: a second caller for the same key waits and then gets the
        // finished sprite instead of drawing another.
        lock (cache)
        {
            if (cache.TryGetValue((w, h, theme.Id), out var s)) return s;
            var color = theme.GetColorById("Sheet");
            var picture = new Picture(w, h);
            // A quarter of a unit, but never more than a quarter of the shorter side, so the
            // corners of a thin sheet cannot meet.
            var radius = MathF.Min(0.25f * PieceArt.PixelsPerUnit, MathF.Min(w, h) * 0.25f);
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // Measured from the pixel's middle: how far it lies beyond the straight part
                    // of the side, negative when it is inside. The same is done for y.
                    var qx = MathF.Abs(x + 0.5f - w / 2f) - (w / 2f - radius);
                    var qy = MathF.Abs(y + 0.5f - h / 2f) - (h / 2f - radius);
                    // Signed distance to the rounded outline, negative inside. For 100 x 100 with
                    // radius 25, pixel (0, 50) has qx 24.5 and qy -24.5, so d is -0.5; the corner
                    // pixel (0, 0) has both at 24.5, so d is about 9.6 and it is skipped.
                    var d = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                    // Smooths the outline over one pixel: full at d = -0.5, half at 0, none from
                    // 0.5.
                    var cover = Math.Clamp(0.5f - d, 0f, 1f);
                    if (cover <= 0) continue;
                    // The outermost four pixels are denser and form a rim: an alpha of 0.5 becomes
                    // 0.8 there, and the Min below caps it at 1.
                    var edge = d > -4f ? 1.6f : 1f;
                    picture.SetPixel(x, y, color with { A = Math.Min(1f, color.A * edge) * cover });
                }
            s = Sprite.FromPicture(picture, $"sheet {w}x{h}", PieceArt.PixelsPerUnit);
            cache[(w, h, theme.Id)] = s;
            return s;
        }
    }
}
