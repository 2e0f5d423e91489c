/*
 * Feeds lists of quads to PageRuns and reads back its runs, each a chain of quad indices drawn
 * with one page. Group does this for every test: it clears, adds the quads in drawing order, then
 * walks the runs. The fixed cases pin exact run counts and orders, while the random frames compare
 * each pair of quads to see that no overlap was reordered.
 */
namespace SprinkleStreet.Tests.Desktop;

using SprinkleStreet.Desktop.Rendering;

/// <summary>
/// Grouping a frame's quads by page: fewer draw calls, the same picture. Whatever overlaps keeps its
/// order; only quads that touch nothing in between move to an earlier run of their page.
/// </summary>
public class PageRunsTests
{
    private const int Any = PageRuns.AnyPage;

    /// <summary>A quad: its page and its box on screen.</summary>
    public readonly record struct Q(int page, float x0, float y0, float x1, float y1);

    /// <summary>
    /// Indices follow the order of the Add calls. Pages are read only after the last Add, because a
    /// run of flat colours can still get its page from a later quad.
    /// </summary>
    private static (int runs, List<int> order, List<int> pages) Group(PageRuns g, IReadOnlyList<Q> quads)
    {
        g.Clear();
        foreach (var q in quads) g.Add(q.page, q.x0, q.y0, q.x1, q.y1);
        var order = new List<int>();
        var pages = new List<int>();
        for (int r = 0; r < g.RunCount; r++)
        {
            pages.Add(g.PageOf(r));
            // A run is a linked chain: FirstOf gives its head, and a negative index ends it.
            for (int q = g.FirstOf(r); q >= 0; q = g.Next(q)) order.Add(q);
        }
        return (g.RunCount, order, pages);
    }

    // A stage in miniature: the backdrop (flat), the background from page 0, then sprites and text.
    private static readonly Q Backdrop = new(Any, 0, 0, 100, 100);
    /// <summary>
    /// It covers the whole stage, so every later quad in these cases overlaps it and must come
    /// after it.
    /// </summary>
    private static readonly Q Background = new(0, 0, 0, 100, 100);

    /// <summary>
    /// The number is the expected count of runs, the last array the quad indices in drawn order. In
    /// "pages apart", quad 3 (page 1) touches nothing in quad 2's run, so it joins quad 1: 0, 1, 3,
    /// 2, 4 in three runs. In the next case quad 3 starts at 18 and quad 2 ends at 25, so they
    /// overlap and quad 3 needs a fourth run.
    /// </summary>
    public static TheoryData<string, Q[], int, int[]> Cases => new()
    {
        { "one page: one run in drawing order", new[] { Backdrop, Background, new Q(0, 10, 10, 20, 20), new Q(0, 15, 15, 30, 30) }, 1, new[] { 0, 1, 2, 3 } },
        { "pages apart on screen: each page once", new[] { Background, new Q(1, 10, 10, 20, 20), new Q(2, 40, 10, 50, 20), new Q(1, 70, 10, 80, 20), new Q(2, 10, 60, 20, 70) }, 3, new[] { 0, 1, 3, 2, 4 } },
        { "a sprite over one of another page stays over it", new[] { Background, new Q(1, 10, 10, 20, 20), new Q(2, 15, 15, 25, 25), new Q(1, 18, 18, 30, 30) }, 4, new[] { 0, 1, 2, 3 } },
        { "a sprite may pass quads it does not touch but stops at one it does", new[] { Background, new Q(1, 10, 10, 20, 20), new Q(2, 60, 60, 70, 70), new Q(3, 40, 40, 65, 65), new Q(1, 62, 62, 69, 69) }, 5, new[] { 0, 1, 2, 3, 4 } },
        { "flat colours join the last run, whatever its page", new[] { Backdrop, Background, new Q(1, 10, 10, 20, 20), new Q(Any, 0, 0, 3, 100), new Q(Any, 97, 0, 100, 100) }, 2, new[] { 0, 1, 2, 3, 4 } },
        { "a fader over everything is drawn last", new[] { Background, new Q(1, 10, 10, 20, 20), new Q(Any, 0, 0, 100, 100), new Q(0, 50, 50, 60, 60) }, 3, new[] { 0, 1, 2, 3 } },
        { "a frame of flat colours only", new[] { Backdrop, new Q(Any, 0, 0, 3, 100) }, 1, new[] { 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Quads_are_grouped_without_changing_what_lies_over_what(string what, Q[] quads, int runs, int[] order)
    {
        var (gotRuns, gotOrder, _) = Group(new PageRuns(), quads);
        Assert.True(runs == gotRuns, $"{what}: {gotRuns} runs");
        Assert.Equal(order, gotOrder);
    }

    [Fact]
    public void A_run_of_flat_colours_takes_the_page_of_the_first_sprite_that_joins_it()
    {
        // The backdrop opens a run with no page of its own, and the page 3 quad gives it one. The
        // page 5 quad has the same box as that quad, so it must start a second run.
        var (_, _, pages) = Group(new PageRuns(), new[] { Backdrop, new Q(3, 10, 10, 20, 20), new Q(5, 10, 10, 20, 20) });
        Assert.Equal(new[] { 3, 5 }, pages);
    }

    [Fact]
    public void Random_frames_keep_the_order_of_every_overlapping_pair_and_draw_every_quad_once()
    {
        // The fixed seed repeats the same frames, so a reported frame number can be found again.
        var random = new Random(8);
        var g = new PageRuns(); // one grouping reused frame after frame, as the renderer does
        for (int frame = 0; frame < 300; frame++)
        {
            int n = random.Next(1, 400);
            var quads = new Q[n];
            for (int i = 0; i < n; i++)
            {
                float x = random.NextSingle() * 1000, y = random.NextSingle() * 600;
                // About one quad in four may be up to 600 wide and the rest stay under 60, which
                // mixes long overlaps with quads that are free to move.
                float w = random.Next(4) == 0 ? random.NextSingle() * 600 : random.NextSingle() * 60;
                float h = random.NextSingle() * 80;
                quads[i] = new Q(random.Next(6) - 1, x, y, x + w, y + h);
            }
            var (_, order, _) = Group(g, quads);
            // Sorted, the drawn indices must be exactly 0 to n - 1, which rules out both a lost
            // quad and a repeated one. The table below relies on this.
            Assert.Equal(Enumerable.Range(0, n), order.Order());
            // The inverse of order: at[quad] is the quad's place in the drawing. For the order 0,
            // 1, 3, 2, 4, at[3] is 2 and at[2] is 3.
            var at = new int[n];
            for (int i = 0; i < n; i++) at[order[i]] = i;
            for (int a = 0; a < n; a++)
                for (int b = a + 1; b < n; b++)
                {
                    var p = quads[a]; var q = quads[b];
                    // The comparisons are strict, so boxes that only share an edge do not overlap
                    // and may be drawn either way round.
                    bool overlap = p.x0 < q.x1 && q.x0 < p.x1 && p.y0 < q.y1 && q.y0 < p.y1;
                    if (overlap && at[a] > at[b]) Assert.Fail($"frame {frame}: quad {b} overlaps quad {a} but is drawn before it");
                }
        }
    }
}
