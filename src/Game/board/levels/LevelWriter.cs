/*
 * Turns a LevelFile into JSON text by hand, so that the layout stays one piece or solution step
 * per line. Write appends the sections in a fixed order and hands single lines to CameraLine,
 * Piece and Step. Optional values are left out when absent or at their default, so a reader has to
 * supply the same defaults. Nothing is stored between calls and no file is touched; the caller
 * gets the string.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace LoopQuest.Game.Board.Levels;

/// <summary>Writes a level in the level file format, one piece per line, so generated levels read like designed ones.</summary>
public static class LevelWriter
{
    /// <summary>
    /// Rounds to three decimals and drops trailing zeros, so 1.23456 gives 1.235 and 2 gives 2. The
    /// invariant culture keeps the decimal separator a point, which JSON requires.
    /// </summary>
    static string N(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
    static string V(Vector2 v) => $"[{N(v.X)}, {N(v.Y)}]";
    /// <summary>
    /// The result already carries its quotes and escapes, so callers must not add quotes around it.
    /// </summary>
    static string S(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    public static string Write(LevelFile level, string? note = null)
    {
        var b = new StringBuilder();
        b.Append("{\n");
        if (note != null) b.Append($"  \"note\": {S(note)},\n");
        b.Append($"  {CameraLine(level.Camera)},\n");
        if (level.Manager.IsArtLevel)
            b.Append(level.Manager.ArtName.Length > 0 ? $"  \"manager\": {{ \"isArtLevel\": true, \"artName\": {S(level.Manager.ArtName)} }},\n" : "  \"manager\": { \"isArtLevel\": true },\n");
        // Only a null par is skipped; a par of 0 is still written.
        if (level.Par is { } par) b.Append($"  \"par\": {par.ToString(CultureInfo.InvariantCulture)},\n");
        b.Append("  \"pieces\": [\n");
        // Joining puts commas between pieces and none after the last. An empty list leaves a blank
        // line inside the brackets, which is still valid JSON.
        b.Append(string.Join(",\n", level.Pieces.Select(p => "    " + Piece(p))));
        b.Append("\n  ],\n");
        if (level.LayerAreas.Count > 0)
        {
            b.Append("  \"layerAreas\": [\n");
            b.Append(string.Join(",\n", level.LayerAreas.Select(a =>
                $"    {{ \"area\": {S(a.Name)}, \"at\": {V(a.Position)}, \"size\": {V(a.Size)}, \"blockedLayer\": {a.BlockedLayer}, \"pieces\": [\n" +
                string.Join(",\n", a.Pieces.Select(p => "      " + Piece(p))) + "\n    ] }")));
            b.Append("\n  ],\n");
        }
        b.Append("  \"solution\": [\n");
        b.Append(string.Join(",\n", level.Solution.Select(s => "    " + Step(s))));
        b.Append("\n  ]\n}\n");
        return b.ToString();
    }

    /// <summary>The "camera" entry as it stands on its own line of a level file (no indent, no comma).</summary>
    public static string CameraLine(LevelCamera c)
    {
        // Each part brings its own leading comma, so either limit can be missing without breaking
        // the line.
        var zoom = (c.ZoomOutMin is { } min ? $", \"zoomOutMin\": {N(min)}" : "") + (c.ZoomOutMax is { } max ? $", \"zoomOutMax\": {N(max)}" : "");
        return $"\"camera\": {{ \"size\": {N(c.Size)}, \"position\": {V(c.Position)}{zoom} }}";
    }

    static string Piece(PieceEntry p)
    {
        var f = new List<string>();
        switch (p.Kind)
        {
            case PieceKind.Ring:
                f.Add($"\"ring\": {S(p.Name)}");
                f.Add($"\"shape\": {S(p.Shape)}");
                break;
            case PieceKind.Bar:
                f.Add($"\"bar\": {S(p.Name)}");
                break;
            // Any kind other than ring or bar is written as a hinge.
            default:
                f.Add($"\"hinge\": {S(p.Name)}");
                break;
        }
        if (p.Color.Length > 0) f.Add($"\"color\": {S(p.Color)}");
        f.Add($"\"at\": {V(p.Position)}");
        if (p.Kind != PieceKind.Hinge) f.Add($"\"angle\": {N(p.Angle)}");
        if (p.Kind == PieceKind.Bar)
        {
            // VectorUp is the unwritten default; a missing lock entry has to be read back as
            // VectorUp.
            if (p.Lock != LockMode.VectorUp) f.Add($"\"lock\": {S(p.Lock.ToString())}");
            if (p.LockLeft) f.Add("\"lockLeft\": true");
            if (p.LockRight) f.Add("\"lockRight\": true");
            if (p.LockUp) f.Add("\"lockUp\": true");
            if (p.LockDown) f.Add("\"lockDown\": true");
        }
        var rel = p.Relatives.Where(r => r.Kind == RelativeKind.Relative).ToList();
        var bombs = p.Relatives.Where(r => r.Kind == RelativeKind.Bomb).ToList();
        // A ring places its attachments by angle round the band, other kinds by distance along the
        // piece.
        string Place(RelativeEntry r) => p.Kind == PieceKind.Ring ? $"\"angle\": {N(r.Angle)}" : $"\"along\": {N(r.Along)}";
        if (rel.Count > 0)
            f.Add("\"relatives\": [" + string.Join(", ", rel.Select(r => $"{{ \"name\": {S(r.Name)}, {Place(r)}{(r.Color.Length > 0 ? $", \"color\": {S(r.Color)}" : "")} }}")) + "]");
        if (bombs.Count > 0)
            f.Add("\"bombs\": [" + string.Join(", ", bombs.Select(r =>
                $"{{ \"name\": {S(r.Name)}, {Place(r)}{(r.Expected.Count > 0 ? $", \"expect\": [{string.Join(", ", r.Expected.Select(S))}]" : "")} }}")) + "]");
        return "{ " + string.Join(", ", f) + " }";
    }

    static string Step(SolutionStep s) => s.Kind switch
    {
        StepKind.Drag => $"{{ \"drag\": {S(s.Piece)}, \"from\": {N(s.From)}, \"to\": {N(s.To)} }}",
        StepKind.Pull => $"{{ \"pull\": {S(s.Piece)} }}",
        _ => $"{{ \"remove\": {S(s.Piece)} }}",
    };
}
