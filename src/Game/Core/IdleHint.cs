using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// The idle hint: when the child has made no progress for <see cref="IdleSeconds"/>, a friendly ghost
/// hand shows the next thing to do, taken from the game's answer to "what now?" (<see cref="WhatNow"/>).
/// It presses what is to be tapped, presses and holds what is to be held, or carries a faint copy of the
/// item from the item to its target and lets go; then it rests and shows again every few seconds until
/// the child acts, resting longer each time once it has shown a few times unanswered (a screen left
/// alone holds still, and costs the machine next to nothing). Progress is the answer changing, or a press landing. The hand only draws: it takes no
/// step and catches no press. Where a thing is to be carried, its target glows softly all the time, not
/// only while the thing is carried. A tap on something the game cannot take now gets an answer too
/// (see <see cref="OnUnwantedTap"/>).
/// </summary>
/// <remarks>
/// One hint lives on its own object kept across loads, made by <see cref="Install"/> when the game
/// boots, so it runs in the window and headless alike. It draws in the overlay pass; over a card of the
/// top layer it draws above that card. It asks the answer every frame into lists it keeps, and draws
/// from sizes it has looked up once: nothing is made per frame. With --verbose each showing writes
/// "idle hint: scene: thing" (with " -> target" for a carry).
/// </remarks>
public sealed partial class IdleHint : Script
{
    public const string ObjectName = "IdleHint";
    public const string Prefix = "idle hint: ";
    public const string HandSprite = "shared/ghost_hand";
    public const string GlowSprite = "shared/target_glow";
    public const string NotYetClip = "shared/not_yet";

    /// <summary>Seconds without progress before the hand first shows.</summary>
    public const float IdleSeconds = 2.5f;
    /// <summary>Seconds the hand rests between two showings.</summary>
    public const float RestSeconds = 2.5f;
    /// <summary>
    /// Showings that rest <see cref="RestSeconds"/>; left alone longer, the hand calms down: each rest
    /// after these is twice the one before, up to <see cref="LongestRest"/>: still every few seconds for a
    /// child who is looking, and a screen nobody plays holds still most of the time. Any progress brings
    /// the quick pace back.
    /// </summary>
    public const int QuickShowings = 3;
    public const float LongestRest = 5f;
    /// <summary>How long one showing of a tap (or a hold) lasts.</summary>
    public const float TapShowSeconds = 1.4f;
    /// <summary>How long one showing of a carry lasts.</summary>
    public const float CarryShowSeconds = 2.0f;

    /// <summary>Overlay depth of the hand: in front of the scene's own overlay draws, behind the screen fader.</summary>
    public const int HandDepth = -900;

    /// <summary>The hand picture's size in pixels at the 1700 × 960 reference, and where its fingertip is in it (share of its size).</summary>
    private static readonly Vector2 HandSize = new(140, 158);
    private static readonly Vector2 Fingertip = new(46f / 160f, 22f / 180f);

    private readonly WhatNow whatNow = new();
    private List<Touchable> now = new(), before = new();
    private int nowOrder = int.MinValue;
    private int seenLoad = -1;

    /// <summary>Seconds since the last progress.</summary>
    private float idle;
    /// <summary>Seconds into the current showing; below zero while none shows.</summary>
    private float showing = -1;
    private float showLength;
    /// <summary>The thing being shown.</summary>
    private Touchable shown;
    /// <summary>The next showing starts without waiting (a tap that could not be taken asked for it).</summary>
    private bool showSoon;
    /// <summary>Showings since the last progress.</summary>
    private int unanswered;
    private float glowClock;
    /// <summary>The target of the thing a finger took from the answer, glowing while the finger holds it.</summary>
    private SceneObject? heldTarget;

    // Looked up once per sprite id, then kept: the content's own lookup builds a key string.
    private readonly Dictionary<string, Vector2> spriteSizes = new(StringComparer.Ordinal);
    // One line per scene, thing and target, made at its first showing and reused after.
    private readonly Dictionary<(string scene, string thing, string? target), string> lines = new();

    /// <summary>The pieces of the faint copy of the carried item, taken when a carry's showing starts.</summary>
    private readonly GhostPiece[] ghost = new GhostPiece[MaxGhostPieces];
    private int ghostCount;
    private const int MaxGhostPieces = 24;

    private struct GhostPiece
    {
        public string sprite;
        public Vector2 offset, size;
        public Color4 color;
        /// <summary>How the piece stands: turned (radians, clockwise on the screen) and mirrored, as the item shows it.</summary>
        public float rotation;
        public bool flipX, flipY;
    }

