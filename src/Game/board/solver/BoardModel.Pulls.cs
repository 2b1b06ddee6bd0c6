using System.Collections.Concurrent;

namespace LoopQuest.Game.Board.Solver;

public sealed partial class BoardModel
{
    readonly ConcurrentDictionary<Contact, int[]> pullProfiles = new();

    /// <summary>
    /// For a ring about to turn: per angle, which way each travelling bar still in play across its band would go
    /// (numbered runs of angles over which the bar meets the band at the same steps of its way and meets the
    /// band's far side at the same steps). A bar held by the near side of a band glides back where it meets the
    /// far side, so an angle where that changes can open the bar's way though no contact of the ring changes.
    /// </summary>
    internal List<int[]> PullProfiles(int ring, ulong alive, ulong covered)
    {
        var list = new List<int[]>();
        foreach (var part in Pieces[ring].Parts)
        {
            if (part.Kind != PartKind.Band) continue;
            foreach (var c in ContactsOf(part))
                if (c.PathRuns != null && c.B == part && (alive >> c.A.Piece & 1) != 0 && (covered >> c.A.Piece & 1) == 0)
                    list.Add(pullProfiles.GetOrAdd(c, PullProfile));
        }
        return list;
    }

    int[] PullProfile(Contact c)
    {
        var bar = c.A.Piece;
        var ring = c.B.Piece;
        var steps = Pieces[bar].PathSteps;
        var words = (steps + 63) >> 6;
        var far = new ulong[Steps][];
        for (var a = 0; a < Steps; a++)
        {
            var e = new ulong[words];
            var row = c.WideB[a];
            var before = 0UL;
            for (var s = 0; s < steps; s++)
            {
                if ((row[s >> 6] >> (s & 63) & 1) == 0) { before = 0; continue; }
                var now = BandContact.Touched(Pieces[bar].Centre + Pieces[bar].Pull * (s * PullStep), Pieces[bar].BarAngle, Pieces[ring].Shape!, Pieces[ring].Centre, a);
                if (s > 0 && before != 0 && BandContact.NewStretch(before, now)) e[s >> 6] |= 1UL << (s & 63);
                before = now;
            }
            far[a] = e;
        }
        bool Same(int a, int b) =>
            c.RowsB[a].AsSpan().SequenceEqual(c.RowsB[b]) && c.WideB[a].AsSpan().SequenceEqual(c.WideB[b]) && far[a].AsSpan().SequenceEqual(far[b]);
        var profile = new int[Steps];
        for (var a = 1; a < Steps; a++) profile[a] = Same(a, a - 1) ? profile[a - 1] : profile[a - 1] + 1;
        // The run through 0° is one run.
        var last = profile[Steps - 1];
        if (last != 0 && Same(0, Steps - 1))
            for (var a = Steps - 1; a > 0 && profile[a] == last; a--) profile[a] = 0;
        return profile;
    }
}
