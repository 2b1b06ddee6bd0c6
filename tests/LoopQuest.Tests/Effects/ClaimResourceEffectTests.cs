/*
 * Checks the burst of icons that flies from one point to another when a resource is claimed.
 * PlayEffect takes the flight time, the icon count and two callbacks: one runs per landed icon,
 * the other once, half a second after the flight time. The tests read the fixture's clock in the
 * callbacks and count flying and waiting icons to follow them out of the pool and back. They also
 * cover overlapping bursts, empty bursts and a missing template.
 */
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using static LoopQuest.Tests.Effects.EffectsFixture;

namespace LoopQuest.Tests.Effects;

public class ClaimResourceEffectTests
{
    /// <summary>
    /// Events happen on frame steps, so they can come slightly after their exact time; the ranges
    /// below allow for that in units of this length.
    /// </summary>
    const double Frame = 1.0 / 60;

    [Fact]
    public void A_burst_lands_every_icon_at_the_end_then_ends_half_a_second_after_the_flight_time()
    {
        using var fx = new EffectsFixture();
        var landings = new List<double>();
        double? ended = null;
        var called = Now;

        fx.Effect.PlayEffect(From, To, 1f, 5, () => landings.Add(Now), () => ended = Now);

        var icons = fx.Icons();
        Assert.Equal(5, fx.Flying);
        Assert.All(icons, i => Assert.Same(fx.Effect.Transform, i.Transform.Parent));
        Assert.All(icons, i => Assert.Equal(From, i.Transform.Position));
        Assert.True(fx.Effect.IsPlaying);

        // Shortly before the 1 s flight ends the icons have left the start, but none may have
        // reported a landing.
        fx.Host.RunSeconds(0.9);
        Assert.Empty(landings);
        Assert.All(icons, i => Assert.NotEqual(From, i.Transform.Position));

        fx.Host.RunUntil(() => ended != null, 120);
        Assert.Equal(5, landings.Count);
        Assert.All(landings, t => Assert.InRange(t - called, 1.0, 1.0 + 2 * Frame));
        Assert.All(icons, i => Assert.Equal(To, i.Transform.Position));
        // Flight time 1 s plus 0.5 s. The 1e-6 on both sides absorbs rounding in the summed clock.
        Assert.InRange(ended!.Value - called, 1.5 - 1e-6, 1.5 + Frame + 1e-6);
        Assert.Equal((0, 5), (fx.Flying, fx.Waiting));
        Assert.False(fx.Effect.IsPlaying);

        // Runs on after the end to show that no landing is reported twice.
        fx.Host.RunSeconds(2);
        Assert.Equal(5, landings.Count);
    }