    /// <summary>The hint of a runtime, if one is installed.</summary>
    public static IdleHint? Of(Runtime runtime) => runtime.Objects.FindFirst<IdleHint>();

    /// <summary>
    /// Makes the hint on its own object kept across loads, once per runtime; a second call returns the
    /// one there is.
    /// </summary>
    public static IdleHint Install(Runtime runtime)
    {
        if (Of(runtime) is { } there) return there;
        var obj = new SceneObject(ObjectName);
        var hint = new IdleHint();
        obj.AddComponent(hint);
        obj.AddComponent(new SoundSource());
        runtime.Objects.Attach(obj);
        runtime.Objects.KeepAcrossLoads(obj);
        return hint;
    }

    /// <summary>
    /// The hand shows the first thing of the answer in this frame's hint, not after the idle wait, even
    /// though a press has just landed (a card closed and the screen's main button came back).
    /// </summary>
    public void ShowSoon() => soonAsked = true;
    private bool soonAsked;

    /// <summary>A showing is on now (the hand moves).</summary>
    public bool IsShowing => showing >= 0;

    /// <summary>What the hand shows now, if it shows.</summary>
    public Touchable? Shown => showing >= 0 ? shown : null;

    /// <summary>Seconds since the last progress, as the hint counts them.</summary>
    public float IdleFor => idle;

    /// <summary>How many showings have started since the hint was made.</summary>
    public int Showings { get; private set; }

    /// <summary>Where the hand's fingertip is on the screen now, while it shows.</summary>
    public Vector2 FingertipOnScreen { get; private set; }

    /// <summary>Where the faint copy of the carried item stands on the screen now, while a carry shows (its centre).</summary>
    public Vector2? GhostOnScreen { get; private set; }

    public override void Awake()
    {
        // Read once here, so that the first "not yet" reads no file inside a frame.
        notYet = Runtime.Content.GetClip(NotYetClip);
        if (notYet != null) Runtime.Audio.Preload(notYet);
    }

    public override void LateUpdate()
    {
        float dt = Runtime.Clock.unscaledDeltaTime;
        glowClock += dt;
        (now, before) = (before, now);
        nowOrder = whatNow.Collect(Runtime, now);
        var input = Runtime.Input;

        bool progress = seenLoad != Runtime.SceneLoadCount || !Same(now, before);
        seenLoad = Runtime.SceneLoadCount;
        // The target of the thing a finger takes keeps glowing while it is carried (the stage's answer
        // goes quiet while its hands are full), and goes out when the finger lets go.
        if (input.rawPressed) heldTarget = DragTargetUnder(input.pressPosition);
        else if (!input.rawHeld) heldTarget = null;
        if (input.rawPressed)
        {
            // A press the stage answered with "not yet" itself is answered once.
            if (!answeredByStage)
            {
                if (!progress && IsUnwanted(input.pressPosition)) OnUnwantedTap();
                else showSoon = false;
            }
            progress = true;
        }
        // A finger kept down is the child at work (holding the pedal, stirring).
        if (input.rawHeld) progress = true;
        answeredByStage = false;
        StepWobble(dt);
        if (soonAsked) { soonAsked = false; showSoon = true; }

        if (progress) { idle = 0; unanswered = 0; StopShowing(); }
        else idle += dt;
        // Nothing to show, or a grown-ups' page: the hand stays away.
        if (now.Count == 0 || whatNow.Winner is { ForChildren: false }) { StopShowing(); return; }

        if (showing >= 0)
        {
            showing += dt;
            if (showing >= showLength) { showing = -1; idle = IdleSeconds - RestAfter(unanswered); }
            else { Place(); return; }
        }
        if (idle >= IdleSeconds || (showSoon && !input.rawHeld)) StartShowing();
    }

    /// <summary>How long the hand rests after the <paramref name="shown"/>-th showing without progress.</summary>
    public static float RestAfter(int shown) =>
        shown < QuickShowings ? RestSeconds : MathF.Min(RestSeconds * MathF.Pow(2, shown - QuickShowings + 1), LongestRest);

    private void StopShowing()
    {
        showing = -1;
        GhostOnScreen = null;
    }

    /// <summary>Starts a showing of the first thing of the answer: a fresh line in the log, the hand at its start.</summary>
    private void StartShowing()
    {
        showSoon = false;
        shown = now[0];
        showLength = shown.Kind == TouchKind.Drag && shown.Target != null ? CarryShowSeconds : TapShowSeconds;
        showing = 0;
        idle = IdleSeconds;
        Showings++;
        unanswered++;
        if (shown.Kind == TouchKind.Drag) TakeGhost(shown.Thing);
        else ghostCount = 0;
        Runtime.Log.Debug(LineFor(Runtime.ActiveSceneName, shown));
        Place();
    }

