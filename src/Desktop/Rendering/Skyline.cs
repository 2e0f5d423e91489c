namespace SprinkleStreet.Desktop.Rendering;

/// <summary>
/// Where rectangles go on an atlas page: the page's filled outline seen from below (its skyline), and
/// each new rectangle put where its top lands highest, the leftmost such place first. Short sprites
/// fill the room beside tall ones instead of wasting a whole shelf's height, so a page holds more.
/// </summary>
internal sealed class Skyline
{
    private readonly int width, height;
    // The skyline as runs of equal height, left to right, covering the page's width.
    private readonly List<(int x, int y, int w)> runs = new();

    public Skyline(int width, int height)
    {
        this.width = width;
        this.height = height;
        runs.Add((0, 0, width));
    }

    private Skyline(Skyline other)
    {
        width = other.width;
        height = other.height;
        runs.AddRange(other.runs);
        Bottom = other.Bottom;
    }

    /// <summary>The lowest row anything placed reaches (exclusive).</summary>
    public int Bottom { get; private set; }

    public Skyline Copy() => new(this);

    /// <summary>Places a w × h rectangle; false (and nothing changed) when it fits nowhere on the page.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > width || h > height) return false;
        int best = -1, bestY = int.MaxValue;
        for (int i = 0; i < runs.Count; i++)
        {
            int left = runs[i].x;
            if (left + w > width) break;
            // The rectangle rests on the highest run it spans.
            int top = 0;
            for (int j = i, covered = 0; covered < w; j++)
            {
                top = Math.Max(top, runs[j].y);
                covered = runs[j].x + runs[j].w - left;
            }
            if (top + h <= height && top < bestY) { best = i; bestY = top; }
        }
        if (best < 0) return false;
        x = runs[best].x;
        y = bestY;
        Raise(x, w, y + h);
        Bottom = Math.Max(Bottom, y + h);
        return true;
    }

    /// <summary>Sets the skyline to <paramref name="top"/> over [x, x + w).</summary>
    private void Raise(int x, int w, int top)
    {
        int end = x + w;
        var kept = new List<(int x, int y, int w)>(runs.Count + 2);
        foreach (var r in runs)
        {
            int rEnd = r.x + r.w;
            if (rEnd <= x || r.x >= end) { kept.Add(r); continue; }
            if (r.x < x) kept.Add((r.x, r.y, x - r.x));
            if (r.x <= x) kept.Add((x, top, w));
            if (rEnd > end) kept.Add((end, r.y, rEnd - end));
        }
        // Neighbours of one height become one run.
        runs.Clear();
        foreach (var r in kept)
        {
            if (runs.Count > 0 && runs[^1].y == r.y) runs[^1] = (runs[^1].x, r.y, runs[^1].w + r.w);
            else runs.Add(r);
        }
    }
}
