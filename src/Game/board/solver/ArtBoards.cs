using System.Numerics;

namespace LoopQuest.Game.Board.Solver;

public sealed partial class LevelGenerator
{
    /// <summary>Boards that picture something: where each piece stands.</summary>
    static class ArtBoards
    {
        public static readonly string[] Names = ["flower", "snowman", "glasses", "caterpillar", "butterfly", "tree", "star", "clover", "face", "sun",
            "olympic", "bicycle", "owl", "bear", "totem", "cloud"];

        public static Draft? Build(string picture, Random rng)
        {
            var d = new Draft();
            void Ring(string shape, float x, float y, string? color = null)
            {
                var ring = new PieceEntry { Kind = PieceKind.Ring, Name = d.Name("Ring"), Shape = shape, Position = new Vector2(x, y), Color = color ?? "" };
                d.Pieces.Add(ring);
                if (color != null) d.Painted.Add(ring.Name);
            }
            void Bar(float x, float y, float angle, LockMode mode = LockMode.VectorUp) =>
                d.Pieces.Add(new PieceEntry { Kind = PieceKind.Bar, Name = d.Name("Bar"), Position = new Vector2(x, y), Angle = angle, Lock = mode });
            void Pin(float x, float y) =>
                d.Pieces.Add(new PieceEntry { Kind = PieceKind.Hinge, Name = d.Name("Pin"), Color = "Default", Position = new Vector2(x, y) });
            switch (picture)
            {
                case "flower":
                    Ring("RingM", 0, 1.2f);
                    for (var k = 0; k < 5; k++) { var v = new Vector2(0, 1.2f) + Dir(90 + 72 * k) * 2.05f; Ring("RingS", v.X, v.Y); }
                    Bar(0, -1.6f, 180);
                    break;
                case "snowman":
                    Ring("RingS", 0, 3.1f); Ring("RingM", 0, 1.0f); Ring("RingXL", 0, -2.6f);
                    Pin(0, 0.0f); Bar(-2.1f, 1.2f, 60); Bar(2.1f, 1.2f, -60);
                    break;
                case "glasses":
                    Ring("RingL", -1.9f, 0); Ring("RingL", 1.9f, 0); Ring("RingS", 0, 0.6f);
                    Bar(-3.6f, 0.6f, 90, LockMode.VectorLeft); Bar(3.6f, 0.6f, -90, LockMode.VectorLeft);
                    break;
                case "caterpillar":
                    Ring("RingM", -3.4f, 1.2f);
                    for (var k = 0; k < 4; k++) Ring("RingS", -1.5f + k * 1.6f, (k % 2 == 0 ? 0.4f : -0.1f));
                    Pin(-3.4f, 2.55f);
                    break;
                case "butterfly":
                    Ring("RingL", -2.0f, 1.3f); Ring("RingL", 2.0f, 1.3f); Ring("RingM", -1.6f, -1.7f); Ring("RingM", 1.6f, -1.7f);
                    Bar(0, 0, 0);
                    break;
                case "tree":
                    Ring("RingM", 0, 2.6f); Ring("RingM", -1.3f, 0.4f); Ring("RingM", 1.3f, 0.4f);
                    Bar(0, -1.9f, 0); Pin(0, 1.2f);
                    break;
                case "star":
                    Ring("RingMW", 0, 0);
                    for (var k = 0; k < 5; k++) { var v = Dir(90 + 72 * k) * 2.3f; Ring("RingS", v.X, v.Y); }
                    break;
                case "clover":
                    Ring("RingM", 0, 1.3f); Ring("RingM", -1.3f, 0); Ring("RingM", 1.3f, 0); Ring("RingM", 0, -1.3f);
                    Bar(0.6f, -3.0f, 20);
                    break;
                case "face":
                    Ring("RingXL", 0, 0); Ring("RingS", -1.1f, 0.9f); Ring("RingS", 1.1f, 0.9f);
                    Bar(0, -1.5f, 90, LockMode.VectorLeft); Pin(0, 2.45f);
                    break;
                case "sun":
                    Ring("RingL", 0, 0);
                    for (var k = 0; k < 4; k++) { var v = Dir(45 + 90 * k) * 2.4f; Bar(v.X, v.Y, 45 + 90 * k - 90); }
                    Pin(1.85f, 0); Pin(-1.85f, 0);
                    break;
                case "olympic":
                    // Three rings above, two below, each lower ring through the two above it.
                    Ring("RingM", -3.2f, 0.6f, "Blue"); Ring("RingM", 0, 0.6f, "Navy"); Ring("RingM", 3.2f, 0.6f, "Red");
                    Ring("RingM", -1.6f, -0.7f, "Yellow"); Ring("RingM", 1.6f, -0.7f, "Green");
                    break;
                case "bicycle":
                    Ring("RingL", -2.3f, -0.4f); Ring("RingL", 2.3f, -0.4f); Ring("RingS", 0, 0.2f);
                    Bar(-0.9f, 1.9f, 90, LockMode.VectorLeft); Pin(2.3f, 1.55f);
                    break;
                case "owl":
                    Ring("RingXL", 0, -1.4f); Ring("RingM", -1.15f, 1.55f); Ring("RingM", 1.15f, 1.55f);
                    Pin(0, 0.5f); Bar(0, -4.05f, 90, LockMode.VectorLeft);
                    break;
                case "bear":
                    Ring("RingXL", 0, 0); Ring("RingM", -2.2f, 2.2f); Ring("RingM", 2.2f, 2.2f);
                    Bar(0, -2.45f, 90, LockMode.VectorLeft);
                    break;
                case "totem":
                    Ring("RingM", 0, 2.5f); Ring("RingM", 0, 0); Ring("RingM", 0, -2.5f);
                    Bar(-1.45f, 1.2f, 45); Bar(1.45f, -1.2f, -135);
                    break;
                case "cloud":
                    Ring("RingM", -2.3f, -0.3f); Ring("RingL", 0, 0.5f); Ring("RingM", 2.3f, -0.3f); Ring("RingS", 1.1f, 2.3f);
                    break;
                default: return null;
            }
            var jitter = (float)(rng.NextDouble() * 0.1 - 0.05);
            foreach (var p in d.Pieces) p.Position = Round(p.Position * (1 + jitter));
            return d;
        }
    }

    public static IReadOnlyList<string> Pictures => ArtBoards.Names;

    /// <summary>The name the unlock offer shows under "Art level".</summary>
    public static string ArtTitle(string picture) => picture switch
    {
        "olympic" => "Olympic rings",
        _ => char.ToUpperInvariant(picture[0]) + picture[1..],
    };
}
