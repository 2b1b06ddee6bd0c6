/*
 * Turns the JSON text of a level into a LevelFile, or into a list of problems and no level. Parse
 * opens the document and hands each top-level field to its own Read method, which fills the
 * level's sub-objects and lists in place. The readers share one Ctx, whose typed getters check a
 * value, record what is wrong and return a fallback instead of throwing, so reading goes on and
 * one pass can report many problems. LevelValidator looks at the result once reading has found
 * nothing wrong. Because fallbacks may stand in for bad values, the level is handed out just when
 * the problem list is empty.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using LoopQuest.Engine;
using LoopQuest.Game.Themes;

namespace LoopQuest.Game.Board.Levels;

/// <summary>A problem found in a level file: where, and what was expected.</summary>
public sealed record LevelProblem(string Source, string Where, string Message)
{
    /// <summary>Longest problem line; values from the file are quoted short, this keeps any other echo in bounds.</summary>
    public const int MaxLineChars = 1000;

    /// <summary>
    /// Joins source, place and message, leaving out the place when it is empty, as it is for
    /// problems of the file as a whole. A line of exactly MaxLineChars characters is kept whole;
    /// from 1001 on it goes through Quote.Prefix.
    /// </summary>
    public override string ToString()
    {
        var line = Where.Length == 0 ? $"{Source}: {Message}" : $"{Source}: {Where}: {Message}";
        return line.Length <= MaxLineChars ? line : LoopQuest.Engine.Quote.Prefix(line, MaxLineChars);
    }
}

/// <summary>
/// Reads a level file. Every problem is reported with the file, the object path, the field, what is wrong
/// and what was expected; a file with any problem gives no level.
/// </summary>
public static class LevelParser
{
    /// <summary>
    /// The field names CheckFields accepts for each kind of object. A new field needs both its name
    /// here and a reader: without the name, every file that uses it is refused as having an unknown
    /// field. "note" is listed so that a file may carry a remark; Parse does not read it.
    /// </summary>
    static readonly string[] TopFields = ["camera", "capture", "manager", "pieces", "layerAreas", "solution", "ignoreLayers", "tutorial", "note", "par"];
    static readonly string[] RingFields = ["ring", "shape", "color", "at", "angle", "moveOut", "relatives", "bombs", "overrides"];
    static readonly string[] BarFields = ["bar", "color", "at", "angle", "lock", "range", "lockLeft", "lockRight", "lockUp", "lockDown", "relatives", "bombs", "overrides"];
    static readonly string[] HingeFields = ["hinge", "color", "at"];
    static readonly string[] RelativeFields = ["name", "angle", "along", "color"];
    /// <summary>
    /// Bombs take no "color", so giving one is reported as an unknown field; ReadRelatives sets
    /// theirs to "Default". In return, "expect" is accepted on bombs but not on relatives.
    /// </summary>
    static readonly string[] BombFields = ["name", "angle", "along", "expect"];
    static readonly string[] AreaFields = ["area", "at", "size", "blockedLayer", "color", "pieces", "overrides"];

    /// <summary>
    /// The level is null exactly when the problem list has entries, so a caller can test either
    /// one. Malformed JSON and a root that is not an object end the parse at once, since there is
    /// nothing further to read.
    /// </summary>
    public static (LevelFile? Level, List<LevelProblem> Problems) Parse(string json, string source)
    {
        var ctx = new Ctx(source);
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are allowed for hand-written files. Nesting deeper than
            // 32 raises a JsonException, which ends up as a "not valid JSON" problem. LevelCatalog
            // uses the same three settings when it searches the same text for duplicates, so
            // change both together.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            ctx.Add("", $"not valid JSON: {Quote.Prefix(e.Message, 200)}");
            return (null, ctx.Problems);
        }
        // The elements handed to the readers are views into doc and stop working once it is
        // disposed. The readers copy out strings and numbers, so the level can outlive this block;
        // keep no JsonElement in it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                ctx.Add("", $"the file holds {Describe(root)}; expected an object with \"pieces\"");
                return (null, ctx.Problems);
            }
            // The new level already carries its defaults, such as a camera size of 7, and an
            // optional section missing from the file leaves them as they are. "pieces" and
            // "solution" are the two fields whose absence is a problem.
            var level = new LevelFile { Source = source };
            ctx.CheckFields(root, "", TopFields);
            if (root.TryGetProperty("camera", out var cam)) ReadCamera(ctx, cam, level.Camera);
            if (root.TryGetProperty("capture", out var cap)) ReadCapture(ctx, cap, level.Capture);
            if (root.TryGetProperty("manager", out var man)) ReadManager(ctx, man, level.Manager);
            if (root.TryGetProperty("ignoreLayers", out var ig)) ReadIgnore(ctx, ig, level);
            if (!root.TryGetProperty("pieces", out var pieces)) ctx.Add("", "missing field \"pieces\"; expected a list of pieces");
            else ReadPieces(ctx, pieces, "pieces", level.Pieces);
            if (root.TryGetProperty("layerAreas", out var areas)) ReadAreas(ctx, areas, level);
            if (root.TryGetProperty("tutorial", out var tut)) level.Tutorial = ReadTutorial(ctx, tut);
            // The fallback 0 lies outside the allowed 1..MaxPar, so it marks a bad value: "par":
            // 12 gives 12, while "par": 0 or "par": 1000 records a problem and leaves Par null.
            // Without the field Par is null too, and ParOrSolution then counts the solution's
            // steps.
            if (root.TryGetProperty("par", out _)) level.Par = ctx.Int(root, "", "par", 0, 1, MaxPar) is var par and > 0 ? par : null;
            if (root.TryGetProperty("solution", out var sol)) ReadSolution(ctx, sol, level);
            else ctx.Add("", "missing field \"solution\"; expected the list of player actions that wins the level");
            // The validator runs on a level read without problems, because fallback values would
            // set off follow-on messages about things the designer never wrote. It adds to the
            // same list, which is why the count is tested again for the return value.
            if (ctx.Problems.Count == 0) LevelValidator.Check(level, ctx.Problems);
            return (ctx.Problems.Count == 0 ? level : null, ctx.Problems);
        }
    }

    /// <summary>
    /// Fills cam in place, passing its present values as fallbacks, so the defaults are written
    /// down once, in LevelCamera.
    /// </summary>
    static void ReadCamera(Ctx ctx, JsonElement e, LevelCamera cam)
    {
        if (!ctx.IsObject(e, "camera")) return;
        ctx.CheckFields(e, "camera", ["size", "position", "zoomOutMin", "zoomOutMax"]);
        cam.Size = ctx.Float(e, "camera", "size", cam.Size, min: 1, max: 100);
        cam.Position = ctx.Vec(e, "camera", "position", cam.Position);
        // The field is looked for first so that a missing limit stays null, meaning the board
        // camera keeps its own. The fallbacks 1 and 100 are reached for bad values alone; being
        // the ends of the size range, they cannot also trip the comparisons with Size below.
        if (e.TryGetProperty("zoomOutMin", out _)) cam.ZoomOutMin = ctx.Float(e, "camera", "zoomOutMin", 1, min: 1, max: 100);
        if (e.TryGetProperty("zoomOutMax", out _)) cam.ZoomOutMax = ctx.Float(e, "camera", "zoomOutMax", 100, min: 1, max: 100);
        // The opening view must be one the player can come back to.
        if (cam.ZoomOutMin > cam.Size)
            ctx.Add("camera", $"zoomOutMin: {Fmt(cam.ZoomOutMin.Value)} is closer than the opening size {Fmt(cam.Size)}; expected at most the size");
        // A comparison with null is false, so a limit that was not given passes both checks. With
        // size 7, a zoomOutMax of 5 is reported and one of 7 is accepted.
        if (cam.ZoomOutMax < cam.Size)
            ctx.Add("camera", $"zoomOutMax: {Fmt(cam.ZoomOutMax.Value)} is narrower than the opening size {Fmt(cam.Size)}; expected at least the size");
    }

    static void ReadCapture(Ctx ctx, JsonElement e, LevelCapture cap)
    {
        if (!ctx.IsObject(e, "capture")) return;
        ctx.CheckFields(e, "capture", ["width", "height"]);
        cap.Width = ctx.Int(e, "capture", "width", cap.Width, 16, 4096);
        cap.Height = ctx.Int(e, "capture", "height", cap.Height, 16, 4096);
    }

    static void ReadManager(Ctx ctx, JsonElement e, LevelSettings m)
    {
        if (!ctx.IsObject(e, "manager")) return;
        ctx.CheckFields(e, "manager", ["completeLevelDelay", "rescueTime", "isArtLevel", "artName"]);
        m.CompleteLevelDelay = ctx.Float(e, "manager", "completeLevelDelay", m.CompleteLevelDelay, 0, 30);
        m.RescueTime = ctx.Int(e, "manager", "rescueTime", m.RescueTime, 0, 3600);
        m.IsArtLevel = ctx.Bool(e, "manager", "isArtLevel", m.IsArtLevel);
        // Leaving artName out gives an empty name without complaint, but writing it as "" is
        // reported, since String takes no blank text even for an optional field.
        m.ArtName = ctx.String(e, "manager", "artName", required: false);
        if (m.ArtName.Length > 40) ctx.Add("manager", $"artName: {m.ArtName.Length} characters; expected at most 40 (it is the offer's subtitle)");
    }

    /// <summary>Largest par a level may state.</summary>
    public const int MaxPar = 999;

    /// <summary>Most steps a board-control lesson may have.</summary>
    public const int MaxTutorialSteps = 8;

    /// <summary>
    /// Returns null when the object or its kind cannot be made out. Later failures return a partly
    /// filled entry instead; that does no harm because a problem has been recorded by then and
    /// Parse drops the level.
    /// </summary>
    static TutorialEntry? ReadTutorial(Ctx ctx, JsonElement e)
    {
        if (!ctx.IsObject(e, "tutorial")) return null;
        var kindText = ctx.String(e, "tutorial", "kind", required: true);
        TutorialKind kind;
        switch (kindText)
        {
            // Each kind checks its own field list, so a setting of another kind, such as
            // "distance" on a turn, is reported rather than silently ignored.
            case "turn": kind = TutorialKind.Turn; ctx.CheckFields(e, "tutorial", ["kind", "piece", "from", "to", "delay"]); break;
            case "pull": kind = TutorialKind.Pull; ctx.CheckFields(e, "tutorial", ["kind", "piece", "distance", "delay"]); break;
            case "controls": kind = TutorialKind.Controls; ctx.CheckFields(e, "tutorial", ["kind", "steps"]); break;
            default:
                // An empty kindText means String has already reported a missing or blank kind; the
                // length test keeps it from being reported twice.
                if (kindText.Length > 0) ctx.Add("tutorial", $"kind: \"{kindText}\" is not a tutorial; expected \"turn\", \"pull\" or \"controls\"");
                return null;
        }
        var t = new TutorialEntry { Kind = kind };
        if (kind == TutorialKind.Controls)
        {
            if (!e.TryGetProperty("steps", out var steps)) { ctx.Add("tutorial", "missing field \"steps\"; expected a list of steps"); return t; }
            if (steps.ValueKind != JsonValueKind.Array) { ctx.Add("tutorial", $"steps: {Describe(steps)}; expected a list of steps"); return t; }
            // Tested before any step is read, so an overlong list gives one message instead of a
            // run of messages about its steps.
            if (steps.GetArrayLength() > MaxTutorialSteps) { ctx.Add("tutorial", $"steps: {steps.GetArrayLength()} steps; expected at most {MaxTutorialSteps}"); return t; }
            var i = 0;
            foreach (var s in steps.EnumerateArray())
            {
                // The index moves on before the step is checked, so a skipped entry still counts
                // and the paths of later steps match their places in the file.
                var path = $"tutorial.steps[{i++}]";
                if (!ctx.IsObject(s, path)) continue;
                ctx.CheckFields(s, path, ["gestures", "threshold", "hint"]);
                var step = new TutorialStepEntry { Path = path };
                step.Gestures = ReadGestures(ctx, s, path);
                step.Threshold = ctx.Float(s, path, "threshold", 0, 0, 1000, required: true);
                step.Hint = ctx.String(s, path, "hint", required: true);
                if (step.Hint.Length > 200) ctx.Add(path, $"hint: {step.Hint.Length} characters; expected at most 200");
                t.Steps.Add(step);
            }
            return t;
        }
        // From here on the kind is turn or pull, as controls has returned above. A missing delay
        // keeps the entry's own default of 2 seconds.
        t.Piece = ctx.String(e, "tutorial", "piece", required: true);
        t.Delay = ctx.Float(e, "tutorial", "delay", t.Delay, 0, 60);
        if (kind == TutorialKind.Turn)
        {
            t.From = ctx.Float(e, "tutorial", "from", 0, -3600, 3600, required: true);
            t.To = ctx.Float(e, "tutorial", "to", 0, -3600, 3600, required: true);
        }
        else t.Distance = ctx.Float(e, "tutorial", "distance", t.Distance, 0.2f, 20);
        return t;
    }

    /// <summary>
    /// Combines the listed names into one set of flags: ["Move", "ZoomIn"] gives 4 | 1 = 5. Naming
    /// a gesture twice changes nothing. Names must match in case, and an unknown one is reported
    /// while the rest are still read.
    /// </summary>
    static LessonGestures ReadGestures(Ctx ctx, JsonElement s, string path)
    {
        var id = LessonGestures.None;
        if (!s.TryGetProperty("gestures", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            ctx.Add(path, "gestures: expected a non-empty list of \"Move\", \"ZoomIn\" and \"ZoomOut\"");
            return id;
        }
        foreach (var g in list.EnumerateArray())
        {
            // GetString throws on a number, list or object, so anything but a text becomes null
            // here and falls through to the default case, where it is reported.
            var name = g.ValueKind == JsonValueKind.String ? g.GetString() : null;
            switch (name)
            {
                case "Move": id |= LessonGestures.Move; break;
                case "ZoomIn": id |= LessonGestures.ZoomIn; break;
                case "ZoomOut": id |= LessonGestures.ZoomOut; break;
                default: ctx.Add(path, $"gestures: {Describe(g)} is not a gesture; expected \"Move\", \"ZoomIn\" or \"ZoomOut\""); break;
            }
        }
        return id;
    }

    /// <summary>
    /// Reads pairs of layer numbers, each 0..31. A bad pair is reported and skipped, and the others
    /// are still added.
    /// </summary>
    static void ReadIgnore(Ctx ctx, JsonElement e, LevelFile level)
    {
        if (e.ValueKind != JsonValueKind.Array) { ctx.Add("ignoreLayers", $"{Describe(e)}; expected a list of [layerA, layerB] pairs"); return; }
        var i = 0;
        foreach (var pair in e.EnumerateArray())
        {
            var where = $"ignoreLayers[{i++}]";
            // The order of the tests matters: indexing needs a list of two, and TryGetInt32 throws
            // on anything that is not a number. It returns false for 1.5 or a value too large for
            // an int, so those are reported like any other bad pair.
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                || pair[0].ValueKind != JsonValueKind.Number || pair[1].ValueKind != JsonValueKind.Number
                || !pair[0].TryGetInt32(out var a) || !pair[1].TryGetInt32(out var b) || a is < 0 or > 31 || b is < 0 or > 31)
            {
                ctx.Add(where, $"{Describe(pair)}; expected [layerA, layerB] with layers 0..31");
                continue;
            }
            level.IgnoreLayerPairs.Add((a, b));
        }
    }

    /// <summary>
    /// Serves both the board's own list and the list inside a layer area; where is the path of the
    /// list, so messages point to the right one.
    /// </summary>
    static void ReadPieces(Ctx ctx, JsonElement e, string where, List<PieceEntry> into)
    {
        if (e.ValueKind != JsonValueKind.Array) { ctx.Add(where, $"{Describe(e)}; expected a list of pieces"); return; }
        var i = 0;
        foreach (var p in e.EnumerateArray())
        {
            var path = $"{where}[{i++}]";
            if (!ctx.IsObject(p, path)) continue;
            // The naming field decides the kind, tried in the order ring, bar, hinge. An object
            // with both "ring" and "bar" is read as a ring, and its "bar" is then reported because
            // RingFields does not contain it.
            if (p.TryGetProperty("ring", out _)) into.Add(ReadRing(ctx, p, path));
            else if (p.TryGetProperty("bar", out _)) into.Add(ReadBar(ctx, p, path));
            else if (p.TryGetProperty("hinge", out _)) into.Add(ReadHinge(ctx, p, path));
            else ctx.Add(path, "unknown piece; expected an object with \"ring\", \"bar\" or \"hinge\" naming it");
        }
    }

    static PieceEntry ReadRing(Ctx ctx, JsonElement e, string path)
    {
        var name = ctx.Name(e, path, "ring");
        // Adds the piece's name to its path, so a designer can find it without counting entries.
        // The same text is stored as the piece's Path.
        var where = $"{path} ({Quote.Prefix(name)})";
        ctx.CheckFields(e, where, RingFields);
        var def = new PieceEntry { Kind = PieceKind.Ring, Name = name, Path = where };
        def.Shape = ctx.String(e, where, "shape", required: true);
        def.Color = ctx.String(e, where, "color", required: true);
        def.Position = ctx.Vec(e, where, "at", Vector2.Zero, required: true);
        def.Angle = ctx.Float(e, where, "angle", 0, -3600, 3600);
        // Read just when present, so that MoveOut stays null otherwise. Null has a meaning of its
        // own, away from the board centre, which a zero vector would lose.
        if (e.TryGetProperty("moveOut", out _)) def.MoveOut = ctx.Vec(e, where, "moveOut", Vector2.Zero);
        ReadRelatives(ctx, e, where, def, ring: true);
        ReadOverrides(ctx, e, where, def.Overrides, RingOverrides);
        return def;
    }

    /// <summary>
    /// The settings each kind of object may override. ReadOverrides refuses other names, so a
    /// misspelled setting is reported instead of having no effect.
    /// </summary>
    static readonly string[] RingOverrides = ["rotateDuration", "moveOutDuration", "shakeDuration", "shakeCount", "shakeStrength"];
    static readonly string[] BarOverrides = ["fadeDuration", "shakeDuration", "shakeCount", "shakeStrength", "dragMagnitude", "moveThreshold"];
    static readonly string[] AreaOverrides = ["delaySolve", "moveOutDuration"];

    static PieceEntry ReadBar(Ctx ctx, JsonElement e, string path)
    {
        var name = ctx.Name(e, path, "bar");
        var where = $"{path} ({Quote.Prefix(name)})";
        ctx.CheckFields(e, where, BarFields);
        // A bar's shape is fixed here; "shape" is missing from BarFields, so a file that tries to
        // set it gets a problem.
        var def = new PieceEntry { Kind = PieceKind.Bar, Name = name, Path = where, Shape = PieceShapes.SinglePull };
        def.Color = ctx.String(e, where, "color", required: true);
        def.Position = ctx.Vec(e, where, "at", Vector2.Zero, required: true);
        def.Angle = ctx.Float(e, where, "angle", 0, -3600, 3600);
        var lockText = ctx.String(e, where, "lock", required: false, fallback: "VectorUp");
        // TryParse also accepts numbers written as text, so "7" would parse into a value with no
        // name; IsDefined turns it down. A missing or blank lock arrives here as "VectorUp" and
        // passes, a blank one having been reported by String.
        if (!Enum.TryParse<LockMode>(lockText, ignoreCase: false, out var mode) || !Enum.IsDefined(mode))
            ctx.Add(where, $"lock: {Quote.ShortDouble(lockText)} is not a lock mode; expected \"VectorUp\", \"VectorLeft\" or \"Custom\"");
        def.Lock = mode;
        def.LimitRange = ctx.Float(e, where, "range", 1, 0, 50);
        def.LockLeft = ctx.Bool(e, where, "lockLeft", false);
        def.LockRight = ctx.Bool(e, where, "lockRight", false);
        def.LockUp = ctx.Bool(e, where, "lockUp", false);
        def.LockDown = ctx.Bool(e, where, "lockDown", false);
        ReadRelatives(ctx, e, where, def, ring: false);
        ReadOverrides(ctx, e, where, def.Overrides, BarOverrides);
        return def;
    }

    /// <summary>
    /// Needs a name and a position. A hinge without a color is gray, and an "angle" is refused as
    /// an unknown field, so Angle keeps its default of 0.
    /// </summary>
    static PieceEntry ReadHinge(Ctx ctx, JsonElement e, string path)
    {
        var name = ctx.Name(e, path, "hinge");
        var where = $"{path} ({Quote.Prefix(name)})";
        ctx.CheckFields(e, where, HingeFields);
        return new PieceEntry
        {
            Kind = PieceKind.Hinge, Name = name, Path = where, Shape = PieceShapes.Hinges,
            Color = ctx.String(e, where, "color", required: false, fallback: "Gray"),
            Position = ctx.Vec(e, where, "at", Vector2.Zero, required: true),
        };
    }

    /// <summary>
    /// Reads both lists into piece.Relatives, relatives first and then bombs. The piece's Name and
    /// Color must be set before the call, because the entries take their default names and colors
    /// from them.
    /// </summary>
    static void ReadRelatives(Ctx ctx, JsonElement e, string where, PieceEntry piece, bool ring)
    {
        foreach (var (field, kind) in new[] { ("relatives", RelativeKind.Relative), ("bombs", RelativeKind.Bomb) })
        {
            if (!e.TryGetProperty(field, out var list)) continue;
            if (list.ValueKind != JsonValueKind.Array) { ctx.Add(where, $"{field}: {Describe(list)}; expected a list"); continue; }
            var i = 0;
            foreach (var r in list.EnumerateArray())
            {
                var path = $"{where}.{field}[{i}]";
                if (!ctx.IsObject(r, path)) { i++; continue; }
                ctx.CheckFields(r, path, kind == RelativeKind.Bomb ? BombFields : RelativeFields);
                // Paths count from 0 and default names from 1, each list on its own: the second
                // bomb of piece "A" has a path ending in bombs[1] and is called "A.bomb2". Entries
                // skipped as non-objects still use up a number.
                var defaultName = $"{piece.Name}.{(kind == RelativeKind.Bomb ? "bomb" : "relative")}{i + 1}";
                var def = new RelativeEntry
                {
                    Kind = kind,
                    Name = ctx.String(r, path, "name", required: false, fallback: defaultName),
                    Path = path,
                    Angle = ctx.Float(r, path, "angle", 0, -3600, 3600),
                    Along = ctx.Float(r, path, "along", 0, -50, 50),
                    Color = kind == RelativeKind.Bomb ? "Default" : ctx.String(r, path, "color", required: false, fallback: piece.Color),
                };
                // On a ring the angle is what places the entry, so it must be stated. On a bar,
                // "along" may be left out, which puts the entry at the bar's centre.
                if (ring && !r.TryGetProperty("angle", out _)) ctx.Add(path, "missing field \"angle\"; expected the angle around the ring in degrees");
                if (kind == RelativeKind.Bomb && r.TryGetProperty("expect", out var exp))
                {
                    // Checks here that each entry is a text, not that a piece of that name exists;
                    // the piece may come later in the file and not have been read yet.
                    if (exp.ValueKind != JsonValueKind.Array) ctx.Add(path, $"expect: {Describe(exp)}; expected a list of piece names");
                    else foreach (var n in exp.EnumerateArray())
                    {
                        if (n.ValueKind == JsonValueKind.String) def.Expected.Add(n.GetString()!);
                        else ctx.Add(path, $"expect: {Describe(n)}; expected a piece name");
                    }
                }
                piece.Relatives.Add(def);
                i++;
            }
        }
    }

    /// <summary>
    /// Copies the numbers under "overrides" into the given dictionary. Settings not mentioned get
    /// no entry, so the dictionary holds just what the file changed. If a name is written twice,
    /// the later value replaces the earlier.
    /// </summary>
    static void ReadOverrides(Ctx ctx, JsonElement e, string where, Dictionary<string, float> into, string[] allowed)
    {
        if (!e.TryGetProperty("overrides", out var o)) return;
        if (!ctx.IsObject(o, $"{where}.overrides")) return;
        foreach (var p in o.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0) { ctx.Add(where, $"overrides: unknown setting {Quote.ShortDouble(p.Name)}; expected one of {string.Join(", ", allowed)}"); continue; }
            // TryGetSingle can succeed with infinity for a number too large for a float, such as
            // 1e50, hence the separate IsFinite test. Zero is allowed; negative values are not.
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out var v) || !float.IsFinite(v) || v < 0)
            {
                ctx.Add(where, $"overrides.{Quote.Prefix(p.Name)}: {Describe(p.Value)}; expected a number of 0 or more");
                continue;
            }
            into[p.Name] = v;
        }
    }

    /// <summary>
    /// Reads the layer areas, each with its own pieces, which go into the area's list and not into
    /// level.Pieces. LevelFile.AllPieces walks both.
    /// </summary>
    static void ReadAreas(Ctx ctx, JsonElement e, LevelFile level)
    {
        if (e.ValueKind != JsonValueKind.Array) { ctx.Add("layerAreas", $"{Describe(e)}; expected a list of layer areas"); return; }
        var i = 0;
        foreach (var a in e.EnumerateArray())
        {
            var path = $"layerAreas[{i++}]";
            if (!ctx.IsObject(a, path)) continue;
            var name = ctx.Name(a, path, "area");
            var where = $"{path} ({Quote.Prefix(name)})";
            ctx.CheckFields(a, where, AreaFields);
            var def = new LayerAreaEntry
            {
                Name = name, Path = where,
                Position = ctx.Vec(a, where, "at", Vector2.Zero, required: true),
                Size = ctx.Vec(a, where, "size", new Vector2(4, 4), required: true),
                BlockedLayer = ctx.Int(a, where, "blockedLayer", 9, 9, 15),
                Color = ctx.String(a, where, "color", required: false, fallback: "Gray"),
            };
            // Vec accepts zero and negative numbers, as positions need them, so a size needs this
            // further test: [4, 0] passes Vec and is reported here. A missing or malformed size
            // has become 4 by 4 and does not get a second message.
            if (def.Size.X <= 0 || def.Size.Y <= 0) ctx.Add(where, $"size: [{def.Size.X}, {def.Size.Y}] is not a size; expected two positive numbers");
            if (a.TryGetProperty("pieces", out var pieces)) ReadPieces(ctx, pieces, $"{where}.pieces", def.Pieces);
            ReadOverrides(ctx, a, where, def.Overrides, AreaOverrides);
            level.LayerAreas.Add(def);
        }
    }

    /// <summary>
    /// Reads the winning actions in file order. As with pieces, the first naming field found
    /// decides the kind, here drag, pull, then remove, and the other fields are checked against
    /// that kind.
    /// </summary>
    static void ReadSolution(Ctx ctx, JsonElement e, LevelFile level)
    {
        if (e.ValueKind != JsonValueKind.Array) { ctx.Add("solution", $"{Describe(e)}; expected a list of actions"); return; }
        var i = 0;
        foreach (var s in e.EnumerateArray())
        {
            var path = $"solution[{i++}]";
            if (!ctx.IsObject(s, path)) continue;
            if (s.TryGetProperty("drag", out _))
            {
                ctx.CheckFields(s, path, ["drag", "from", "to"]);
                var piece = ctx.String(s, path, "drag", required: true);
                // Both angles are required and kept as written, not wrapped into 0..360, so a drag
                // from 350 to 370 keeps its 20 degree difference.
                var from = ctx.Float(s, path, "from", 0, -3600, 3600, required: true);
                var to = ctx.Float(s, path, "to", 0, -3600, 3600, required: true);
                level.Solution.Add(new SolutionStep { Kind = StepKind.Drag, Piece = piece, From = from, To = to, Path = path });
            }
            else if (s.TryGetProperty("pull", out _))
            {
                ctx.CheckFields(s, path, ["pull"]);
                level.Solution.Add(new SolutionStep { Kind = StepKind.Pull, Piece = ctx.String(s, path, "pull", required: true), Path = path });
            }
            else if (s.TryGetProperty("remove", out _))
            {
                ctx.CheckFields(s, path, ["remove"]);
                level.Solution.Add(new SolutionStep { Kind = StepKind.Remove, Piece = ctx.String(s, path, "remove", required: true), Path = path });
            }
            else ctx.Add(path, "unknown action; expected {\"drag\": piece, \"from\": angle, \"to\": angle}, {\"pull\": piece} or {\"remove\": piece}");
        }
    }

    /// <summary>
    /// Names a JSON value for the "found" half of a message. Texts and numbers are passed through
    /// Quote so a huge value does not flood the log, and numbers use their raw text, so the
    /// designer sees 1e50 just as it was typed.
    /// </summary>
    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text {Quote.ShortDouble(e.GetString())}",
        JsonValueKind.Number => $"the number {Quote.Prefix(e.GetRawText())}",
        JsonValueKind.True or JsonValueKind.False => $"the value {e.GetRawText()}",
        _ => "null",
    };

    /// <summary>
    /// The invariant culture keeps the decimal point as it is in JSON: 0.5 does not become 0,5 on a
    /// machine with other regional settings.
    /// </summary>
    static string Fmt(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Holds the problems of one Parse call, so separate calls share no state. Its getters need e
    /// to be an object, because TryGetProperty and EnumerateObject throw on other kinds; call
    /// IsObject first.
    /// </summary>
    sealed class Ctx(string source)
    {
        public readonly List<LevelProblem> Problems = new();

        public void Add(string where, string message) => Problems.Add(new LevelProblem(source, where, message));

        public bool IsObject(JsonElement e, string where)
        {
            if (e.ValueKind == JsonValueKind.Object) return true;
            Add(where, $"{Describe(e)}; expected an object");
            return false;
        }

        /// <summary>
        /// Reports every field not in known, comparing names exactly, so "Color" is as unknown as a
        /// misspelling. The object is still read afterwards.
        /// </summary>
        public void CheckFields(JsonElement e, string where, string[] known)
        {
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0)
                    Add(where, $"unknown field {Quote.ShortDouble(p.Name)}; expected one of {string.Join(", ", known)}");
        }

        /// <summary>
        /// Falls back to the object's path when the name is missing or blank, so messages that
        /// quote the name still say something. String has recorded the problem by then.
        /// </summary>
        public string Name(JsonElement e, string where, string field)
        {
            var n = String(e, where, field, required: true);
            return n.Length == 0 ? where : n;
        }

        /// <summary>
        /// The fallback is returned silently just when an optional field is absent. A field that is
        /// present but null, blank or not a text is a problem even when optional. The text comes
        /// back untrimmed.
        /// </summary>
        public string String(JsonElement e, string where, string field, bool required, string fallback = "")
        {
            if (!e.TryGetProperty(field, out var v))
            {
                if (required) Add(where, $"missing field \"{field}\"; expected a text");
                return fallback;
            }
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            {
                Add(where, $"{field}: {Describe(v)}; expected a non-empty text");
                return fallback;
            }
            return v.GetString()!;
        }

        /// <summary>
        /// Both bounds are inclusive: with 1 to 100, 100 is accepted and 100.5 is reported. The
        /// fallback itself is not checked against them. The kind is tested first because
        /// TryGetSingle throws on anything that is not a number.
        /// </summary>
        public float Float(JsonElement e, string where, string field, float fallback, float min, float max, bool required = false)
        {
            if (!e.TryGetProperty(field, out var v))
            {
                if (required) Add(where, $"missing field \"{field}\"; expected a number");
                return fallback;
            }
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f) || f < min || f > max)
            {
                Add(where, $"{field}: {Describe(v)}; expected a number from {Fmt(min)} to {Fmt(max)}");
                return fallback;
            }
            return f;
        }

        /// <summary>
        /// Has no required flag, so absence gives the fallback silently; Parse relies on that by
        /// testing for "par" itself. Fractions and numbers beyond an int make TryGetInt32 return
        /// false and are reported as out of range.
        /// </summary>
        public int Int(JsonElement e, string where, string field, int fallback, int min, int max)
        {
            if (!e.TryGetProperty(field, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < min || i > max)
            {
                Add(where, $"{field}: {Describe(v)}; expected a whole number from {min} to {max}");
                return fallback;
            }
            return i;
        }

        public bool Bool(JsonElement e, string where, string field, bool fallback)
        {
            if (!e.TryGetProperty(field, out var v)) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Add(where, $"{field}: {Describe(v)}; expected true or false");
            return fallback;
        }

        /// <summary>
        /// Accepts exactly two finite numbers, each strictly between -1000 and 1000, so 999.5
        /// passes and 1000 does not. One bad component rejects the whole vector; the good one is
        /// not kept.
        /// </summary>
        public Vector2 Vec(JsonElement e, string where, string field, Vector2 fallback, bool required = false)
        {
            if (!e.TryGetProperty(field, out var v))
            {
                if (required) Add(where, $"missing field \"{field}\"; expected [x, y]");
                return fallback;
            }
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
                && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number
                && v[0].TryGetSingle(out var x) && v[1].TryGetSingle(out var y) && float.IsFinite(x) && float.IsFinite(y)
                && MathF.Abs(x) < 1000 && MathF.Abs(y) < 1000)
                return new Vector2(x, y);
            Add(where, $"{field}: {Describe(v)}; expected [x, y] in world units");
            return fallback;
        }
    }
}
