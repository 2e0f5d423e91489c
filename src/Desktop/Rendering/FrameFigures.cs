using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Rendering;

/// <summary>
/// Draw calls and quads of every frame drawn in a scene, summed so that a scene's end can say what
/// drawing it cost (mean and most in one frame). No allocation per frame.
/// </summary>
public sealed class FrameFigures
{
    private long frames, draws, quads, kept;
    private long maxDraws;
    private readonly System.Diagnostics.Stopwatch since = System.Diagnostics.Stopwatch.StartNew();

    public long Frames => frames;
    /// <summary>Frames that would have looked as the one on the screen, so were not drawn again.</summary>
    public long Kept => kept;
    public double MeanDraws => frames == 0 ? 0 : draws / (double)frames;
    public long MaxDraws => maxDraws;
    public double MeanQuads => frames == 0 ? 0 : quads / (double)frames;

    public void Add(long drawCalls, int quadCount)
    {
        frames++;
        draws += drawCalls;
        quads += quadCount;
        if (drawCalls > maxDraws) maxDraws = drawCalls;
    }

    public void AddKept() => kept++;

    /// <summary>The figures as one line, then counting starts again.</summary>
    public string Take(string scene)
    {
        double seconds = since.Elapsed.TotalSeconds;
        var line = FormattableString.Invariant($"Drawn \"{scene}\": {frames} frames in {seconds:0.0} s ({(seconds > 0 ? frames / seconds : 0):0.0} a second), draw calls {MeanDraws:0.00} a frame (at most {maxDraws}), {MeanQuads:0} quads a frame; {kept} frames kept as shown, not drawn again.");
        frames = draws = quads = maxDraws = kept = 0;
        since.Restart();
        return line;
    }
}
