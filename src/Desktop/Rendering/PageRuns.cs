namespace SprinkleStreet.Desktop.Rendering;

/// <summary>
/// Puts a frame's quads into runs of one page each, in an order that draws the same picture: a quad may
/// join an earlier run of its page only when it touches none of the quads drawn between (so what lies
/// under it stays under it). Flat colours take any page and join the last run. Each run is one draw call.
/// Nothing is allocated per frame once the arrays have grown to the frame's size.
/// </summary>
public sealed class PageRuns
{
    /// <summary>The page of a quad that can be drawn from any page (a flat colour from the white block).</summary>
    public const int AnyPage = -1;

    /// <summary>Most quads compared while looking for an earlier run: past that, a quad starts a run of its own.</summary>
    private const int LookBudget = 192;

    private struct Box { public float x0, y0, x1, y1; }

    private struct Run
    {
        public int page;
        public int first, last;
        public Box bounds;
    }

    private Box[] boxes = new Box[512];
    private int[] next = new int[512];
    private Run[] runs = new Run[32];
    private int count, runCount;

    public int Count => count;
    public int RunCount => runCount;

    public void Clear()
    {
        count = 0;
        runCount = 0;
    }

    /// <summary>Adds the next quad in drawing order, with its bounds on screen; returns its index.</summary>
    public int Add(int page, float x0, float y0, float x1, float y1)
    {
        if (count == boxes.Length)
        {
            Array.Resize(ref boxes, count * 2);
            Array.Resize(ref next, count * 2);
        }
        int q = count++;
        var box = new Box { x0 = x0, y0 = y0, x1 = x1, y1 = y1 };
        boxes[q] = box;
        next[q] = -1;
        int into = runCount > 0 ? Place(page, box) : -1;
        if (into < 0)
        {
            if (runCount == runs.Length) Array.Resize(ref runs, runCount * 2);
            into = runCount++;
            runs[into] = new Run { page = page, first = q, last = q, bounds = box };
            return q;
        }
        ref var run = ref runs[into];
        if (run.page == AnyPage) run.page = page;
        next[run.last] = q;
        run.last = q;
        run.bounds = Union(run.bounds, box);
        return q;
    }

    /// <summary>The run a quad can join, looking back from the last; -1 when it must start a new one.</summary>
    private int Place(int page, Box box)
    {
        int last = runCount - 1;
        if (Fits(runs[last].page, page)) return last;
        int budget = LookBudget;
        int found = -1;
        for (int r = last; r >= 0; r--)
        {
            // Everything drawn from run r on would end up over the quad: it may touch none of it.
            if (Fits(runs[r].page, page) && page != AnyPage) { found = r; break; }
            if (!Overlaps(runs[r].bounds, box)) continue;
            for (int q = runs[r].first; q >= 0; q = next[q])
            {
                if (--budget < 0 || Overlaps(boxes[q], box)) return -1;
            }
        }
        return found;
    }

    private static bool Fits(int runPage, int page) => runPage == page || runPage == AnyPage || page == AnyPage;

    private static bool Overlaps(in Box a, in Box b) => a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1;

    private static Box Union(in Box a, in Box b) => new()
    {
        x0 = MathF.Min(a.x0, b.x0), y0 = MathF.Min(a.y0, b.y0),
        x1 = MathF.Max(a.x1, b.x1), y1 = MathF.Max(a.y1, b.y1),
    };

    /// <summary>The page of run r (<see cref="AnyPage"/> when it holds flat colours only).</summary>
    public int PageOf(int run) => runs[run].page;

    /// <summary>The first quad of run r; the next of each quad by <see cref="Next"/>, -1 after the last.</summary>
    public int FirstOf(int run) => runs[run].first;

    public int Next(int quad) => next[quad];
}
