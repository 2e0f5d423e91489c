/*
 * Keeps running frame figures and paints them, with collider outlines, over the finished picture.
 * AfterTick measures the time and the allocation since its previous call, so it has to run once
 * per frame, on the same thread each time; it does so whether or not the overlay is visible. Draw
 * only reads those figures, and opens and closes the renderer's shared batch itself, so that batch
 * must not be open when it is called.
 */
using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Rendering;

/// <summary>F3: frames per second, frame time, draw calls, bytes allocated per frame, colliders and the names under the pointer.</summary>
public sealed class DebugOverlay
{
    private readonly GraphicsDevice device;
    private readonly SceneRenderer renderer;
    private readonly Fonts fonts;
    private readonly StringBuilder text = new();
    private readonly List<BoxCollider> colliders = new();
    private long lastAllocated;
    private double frameMs, fps;
    private long bytesPerFrame;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private double lastTick;

    public DebugOverlay(GraphicsDevice device, SceneRenderer renderer, Fonts fonts)
    {
        this.device = device;
        this.renderer = renderer;
        this.fonts = fonts;
    }

    public bool Visible { get; set; }

    public void AfterTick()
    {
        double now = clock.Elapsed.TotalMilliseconds;
        double dt = now - lastTick;
        lastTick = now;
        // A moving average that starts at zero: with steady 16 ms frames it reads 1.6 after one
        // tick and 3.04 after two, so fps starts far too high and settles over some dozens of
        // ticks.
        frameMs = frameMs * 0.9 + dt * 0.1;
        fps = frameMs > 0 ? 1000.0 / frameMs : 0;
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        // The first call has no earlier reading, so it reports everything the thread has allocated
        // so far.
        bytesPerFrame = alloc - lastAllocated;
        lastAllocated = alloc;
    }

    public void Draw(Runtime runtime)
    {
        if (!Visible) return;
        var batch = renderer.Batch;
        var white = renderer.Atlas.White;
        var cam = runtime.MainCamera;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
        var under = new List<string>();
        // Without a camera the outlines and names are left out, but the text panel is still drawn.
        if (cam != null)
        {
            colliders.Clear();
            runtime.Objects.FindAll(colliders);
            var pointer = cam.ScreenToWorldPoint(runtime.Input.position);
            foreach (var c in colliders)
            {
                if (!c.IsActiveAndEnabled) continue;
                var b = c.bounds;
                // World y grows upwards and screen y downwards, so the top left corner takes max.Y
                // and the bottom right min.Y; this keeps the rectangle's height positive.
                var a = cam.WorldToScreenPoint(new System.Numerics.Vector3(b.min.X, b.max.Y, 0));
                var z = cam.WorldToScreenPoint(new System.Numerics.Vector3(b.max.X, b.min.Y, 0));
                var rect = new Rectangle((int)a.X, (int)a.Y, (int)(z.X - a.X), (int)(z.Y - a.Y));
                Outline(batch, white, rect, new Color(0, 255, 128));
                if (b.Contains(pointer)) under.Add(c.gameObject.Path);
            }
        }
        text.Clear();
        // The deferred batch submits nothing before End, so the draw count read here leaves out
        // the overlay's own draws.
        text.Append($"{fps:0} fps  {frameMs:0.0} ms  draws {device.Metrics.DrawCount}  sprites {renderer.LastSpriteCount}  alloc {bytesPerFrame} B/frame\n");
        text.Append($"scene \"{runtime.ActiveSceneName}\"  time scale {runtime.Clock.timeScale:0.##}\n");
        foreach (var n in under) text.Append(n).Append('\n');
        var font = fonts.Get("body", 20);
        var s = text.ToString();
        var size = font.MeasureString(s);
        // Drawn before the text to lie under it. Text 300 wide gets a panel 312 wide from x 4,
        // leaving 6 pixels on either side of the text at x 10.
        batch.Draw(white, new Rectangle(4, 4, (int)size.X + 12, (int)size.Y + 8), new Color(0, 0, 0, 170));
        font.DrawText(batch, s, new Vector2(10, 8), Color.White);
        batch.End();
    }

    private static void Outline(SpriteBatch batch, Texture2D white, Rectangle r, Color c)
    {
        // The four bars lie inside the rectangle, hence the 2 taken off Bottom and Right.
        batch.Draw(white, new Rectangle(r.X, r.Y, r.Width, 2), c);
        batch.Draw(white, new Rectangle(r.X, r.Bottom - 2, r.Width, 2), c);
        batch.Draw(white, new Rectangle(r.X, r.Y, 2, r.Height), c);
        batch.Draw(white, new Rectangle(r.Right - 2, r.Y, 2, r.Height), c);
    }
}