    /// <summary>"idle hint: scene: thing -> target" for a carry, "idle hint: scene: thing" otherwise; made once and kept.</summary>
    private string LineFor(string scene, in Touchable t)
    {
        var key = (scene, t.Thing.name, t.Target?.name);
        if (!lines.TryGetValue(key, out var line))
        {
            line = Line(scene, t);
            if (lines.Count > 256) lines.Clear();
            lines[key] = line;
        }
        return line;
    }

    /// <summary>The log line of one showing.</summary>
    public static string Line(string scene, in Touchable t) =>
        t.Target is { } target ? $"{Prefix}{scene}: {t.Thing.name} -> {target.name}" : $"{Prefix}{scene}: {t.Thing.name}";

    // ---- where the hand is ------------------------------------------------------------------------------

    /// <summary>
    /// Where the hand is in its showing: a tap comes in, dips and lifts; a hold comes in and stays down
    /// (circling in its area); a carry goes down on the item, takes the faint copy to the target and lets go.
    /// </summary>
    private void Place()
    {
        float u = showing / showLength;
        if (!ScreenBox(shown.Part ?? shown.Thing, out var from, out _)) { StopShowing(); return; }
        if (shown.Kind == TouchKind.Drag && shown.Target is { } target && ScreenBox(target, out var to, out _))
        {
            // 0-0.2 in, 0.2-0.3 press, 0.3-0.8 carry, 0.8-0.9 let go, 0.9-1 away.
            float c = Smooth(Math.Clamp((u - 0.3f) / 0.5f, 0f, 1f));
            var at = Vector2.Lerp(from, to, c);
            FingertipOnScreen = at;
            GhostOnScreen = u >= 0.2f && u < 0.9f ? at - GhostGrip() : null;
            return;
        }
        GhostOnScreen = null;
        if (shown.Kind == TouchKind.Hold && shown.Area is { } area && Runtime.MainCamera is { } cam && u > 0.35f)
        {
            // A stir: small circles over the area.
            var centre = cam.WorldToScreenPoint(new Vector3(area.center, 0));
            var corner = cam.WorldToScreenPoint(new Vector3(area.max, 0));
            var r = Vector2.Abs(corner - centre) * 0.5f;
            float a = (u - 0.35f) * MathF.Tau * 2;
            FingertipOnScreen = centre + new Vector2(MathF.Cos(a) * r.X, MathF.Sin(a) * r.Y);
            return;
        }
        FingertipOnScreen = from;
    }

    /// <summary>How far the copy's centre is from the finger holding it: the finger holds the item where the hand went down.</summary>
    private Vector2 GhostGrip()
    {
        if (shown.Part is { } part && ScreenBox(shown.Thing, out var item, out _) && ScreenBox(part, out var grip, out _)) return grip - item;
        return Vector2.Zero;
    }

    private static float Smooth(float x) => x * x * (3 - 2 * x);

    // ---- drawing ------------------------------------------------------------------------------------

    public override void OnOverlay(Overlay overlay)
    {
        var keepColor = overlay.color;
        int keepDepth = overlay.depth;
        // Over a card of the top layer the hint draws above the card; otherwise under the fader.
        int depth = nowOrder >= WhatNow.TopLayerOrder ? Overlay.AboveTopLayerDepth : HandDepth;
        DrawGlows(overlay, depth + 2);
        if (showing >= 0) DrawHand(overlay, depth);
        overlay.color = keepColor;
        overlay.depth = keepDepth;
    }

    /// <summary>
    /// A soft breathing glow over the target of every carry of the answer, and over the target of the
    /// thing being carried.
    /// </summary>
    private void DrawGlows(Overlay overlay, int depth)
    {
        float pulse = 0.5f + 0.5f * MathF.Sin(glowClock * 3.2f);
        for (int i = 0; i < now.Count; i++)
        {
            var t = now[i];
            if (t.Kind != TouchKind.Drag || t.Target is not { } target) continue;
            if (i > 0 && SameTargetEarlier(i, target)) continue;
            DrawGlow(overlay, depth, target, pulse);
        }
        if (heldTarget is { IsLive: true, ActiveInHierarchy: true } held && !SameTargetEarlier(now.Count, held))
            DrawGlow(overlay, depth, held, pulse);
    }

