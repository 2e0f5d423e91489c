using System.Diagnostics;
using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Bench;

/// <summary>
/// Loose pieces under physics: a bowl of 24 flour pieces, filled again and dragged fast back and forth
/// by the pointer, so the pieces stay awake and the solver works every step. Printed as one row of the
/// runtime table.
/// </summary>
public static class PiecesBench
{
    private const int Pieces = 24;

    public static void Run()
    {
        const int warmupRounds = 2, measuredRounds = 10, framesPerRound = 600;
        var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var bowl = new SceneObject("bowl") { localPosition = new Vector3(0, 1, 0) };
        Wall(bowl, "bottom", new Vector3(0, -1, 0), new Vector2(4, 0.4f));
        Wall(bowl, "left", new Vector3(-2, 0.2f, 0), new Vector2(0.4f, 2.8f));
        Wall(bowl, "right", new Vector3(2, 0.2f, 0), new Vector2(0.4f, 2.8f));
        var inside = new SceneObject("inside");
        inside.SetParent(bowl);
        var pieces = new SceneObject[Pieces];
        for (int i = 0; i < Pieces; i++)
        {
            pieces[i] = new SceneObject("flour" + i);
            pieces[i].AddComponent(new PhysicsBody());
            pieces[i].AddComponent(new BoxCollider { size = new Vector2(0.3f, 0.3f) });
            pieces[i].SetParent(inside);
        }
        host.Runtime.LoadObjects("pieces", new[] { bowl });

        for (int r = 0; r < warmupRounds; r++) Round(host.Runtime, bowl, pieces, framesPerRound);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        sw.Start();
        for (int r = 0; r < measuredRounds; r++) Round(host.Runtime, bowl, pieces, framesPerRound);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int gcs = GC.CollectionCount(0) - gcBefore;
        int frames = measuredRounds * framesPerRound;
        Console.WriteLine($"{"physics: 24 pieces in a dragged bowl",-40}{frames,6}  {sw.Elapsed.TotalMicroseconds / frames,13:0.00}  {bytes / (double)frames,11:0.00}  {gcs,8}");
    }

    private static void Wall(SceneObject bowl, string name, Vector3 at, Vector2 size)
    {
        var wall = new SceneObject(name) { localPosition = at };
        wall.AddComponent(new BoxCollider { size = size });
        wall.SetParent(bowl);
    }

    /// <summary>The pieces drop in again and settle for a third of the round, then ride a fast drag.</summary>
    private static void Round(Runtime rt, SceneObject bowl, SceneObject[] pieces, int frames)
    {
        bowl.position = new Vector3(0, 1, 0);
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i].localPosition = new Vector3(-1.4f + (i % 8) * 0.4f, 0.2f + (i / 8) * 0.35f, 0);
            pieces[i].localRotation = 0;
            pieces[i].GetComponent<PhysicsBody>()!.velocity = Vector2.Zero;
        }
        for (int f = 0; f < frames; f++)
        {
            if (f >= frames / 3) bowl.position = new Vector3(MathF.Sin(f * 0.35f) * 6f, 1 + MathF.Sin(f * 0.5f) * 2.5f, 0);
            rt.Tick(1f / 60f);
        }
    }
}
