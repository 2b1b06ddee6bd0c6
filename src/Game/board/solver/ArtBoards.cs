/*
 * Lays out hand-placed boards that picture something, as drafts for the level generator. Build
 * picks a layout by name, adds its rings, bars and pins to a new Draft through three local
 * helpers, then scales the positions by one small random factor. Pictures exposes the accepted
 * names, and ArtTitle turns such a name into display text. All randomness comes from the Random
 * passed in, so the order of draws matters for getting the same board from the same seed.
 */
using System.Numerics;
using LoopQuest.Game.Board.Levels;

namespace LoopQuest.Game.Board.Solver;

public sealed partial class LevelGenerator
{
    /// <summary>Boards that picture something: where each piece stands.</summary>
    static class ArtBoards
    {
        /// <summary>
        /// Each name needs a case with the same spelling in Build; a name without one makes Build
        /// return null.
        /// </summary>
        public static readonly string[] Names = ["flower", "snowman", "glasses", "caterpillar", "butterfly", "tree", "star", "clover", "face", "sun",
            "olympic", "bicycle", "owl", "bear", "totem", "cloud"];

        public static Draft? Build(string picture, Random rng)
        {
            var d = new Draft();
            // A ring given a colour is also listed in Painted by its name; without one its Color
            // stays empty and it is not listed. Pieces are added in call order.
            void Ring(string shape, float x, float y, string? color = null)
            {
                var ring = new PieceEntry { Kind = PieceKind.Ring, Name = d.Name("Ring"), Shape = shape, Position = new Vector2(x, y), Color = color ?? "" };
                d.Pieces.Add(ring);
                if (color != null) d.Painted.Add(ring.Name);
            }
            // Angles are in degrees, and 0 stands the bar along the y axis, as the 90 subtracted
            // in the star and sun cases shows. Colour works as it does for Ring.
            void Bar(float x, float y, float angle, LockMode mode = LockMode.VectorUp, string? color = null)
            {
                var bar = new PieceEntry { Kind = PieceKind.Bar, Name = d.Name("Bar"), Position = new Vector2(x, y), Angle = angle, Lock = mode, Color = color ?? "" };
                d.Pieces.Add(bar);
                if (color != null) d.Painted.Add(bar.Name);
            }
            // Pins get the colour "Default" and are not entered in Painted.
            void Pin(float x, float y) =>
                d.Pieces.Add(new PieceEntry { Kind = PieceKind.Hinge, Name = d.Name("Pin"), Color = "Default", Position = new Vector2(x, y) });
            switch (picture)
            {
                case "flower":
                    Ring("RingM", 0, 1.2f);
                    // Five petals 72 degrees apart, starting straight above the middle ring: the
                    // first stands at y = 1.2 + 2.05 = 3.25. The offset has to match the middle
                    // ring's own position.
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
                    // The body runs right in steps of 1.6, at x = -1.5, 0.1, 1.7 and 3.3, while y
                    // alternates between 0.4 and -0.1.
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
                {
                    // The outline of a five-pointed star, a bar to each edge, round a ring that holds their inner ends.
                    const float Outer = 3.55f, Inner = Outer * 0.382f;
                    // Ten edges, two to a tip: the integer division k / 2 picks the tip, and the
                    // parity of k picks the notch on one side or the other. For k = 0 the tip is
                    // at 90 degrees and the notch at 126; for k = 1 the same tip goes with the
                    // notch at 54.
                    for (var k = 0; k < 10; k++)
                    {
                        var tip = Dir(90 + 72 * (k / 2)) * Outer;
                        var notch = Dir(90 + 72 * (k / 2) + (k % 2 == 0 ? 36 : -36)) * Inner;
                        var mid = (tip + notch) * 0.5f;
                        var along = tip - notch;
                        // Atan2 measures from the x axis, so 90 is taken off to get a bar angle.
                        // For k = 0 the edge rises at about 72 degrees, which gives -18. The half
                        // turn added below is drawn separately for each bar, so how many bars are
                        // reversed varies, while the colours strictly alternate.
                        var angle = MathF.Atan2(along.Y, along.X) * 180f / MathF.PI - 90f;
                        // Every other bar is pulled in towards the notch, across the star, so some wait for others.
                        Bar(mid.X, mid.Y, rng.Next(2) == 0 ? angle : angle + 180f, color: k % 2 == 0 ? "Yellow" : "Orange");
                    }
                    Ring("RingM", 0, 0, "Red");
                    break;
                }
                case "clover":
                    Ring("RingM", 0, 1.3f); Ring("RingM", -1.3f, 0); Ring("RingM", 1.3f, 0); Ring("RingM", 0, -1.3f);
                    Bar(0.6f, -3.0f, 20);
                    break;
                case "face":
                    // Eyes and a smile just touching the head's rim from inside: each turns its gap onto the rim.
                    Ring("RingXL", 0, 0, "Yellow"); Ring("RingS", -1.1f, 0.85f, "Navy"); Ring("RingS", 1.1f, 0.85f, "Blue");
                    Ring("RingS", 0, -1.35f, "Pink");
                    break;
                case "sun":
                    Ring("RingL", 0, 0);
                    // Four rays on the diagonals, each turned to lie along its own spoke: the one
                    // at 45 degrees gets angle -45.
                    for (var k = 0; k < 4; k++) { var v = Dir(45 + 90 * k) * 2.4f; Bar(v.X, v.Y, 45 + 90 * k - 90); }
                    Pin(1.85f, 0); Pin(-1.85f, 0);
                    break;
                case "olympic":
                    // Three rings above, two below, each lower ring through the two above it; wide gaps keep
                    // every link one turn from opening, as a rest should.
                    Ring("RingMW", -3.3f, 0.9f, "Blue"); Ring("RingMW", 0, 0.9f, "Navy"); Ring("RingMW", 3.3f, 0.9f, "Red");
                    Ring("RingMW", -1.65f, -0.85f, "Yellow"); Ring("RingMW", 1.65f, -0.85f, "Green");
                    break;
                case "bicycle":
                    Ring("RingL", -2.3f, -0.4f); Ring("RingL", 2.3f, -0.4f); Ring("RingS", 0, 0.2f);
                    Bar(-0.9f, 1.9f, 90, LockMode.VectorLeft); Pin(2.3f, 1.55f);
                    break;
                case "owl":
                    // Eyes apart from each other, each hung shallowly on the body, a beak pin and a perch.
                    Ring("RingXL", 0, -1.4f); Ring("RingM", -1.55f, 1.9f); Ring("RingM", 1.55f, 1.9f);
                    Pin(0, 0.5f); Bar(0, -4.05f, 90, LockMode.VectorLeft);
                    break;
                case "bear":
                    Ring("RingXL", 0, 0); Ring("RingM", -2.2f, 2.2f); Ring("RingM", 2.2f, 2.2f);
                    Bar(0, -2.45f, 90, LockMode.VectorLeft);
                    break;
                case "totem":
                    Ring("RingM", 0, 2.5f); Ring("RingM", 0, 0); Ring("RingM", 0, -2.5f);
                    // The two bars mirror each other through the origin: both coordinates change
                    // sign and the angles differ by 180.
                    Bar(-1.45f, 1.2f, 45); Bar(1.45f, -1.2f, -135);
                    break;
                case "cloud":
                    // Puffs of sky colours, the big one in the middle, over a flat base of two bars.
                    Ring("RingM", -2.55f, 0.05f, "Blue"); Ring("RingL", -0.55f, 0.75f, "Teal"); Ring("RingM", 1.6f, 0.45f, "Navy");
                    Ring("RingS", 3.05f, -0.35f, "Teal");
                    // Naming the color argument skips mode, so both bars keep the VectorUp lock.
                    Bar(-1.45f, -1.3f, 90, color: "Purple"); Bar(1.35f, -1.3f, -90, color: "Purple");
                    break;
                // An unknown picture gives null before the jitter is drawn, so callers must check
                // the result.
                default: return null;
            }
            // One factor for the whole board, from 0.95 up to 1.05, keeps the picture's
            // proportions and symmetry. Only positions scale, not ring sizes, so overlaps deepen
            // or loosen a little: with a jitter of 0.04 a piece at x = 2 moves to 2.08, and one at
            // the origin stays put. New layouts need links that survive both ends of this range.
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