    private void DrawGlow(Overlay overlay, int depth, SceneObject target, float pulse)
    {
        if (!ScreenBox(target, out var centre, out var half)) return;
        float grow = 1.18f + 0.08f * pulse;
        var h = new Vector2(MathF.Max(half.X, half.Y * 0.6f), MathF.Max(half.Y, half.X * 0.6f)) * grow;
        overlay.color = new Color4(1, 1, 1, 0.55f + 0.35f * pulse);
        overlay.depth = depth;
        overlay.DrawTexture(new RectF(centre.X - h.X, centre.Y - h.Y, h.X * 2, h.Y * 2), GlowSprite);
    }

    /// <summary>The target of the carry in the answer just before a press whose thing is under the press, if any.</summary>
    private SceneObject? DragTargetUnder(Vector2 screen)
    {
        for (int i = 0; i < before.Count; i++)
        {
            var t = before[i];
            if (t.Kind != TouchKind.Drag || t.Target is null || !t.Thing.IsLive) continue;
            if (!ScreenBox(t.Thing, out var centre, out var half)) continue;
            if (MathF.Abs(screen.X - centre.X) <= half.X && MathF.Abs(screen.Y - centre.Y) <= half.Y) return t.Target;
        }
        return null;
    }

    private bool SameTargetEarlier(int i, SceneObject target)
    {
        for (int j = 0; j < i; j++)
            if (ReferenceEquals(now[j].Target, target)) return true;
        return false;
    }

    private void DrawHand(Overlay overlay, int depth)
    {
        float u = showing / showLength;
        bool carry = shown.Kind == TouchKind.Drag && shown.Target != null;
        // In and away: the hand fades in over its first tenth and out over its last.
        float alpha = Math.Clamp(MathF.Min(u / 0.1f, (1 - u) / 0.1f), 0f, 1f);
        float press = carry ? Dip(u, 0.2f, 0.3f) + Dip(u, 0.8f, 0.9f) * 0.6f : shown.Kind == TouchKind.Tap ? Dip(u, 0.35f, 0.6f) : (u > 0.3f ? 1 : Dip(u, 0.2f, 0.3f));
        float k = Canvas.Viewport(Runtime.Screen).width / Canvas.ReferenceWidth;
        // A hand coming in slides from below and right; pressed, it is a little smaller, as seen from above.
        var approach = new Vector2(40, 50) * k * (1 - Math.Clamp(u / 0.2f, 0f, 1f));
        float scale = 1 - 0.12f * press;
        var size = HandSize * k * scale;
        var tip = FingertipOnScreen + approach;

        if (carry && GhostOnScreen is { } g && ghostCount > 0)
        {
            overlay.depth = depth + 1;
            for (int i = 0; i < ghostCount; i++)
            {
                ref readonly var p = ref ghost[i];
                var c = g + p.offset;
                overlay.color = p.color.WithAlpha(p.color.a * 0.5f * alpha);
                overlay.DrawTexture(new RectF(c.X - p.size.X / 2, c.Y - p.size.Y / 2, p.size.X, p.size.Y), p.sprite, p.rotation, p.flipX, p.flipY);
            }
        }
        overlay.depth = depth;
        overlay.color = new Color4(1, 1, 1, 0.92f * alpha);
        // Near the window's bottom or right edge the hand comes from the other side, mirrored, so it
        // is whole on the screen (a done button in the corner).
        var screen = Runtime.Screen;
        bool flipY = tip.Y + (1 - Fingertip.Y) * size.Y > screen.height;
        bool flipX = tip.X + (1 - Fingertip.X) * size.X > screen.width;
        if (flipY) tip.Y = FingertipOnScreen.Y - approach.Y;
        if (flipX) tip.X = FingertipOnScreen.X - approach.X;
        float x = flipX ? tip.X - (1 - Fingertip.X) * size.X : tip.X - Fingertip.X * size.X;
        float y = flipY ? tip.Y - (1 - Fingertip.Y) * size.Y : tip.Y - Fingertip.Y * size.Y;
        overlay.DrawTexture(new RectF(x, y, size.X, size.Y), HandSprite, 0, flipX, flipY);
    }

    /// <summary>0 outside [a, b], rising to 1 and back inside it.</summary>
    private static float Dip(float u, float a, float b) => u <= a || u >= b ? 0 : MathF.Sin((u - a) / (b - a) * MathF.PI);

    // ---- the faint copy -----------------------------------------------------------------------------

    /// <summary>Takes the item's shown sprites, each with its place from the item's centre, for the faint copy.</summary>
    private void TakeGhost(SceneObject item)
    {
        ghostCount = 0;
        if (!ScreenBox(item, out var centre, out _)) return;
        AddGhost(item, centre, IsUi(item));
    }