    [Fact]
    public void A_new_burst_cancels_only_the_end_of_the_running_one()
    {
        using var fx = new EffectsFixture();
        int firstLandings = 0, secondLandings = 0, firstEnds = 0;
        double? secondEnded = null;
        fx.Effect.PlayEffect(From, To, 1f, 4, () => firstLandings++, () => firstEnds++);
        fx.Host.RunSeconds(0.3);
        var secondCalled = Now;

        fx.Effect.PlayEffect(From, To, 1f, 3, () => secondLandings++, () => secondEnded = Now);
        // The first four icons are still in the air and the new three join them. They land and
        // report as usual; only the first burst's end callback is dropped, so it stays at 0 below.
        Assert.Equal(7, fx.Flying);
        fx.Host.RunSeconds(3);

        Assert.Equal((4, 3, 0), (firstLandings, secondLandings, firstEnds));
        Assert.InRange(secondEnded!.Value - secondCalled, 1.5 - 1e-6, 1.5 + Frame + 1e-6);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_icons_still_end_on_time(int amount)
    {
        using var fx = new EffectsFixture();
        var landings = 0;
        double? ended = null;
        var called = Now;

        fx.Effect.PlayEffect(From, To, 1f, amount, () => landings++, () => ended = Now);
        fx.Host.RunSeconds(2);

        Assert.Equal((0, 0), (fx.Flying, landings));
        Assert.InRange(ended!.Value - called, 1.5 - 1e-6, 1.5 + Frame + 1e-6);
    }

    [Fact]
    public void Icons_come_back_from_the_pool_so_later_bursts_make_none()
    {
        // The icons exist before the first burst, so the set taken here is the complete stock that
        // later bursts should reuse.
        using var fx = new EffectsFixture(prewarm: 20);
        Assert.Equal(20, fx.Waiting);
        var made = fx.Icons();

        for (var burst = 0; burst < 3; burst++)
        {
            fx.Effect.PlayEffect(From, To, 0.5f, 20, null, null);
            // A 0.5 s flight ends at 1.0 s, so after 1.1 s the icons are back in the pool before
            // the next burst needs them.
            fx.Host.RunSeconds(1.1);
        }
        fx.Effect.PlayEffect(From, To, 0.5f, 20, null, null);
        var flying = fx.Icons().Where(i => i.GameObject.ActiveSelf).ToList();

        Assert.Equal(20, flying.Count);
        Assert.Equal(made.ToHashSet(), fx.Icons().ToHashSet());
        // A reused icon must start upright, without a rotation left over from its earlier flight.
        Assert.All(flying, i => Assert.Equal(0f, i.Transform.Rotation));
    }

    [Fact]
    public void Icons_of_a_replaced_burst_are_returned_too()
    {
        using var fx = new EffectsFixture();
        fx.Effect.PlayEffect(From, To, 1f, 20, null, null);
        fx.Host.RunSeconds(0.5);
        // The first 20 are still flying, so the pool has to supply 20 more. All 40 are waiting at
        // the end, which shows that replacing a burst loses no icons.
        fx.Effect.PlayEffect(From, To, 1f, 20, null, null);
        fx.Host.RunSeconds(2);

        Assert.Equal((0, 40), (fx.Flying, fx.Waiting));
    }

    /// <summary>
    /// The rows cover above the cap, exactly at it, below it, zero, and a negative payment, which
    /// gives 0 rather than a negative count.
    /// </summary>
    [Theory]
    [InlineData(25, 20)]
    [InlineData(20, 20)]
    [InlineData(7, 7)]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    public void Icon_count_is_the_payment_capped_at_twenty(long coins, int icons) =>
        Assert.Equal(icons, ClaimResourceEffect.IconCountFor(coins));

    [Fact]
    public void Paying_25_coins_flies_20_and_the_counter_ends_25_higher()
    {
        using var fx = new EffectsFixture();
        // Taken from the counter's present value, so the final "125" means it started at 100. The
        // full 25 is counted although only 20 icons fly.
        var balance = long.Parse(fx.Counter.Value) + 25;
        var landings = 0;
        var done = false;

        // Delayed by the flight time, so the number starts to rise when the icons land.
        fx.Counter.CountTo(balance, 1f).SetDelay(1f);
        fx.Effect.PlayEffect(From, To, 1f, ClaimResourceEffect.IconCountFor(25), () => landings++, () => done = true);
        Assert.Equal(20, fx.Flying);
        fx.Host.RunUntil(() => done, 120);
        Assert.Equal(20, landings);
        // The count runs from 1 s to 2 s, past the end of the burst.
        fx.Host.RunSeconds(0.55);

        Assert.Equal("125", fx.Counter.Value);
    }

    [Fact]
    public void Without_a_template_it_logs_and_still_ends()
    {
        using var fx = new EffectsFixture();
        using var log = Log.Capture();
        // Removed after the fixture is built, so PlayEffect itself meets the missing template. It
        // logs an error and skips the icons but keeps the timed end, which 1.6 s is long enough to
        // reach.
        fx.Effect.resourceTemplate = null;
        var ended = false;

        fx.Effect.PlayEffect(From, To, 1f, 5, null, () => ended = true);
        fx.Host.RunSeconds(1.6);

        Assert.True(ended);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "ClaimResourceEffect on 'claimResourceEffect': no resourceTemplate is set; no icons fly.");
    }
}
