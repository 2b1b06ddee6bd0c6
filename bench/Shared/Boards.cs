using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.BenchBoards;

/// <summary>The boards the frame benchmarks and the micro-benchmarks both measure.</summary>
public static class Boards
{
    public const int PhysicsPieces = 200;

    /// <summary>
    /// 200 pieces (kinematic C bands and bars, static hinges), each with a solid collider and a trigger zone; the
    /// zones, in order.
    /// </summary>
    public static List<Collider2D> PhysicsBoard(int pieces = PhysicsPieces)
    {
        var zones = new List<Collider2D>(pieces);
        var band = Band(1.5f, 1.2f, 60f, 24);
        var zoneBand = Band(1.55f, 1.15f, 60f, 24);
        for (var i = 0; i < pieces; i++)
        {
            var piece = new GameObject($"piece{i}");
            piece.Transform.Position = new Vector3(i % 20 * 2.7f, i / 20 * 2.7f, 0);
            piece.Transform.Rotation = i * 37 % 360;
            // Hinges have no body, so they are static.
            if (i % 3 != 2)
            {
                var rb = piece.AddComponent<Rigidbody2D>();
                rb.BodyType = RigidbodyType2D.Kinematic;
                rb.GravityScale = 0;
            }
            var zoneObject = new GameObject("zone", piece.Transform);
            Collider2D zone;
            switch (i % 3)
            {
                case 0:
                    piece.AddComponent<PolygonCollider2D>().SetPath(0, band);
                    var pz = zoneObject.AddComponent<PolygonCollider2D>();
                    pz.SetPath(0, zoneBand);
                    zone = pz;
                    break;
                case 1:
                    piece.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 2.6f);
                    var bz = zoneObject.AddComponent<BoxCollider2D>();
                    bz.Size = new Vector2(0.6f, 2.7f);
                    zone = bz;
                    break;
                default:
                    piece.AddComponent<CircleCollider2D>().Radius = 0.32f;
                    var cz = zoneObject.AddComponent<CircleCollider2D>();
                    cz.Radius = 0.4f;
                    zone = cz;
                    break;
            }
            zone.IsTrigger = true;
            zones.Add(zone);
        }
        return zones;
    }

    static Vector2[] Band(float outer, float inner, float gapDegrees, int segments)
        // The game's own ring outline, so physics tests and benchmarks measure the shape levels use.
        => PieceShapes.RingPath(new RingShape("band", outer, outer - inner, gapDegrees), segments).ToArray();

    /// <summary>A hard-sized board of interlocked rings, every other one with a relative (nothing on it is free).</summary>
    public static LevelFile RingBoard(int cols, int rows)
    {
        var level = new LevelFile { Source = "bench", Camera = new LevelCamera { Size = rows * 1.0f } };
        var rnd = new Random(7);
        const float spacing = 1.85f;
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < cols; x++)
            {
                var p = new PieceEntry
                {
                    Kind = PieceKind.Ring, Name = $"R{y}_{x}", Shape = "RingS", Color = "Blue",
                    Position = new Vector2((x - cols / 2f) * spacing, (y - rows / 2f) * spacing),
                    Angle = rnd.Next(0, 360), Path = $"R{y}_{x}",
                };
                if ((x + y) % 2 == 0)
                    p.Relatives.Add(new RelativeEntry { Kind = RelativeKind.Relative, Name = $"R{y}_{x}.rel", Angle = 200, Color = "Blue", Path = "rel" });
                level.Pieces.Add(p);
            }
        return level;
    }
}