    private void AddGhost(SceneObject obj, Vector2 itemCentre, bool ui)
    {
        if (!obj.ActiveInHierarchy || ghostCount >= MaxGhostPieces) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count && ghostCount < MaxGhostPieces; i++)
        {
            if (!comps[i].enabled) continue;
            // Each piece as it is drawn: the world's and the canvas's turns are counter-clockwise, the screen's clockwise.
            float turn = -obj.rotation * MathF.PI / 180f;
            var s = obj.lossyScale;
            if (!ui && comps[i] is SpriteRenderer { sprite: { } id } sr && WorldSize(id, obj, out var at, out var size))
                ghost[ghostCount++] = new GhostPiece
                {
                    sprite = id, offset = at - itemCentre, size = size, color = sr.color,
                    rotation = turn, flipX = (s.X < 0) ^ sr.flipX, flipY = (s.Y < 0) ^ sr.flipY,
                };
            else if (ui && comps[i] is UIImage { sprite: { } uid } img)
            {
                float k = Canvas.Viewport(Runtime.Screen).width / Canvas.ReferenceWidth;
                var px = new Vector2(img.size.X * MathF.Abs(s.X), img.size.Y * MathF.Abs(s.Y)) * k;
                var c = Canvas.CanvasToScreen(Runtime.Screen, new Vector2(obj.position.X, obj.position.Y));
                ghost[ghostCount++] = new GhostPiece
                {
                    sprite = uid, offset = c - itemCentre, size = px, color = img.color,
                    rotation = turn, flipX = s.X < 0, flipY = s.Y < 0,
                };
            }
        }
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++) AddGhost(kids[i], itemCentre, ui);
    }

    /// <summary>Where a world sprite stands on the screen and its size there, in pixels.</summary>
    private bool WorldSize(string sprite, SceneObject obj, out Vector2 at, out Vector2 size)
    {
        at = default; size = default;
        if (Runtime.MainCamera is not { } cam) return false;
        var units = SpriteSize(sprite);
        if (units == Vector2.Zero) return false;
        float ppu = cam.Viewport.height / (2f * cam.HalfHeight);
        var s = obj.lossyScale;
        at = cam.WorldToScreenPoint(obj.position);
        size = new Vector2(units.X * MathF.Abs(s.X), units.Y * MathF.Abs(s.Y)) * ppu;
        return true;
    }

    private Vector2 SpriteSize(string id)
    {
        if (!spriteSizes.TryGetValue(id, out var size))
        {
            size = Runtime.Content.GetSprite(id)?.size ?? Vector2.Zero;
            spriteSizes[id] = size;
        }
        return size;
    }

    // ---- where things are on the screen ---------------------------------------------------------------

    /// <summary>
    /// A thing's centre and half-size on the screen, in pixels: an interface thing by its button or
    /// image, a world thing by its collider (else its sprite). False with no camera for a world thing.
    /// </summary>
    public bool ScreenBox(SceneObject obj, out Vector2 centre, out Vector2 half)
    {
        centre = default; half = default;
        if (IsUi(obj))
        {
            float k = Canvas.Viewport(Runtime.Screen).width / Canvas.ReferenceWidth;
            var size = obj.GetComponent<UIButton>()?.HitSize ?? obj.GetComponent<UIImage>()?.size ?? new Vector2(80);
            var s = obj.lossyScale;
            centre = Canvas.CanvasToScreen(Runtime.Screen, new Vector2(obj.position.X, obj.position.Y));
            half = new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y)) * (0.5f * k);
            return true;
        }
        if (Runtime.MainCamera is not { } cam) return false;
        float ppu = cam.Viewport.height / (2f * cam.HalfHeight);
        if (obj.GetComponent<BoxCollider>() is { } col)
        {
            var b = col.bounds;
            centre = cam.WorldToScreenPoint(new Vector3(b.center, 0));
            half = b.size * (0.5f * ppu);
            return true;
        }
        centre = cam.WorldToScreenPoint(obj.position);
        half = obj.GetComponent<SpriteRenderer>() is { sprite: { } id } && WorldSize(id, obj, out _, out var px) ? px * 0.5f : new Vector2(0.5f * ppu);
        return true;
    }

    private static bool IsUi(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent) if (o.GetComponent<Canvas>() != null) return true;
        return false;
    }

    private static bool Same(List<Touchable> a, List<Touchable> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i].Thing, b[i].Thing) || !ReferenceEquals(a[i].Target, b[i].Target) || a[i].Kind != b[i].Kind) return false;
        return true;
    }
}
