/*
 * Checks a weighted draw that sets the drawn index's weight to zero and shares it out among the
 * others, so a result does not come twice running and one that waits grows likelier. Scripted
 * uniform numbers pin single draws, Rebalance and Pick are called directly to test the edges, and
 * a seeded run of 3000 draws checks the long-term behaviour.
 */
using Brasswork.Game.Ranges;

namespace Brasswork.Game.Tests.Ranges;

public sealed class PseudoRandomTests
{
    /// <summary>
    /// Weights start at 1, and the uniform number is scaled by their sum. With four results, 0.1
    /// gives 0.4 and index 0, whose weight goes out in thirds. Then 0.5 gives 2, which falls
    /// between 4/3 and 8/3, so index 2 is drawn and hands 4/9 to each of the others. A single
    /// result has nobody to give to and is drawn again at weight zero.
    /// </summary>
    public static TheoryData<int, double[], int[], float[]> Draws => new()
    {
        // results, uniform draws, indices drawn, weights after the last draw
        { 3, [0.5], [1], [1.5f, 0f, 1.5f] },
        { 4, [0.1], [0], [0f, 4f / 3, 4f / 3, 4f / 3] },
        { 4, [0.1, 0.5], [0, 2], [4f / 9, 16f / 9, 0f, 16f / 9] },
        { 1, [0.3, 0.9], [0, 0], [0f] },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void Each_draw_hands_the_drawn_weight_out_to_the_others(int n, double[] uniforms, int[] expected, float[] weights)
    {
        var draw = new PseudoRandom(n, new ScriptedRandom(uniforms));

        var got = uniforms.Select(_ => draw.Next).ToArray();

        Assert.Equal(expected, got);
        Assert.Equal(weights, draw.p, (a, b) => MathF.Abs(a - b) < 1e-5f);
    }

    [Fact]
    public void After_drawing_the_middle_of_three_only_the_ends_can_come_next()
    {
        var draw = new PseudoRandom(3);
        draw.Rebalance(1);

        // Steps through the total weight of 3 in hundredths, both ends included.
        var reachable = Enumerable.Range(0, 301).Select(i => draw.Pick(i / 100f)).Distinct().Order();

        Assert.Equal([0, 2], reachable);
    }

    [Fact]
    public void The_very_top_of_the_range_takes_the_last_index_even_when_it_was_just_drawn()
    {
        var draw = new PseudoRandom(3);
        draw.Rebalance(2);

        Assert.Equal(2, draw.Pick(draw.pSum));
    }

    [Fact]
    public void A_long_run_never_repeats_a_result_at_once_and_favours_the_ones_that_waited()
    {
        var draw = new PseudoRandom(5, new Random(3));
        int last = draw.Next, repeats = 0;
        var gaps = new List<int>();
        var seen = new int[5];
        for (int k = 1; k < 3000; k++)
        {
            int i = draw.Next;
            if (i == last) repeats++;
            gaps.Add(k - seen[i]);
            seen[i] = k;
            last = i;
        }

        Assert.Equal(0, repeats);
        // Sharing only moves weight around, so the sum must stay at 5 apart from rounding.
        Assert.InRange(draw.p.Sum(), 4.999f, 5.001f);
        // A fair die of five would leave a result out for 15 draws or more now and then; this one never does.
        Assert.True(gaps.Max() < 15, $"longest wait {gaps.Max()} draws");
    }

    [Fact]
    public void No_results_is_reported_and_draws_from_index_zero()
    {
        using var logs = Brasswork.Engine.CaptureLogSink.Attach();

        var draw = new PseudoRandom(0);

        Assert.Equal(0, draw.Next);
        Assert.True(logs.Contains("PseudoRandom: 0 results"));
    }
}
