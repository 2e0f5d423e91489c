/*
 * Builds a live component from each component record of a scene file, checking its values on the
 * way. BuildComponent picks the kind by the record's type and passes the raw values to the small
 * helpers at the end, which report a bad value to the build context and hand back something
 * usable. Loading can therefore go on and gather further problems. Button clicks are only queued
 * here, in the context, to be bound later. CheckCompanions looks at a whole object, so it has to
 * run once that object's components are in place.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using SprinkleStreet.Platform.SceneFiles;

namespace SprinkleStreet.Platform;

// The components of a scene file, each from its record, with its values checked.
public sealed partial class SceneFileLoader
{
    /// <summary>
    /// A component comes back even when its values were faulty, since the problems are already in
    /// the context; null means the record's kind is unknown. Fields left out of the file are null
    /// in the record and take the default after each "??", or keep the component's own default
    /// where an "if" guards the assignment.
    /// </summary>
    private Component? BuildComponent(BuildContext ctx, ComponentRecord rec, string where)
    {
        Component c;
        switch (rec)
        {
            case SpriteRecord s:
                var sr = new SpriteRenderer
                {
                    sprite = SpriteId(ctx, s.Sprite, where + ".sprite"),
                    color = Colour(ctx, s.Color, where + ".color", Color4.White),
                    sortingOrder = s.Order ?? 0,
                    flipX = s.FlipX ?? false,
                    flipY = s.FlipY ?? false,
                };
                if (s.Layer != null)
                {
                    // An unknown layer is reported but still assigned; a record without a layer
                    // leaves the renderer's own default.
                    if (!SortingLayers.IsKnown(s.Layer)) ctx.Fail(where + ".layer", $"unknown sorting layer '{s.Layer}'; expected one of {string.Join(", ", SortingLayers.Names)}");
                    sr.sortingLayerName = s.Layer;
                }
                c = sr;
                break;
            case ColliderRecord col:
                var bc = new BoxCollider();
                if (col.Size != null) bc.size = Vec2(ctx, col.Size, where + ".size");
                if (col.Offset != null) bc.offset = Vec2(ctx, col.Offset, where + ".offset");
                // Tests the final size, whether given or the collider's default. A list of the
                // wrong length has become (1, 1) in Vec2 and passes, so it is reported once and
                // not twice.
                if (bc.size.X <= 0 || bc.size.Y <= 0) ctx.Fail(where + ".size", "expected a size above zero");
                bc.isTrigger = col.IsTrigger ?? false;
                c = bc;
                break;
            case BodyRecord b:
                var pb = new PhysicsBody { gravityScale = Finite(ctx, b.GravityScale, where + ".gravityScale") ?? 1, mass = Finite(ctx, b.Mass, where + ".mass") ?? 1, fixedRotation = b.FixedRotation ?? false };
                // A mass beyond a float was reported by Finite and replaced by 1, so this catches
                // just a given zero or negative mass.
                if (!(pb.mass > 0)) ctx.Fail(where + ".mass", "expected a mass above zero");
                if (b.BodyType != null)
                {
                    if (Enum.TryParse<BodyType>(b.BodyType, ignoreCase: true, out var bt)) pb.bodyType = bt;
                    else ctx.Fail(where + ".bodyType", $"'{b.BodyType}': expected static, kinematic or dynamic");
                }
                c = pb;
                break;
            case AnimatorRecord a:
                var an = new Animator { defaultState = a.DefaultState, speed = Finite(ctx, a.Speed, where + ".speed") ?? 1, clock = Clock(ctx, a.Clock, where + ".clock") };
                // A missing table of states is treated as an empty one.
                foreach (var kv in a.States ?? new())
                {
                    if (kv.Value == null) { ctx.Fail($"{where}.states.{kv.Key}", "expected an animation clip id, found null"); continue; }
                    // A state whose clip is unknown is still stored, so a default state naming it
                    // does not cause a second problem. A state with a null clip is skipped above
                    // and does not count as a state.
                    if (content.GetAnimation(kv.Value) == null) ctx.Fail($"{where}.states.{kv.Key}", $"no animation clip '{kv.Value}' in content/anim");
                    an.states[kv.Key] = kv.Value;
                }
                // Needs the filled table, so it must stay after the loop.
                if (a.DefaultState != null && !an.states.ContainsKey(a.DefaultState))
                    ctx.Fail(where + ".defaultState", $"'{a.DefaultState}' is not one of its states");
                c = an;
                break;
            case ParticlesRecord p:
                // A preset that is named but unknown and a preset left out are separate problems,
                // and one record can cause only one of them.
                if (p.Preset != null && content.GetParticles(p.Preset) == null) ctx.Fail(where + ".preset", $"no particle preset '{p.Preset}' in content/particles");
                if (p.Preset == null) ctx.Fail(where, "expected a particle 'preset'");
                // Without an order, particles sort at 100, where a sprite's default is 0.
                var pe = new ParticleEffect { preset = p.Preset, sortingOrder = p.Order ?? 100, clock = Clock(ctx, p.Clock, where + ".clock") };
                if (p.Layer != null)
                {
                    if (!SortingLayers.IsKnown(p.Layer)) ctx.Fail(where + ".layer", $"unknown sorting layer '{p.Layer}'; expected one of {string.Join(", ", SortingLayers.Names)}");
                    pe.sortingLayerName = p.Layer;
                }
                c = pe;
                break;
            case SoundRecord snd:
                // A sound source may have no clip, which is no problem; a clip that is named must
                // exist.
                c = new SoundSource
                {
                    clip = snd.Clip == null ? null : Clip(ctx, snd.Clip, where + ".clip"),
                    volume = Finite(ctx, snd.Volume, where + ".volume") ?? 1,
                    loop = snd.Loop ?? false,
                    mute = snd.Mute ?? false,
                    playOnStart = snd.PlayOnStart ?? false,
                };
                break;
            case CanvasRecord cv:
                c = new Canvas { sortingOrder = cv.Order ?? 0 };
                break;
            case ImageRecord im:
                var img = new UIImage
                {
                    sprite = SpriteId(ctx, im.Sprite, where + ".sprite"),
                    color = Colour(ctx, im.Color, where + ".color", Color4.White),
                    fillAmount = Finite(ctx, im.FillAmount, where + ".fillAmount") ?? 1,
                    catchesTouches = im.CatchesTouches ?? false,
                };
                // An image has no other source for its size, so an explicit [0, 0] is refused
                // here, unlike on a button.
                if (im.Size != null) img.size = Size(ctx, im.Size, where + ".size", zeroMeans: null);
                if (im.FillMethod != null)
                {
                    if (Enum.TryParse<FillMethod>(im.FillMethod, true, out var fm)) img.fillMethod = fm;
                    else ctx.Fail(where + ".fillMethod", $"'{im.FillMethod}': expected horizontal, vertical or radial");
                }
                // Both ends are allowed. A value that is not finite has already become 1 and is
                // not reported again.
                if (img.fillAmount is < 0 or > 1) ctx.Fail(where + ".fillAmount", "expected a fill from 0 to 1");
                c = img;
                break;
            case ButtonRecord bt2:
                var btn = new UIButton { interactable = bt2.Interactable ?? true };
                // Here [0, 0] is accepted and means the size of the image beside the button;
                // CheckPlayable later reports a button that ends up with no area.
                if (bt2.Size != null) btn.size = Size(ctx, bt2.Size, where + ".size", zeroMeans: "the image's size");
                // The bindings wait until their targets can be looked up and their fields read.
                // The current file is stored with them because the context may name another by
                // then.
                if (bt2.OnClick != null) ctx.clicksToBind.Add(new PendingClicks(btn, bt2.OnClick, where + ".onClick", ctx.file));
                c = btn;
                break;
            case HoldControlRecord h:
                // Missing names become empty strings, and the check below counts an empty name as
                // not given.
                var hold = new HoldControl { buttonName = h.Button ?? "", axisName = h.Axis ?? "", axisValue = Finite(ctx, h.Value, where + ".value") ?? 1 };
                if (hold.buttonName.Length == 0 && hold.axisName.Length == 0)
                    ctx.Fail(where, "expected a 'button' to hold, an 'axis' to set, or both");
                // Looks at the record, not the control: the control has an axis value in any case,
                // 1 by default, so it cannot show whether one was written.
                if (h.Value != null && h.Axis == null) ctx.Fail(where + ".value", "a value needs an 'axis' to set");
                if (hold.axisValue is < -1 or > 1 || float.IsNaN(hold.axisValue)) ctx.Fail(where + ".value", "expected an axis value from -1 to 1");
                c = hold;
                break;
            case WorldFillRecord wf:
                var fill = new WorldFill { fillAmount = Finite(ctx, wf.FillAmount, where + ".fillAmount") ?? 1 };
                if (wf.FillMethod != null)
                {
                    // A world fill cuts its sprite along one side; a radial cut is for interface images.
                    if (Enum.TryParse<FillMethod>(wf.FillMethod, true, out var wm) && wm != FillMethod.Radial) fill.fillMethod = wm;
                    else ctx.Fail(where + ".fillMethod", $"'{wf.FillMethod}': expected horizontal or vertical");
                }
                if (fill.fillAmount is < 0 or > 1 || float.IsNaN(fill.fillAmount)) ctx.Fail(where + ".fillAmount", "expected a fill from 0 to 1");
                c = fill;
                break;
            case TextRecord t:
                var tl = new TextLabel
                {
                    text = t.Text ?? "",
                    font = t.Font ?? "body",
                    fontSize = Finite(ctx, t.FontSize, where + ".fontSize") ?? 48,
                    color = Colour(ctx, t.Color, where + ".color", Color4.White),
                    outlineColor = Colour(ctx, t.OutlineColor, where + ".outlineColor", new Color4(0.29f, 0.17f, 0.16f, 1f)),
                    outlineWidth = Finite(ctx, t.OutlineWidth, where + ".outlineWidth") ?? 4,
                };
                if (!(tl.fontSize > 0)) ctx.Fail(where + ".fontSize", "expected a size above zero");
                // Font names are compared with their case, so "Body" is refused, while the
                // alignment below is read without regard to case.
                if (tl.font is not ("body" or "heading")) ctx.Fail(where + ".font", $"'{tl.font}': expected body or heading");
                if (t.Align != null)
                {
                    if (Enum.TryParse<TextAlign>(t.Align, true, out var al)) tl.alignment = al;
                    else ctx.Fail(where + ".align", $"'{t.Align}': expected center, left or right");
                }
                c = tl;
                break;
            case CameraRecord cam:
                // The default aspect, 85 / 48, is about 1.77 wide to 1 high.
                var camera = new Camera
                {
                    orthographicSize = Finite(ctx, cam.Size, where + ".size") ?? 5,
                    aspect = Finite(ctx, cam.Aspect, where + ".aspect") ?? 85f / 48f,
                    backgroundColor = Colour(ctx, cam.Background, where + ".background", new Color4(0.56f, 0.83f, 1f, 1f)),
                };
                // A camera of no height (or none at all) shows nothing and cannot aim a touch.
                if (!(camera.orthographicSize > 0)) ctx.Fail(where + ".size", "expected a view height above zero");
                if (!(camera.aspect > 0)) ctx.Fail(where + ".aspect", "expected an aspect above zero");
                c = camera;
                break;
            default:
                // A null record also ends here, since no type pattern matches null, and returning
                // now keeps the line after the switch from reading it.
                ctx.Fail(where, "unknown component");
                return null;
        }
        // Only an explicit false disables the component; a missing value leaves it as it was made.
        if (rec.Enabled == false) c.enabled = false;
        return c;
    }

    /// <summary>Components that work only beside another on the same object.</summary>
    private static void CheckCompanions(BuildContext ctx, SceneObject obj, string where)
    {
        // The flags are gathered first and judged after the loop, so the order of the components
        // in the file does not matter.
        bool hold = false, fill = false, button = false, sprite = false;
        foreach (var c in obj.Components)
        {
            switch (c)
            {
                case HoldControl: hold = true; break;
                case WorldFill: fill = true; break;
                case UIButton: button = true; break;
                case SpriteRenderer: sprite = true; break;
            }
        }
        if (hold && !button) ctx.Fail(where + ".components", "a HoldControl needs a UIButton on its object, whose area it holds");
        if (fill && !sprite) ctx.Fail(where + ".components", "a WorldFill needs a SpriteRenderer on its object, whose sprite it cuts");
    }

    // ---- values ------------------------------------------------------------------------------------------

    private string? SpriteId(BuildContext ctx, string? id, string where)
    {
        // No id means no sprite and is no problem. An unknown id is reported and still returned as
        // written.
        if (id == null) return null;
        if (!content.HasSprite(id)) ctx.Fail(where, $"no sprite '{id}' in content/art");
        return id;
    }

    private AudioClip? Clip(BuildContext ctx, string id, string where)
    {
        var clip = content.GetClip(id);
        if (clip == null) ctx.Fail(where, $"no sound '{id}' in content/audio");
        else ctx.clips.Add(clip);
        return clip;
    }

    /// <summary>
    /// The fill serves twice: it is the value of all three parts when the list is faulty, and it
    /// decides z when only two numbers are given. [2, 3] becomes (2, 3, 1) with a fill of 1, and
    /// (2, 3, 0) with any other fill.
    /// </summary>
    private static Vector3 Vec3(BuildContext ctx, float[] v, string where, float fill)
    {
        if (v.Length is < 2 or > 3) { ctx.Fail(where, $"expected [x, y] or [x, y, z], found {Numbers(v.Length)}"); return new Vector3(fill); }
        if (!AllFinite(ctx, v, where)) return new Vector3(fill);
        return new Vector3(v[0], v[1], v.Length == 3 ? v[2] : fill == 1 ? 1 : 0);
    }

    private static Vector2 Vec2(BuildContext ctx, float[] v, string where)
    {
        // The fallback of (1, 1) is above zero, so a caller that also checks for a positive size
        // adds no second problem.
        if (v.Length != 2) { ctx.Fail(where, $"expected [x, y], found {Numbers(v.Length)}"); return Vector2.One; }
        if (!AllFinite(ctx, v, where)) return Vector2.One;
        return new Vector2(v[0], v[1]);
    }

    /// <summary>
    /// A width and height, each above zero: a number too small for a float reads as zero, and a size of
    /// zero or less leaves nothing to see or touch. <paramref name="zeroMeans"/> names what an explicit
    /// [0, 0] stands for, where it stands for something (a button takes its image's size).
    /// </summary>
    private static Vector2 Size(BuildContext ctx, float[] v, string where, string? zeroMeans)
    {
        var size = Vec2(ctx, v, where);
        if (zeroMeans != null && size == Vector2.Zero) return size;
        // A list of the wrong length cannot get in here, because Vec2 made it (1, 1); so v holds
        // two numbers when the message reads its first and last. [0, 5] is refused, for a button
        // too.
        if (!(size.X > 0 && size.Y > 0))
            ctx.Fail(where, $"expected a width and height above zero, found [{Shown(v[0])}, {Shown(v[^1])}]" + (zeroMeans == null ? "" : $" ([0, 0] takes {zeroMeans})"));
        return size;
    }

    /// <summary>Every number must be one a float holds: a value beyond it (1e308) reads as infinity, which no position or size survives.</summary>
    private static bool AllFinite(BuildContext ctx, float[] v, string where)
    {
        // Stops at the first bad number, so one list gives one problem, which names the index.
        for (int i = 0; i < v.Length; i++)
            if (!float.IsFinite(v[i])) { ctx.Fail($"{where}[{i}]", "expected a number a float can hold, found one beyond it"); return false; }
        return true;
    }

    /// <summary>
    /// Null means either that no value was written or that a bad one was just reported; the
    /// caller's "??" turns both into its default.
    /// </summary>
    private static float? Finite(BuildContext ctx, float? v, string where)
    {
        if (v is { } f && !float.IsFinite(f)) { ctx.Fail(where, "expected a number a float can hold, found one beyond it"); return null; }
        return v;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in messages on any machine. At most three
    /// decimals are shown: 1.23456 reads "1.235" and 0.0004 reads "0".
    /// </summary>
    private static string Shown(float f) => f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    private static string Numbers(int n) => n == 1 ? "1 number" : $"{n} numbers";

    /// <summary>A player's clock: "game" (the default, held by a pause) or "real".</summary>
    private static TimeKind Clock(BuildContext ctx, string? text, string where)
    {
        switch (text)
        {
            // Matched with its case: "Real" is reported and the game clock is used.
            case null or "game": return TimeKind.Game;
            case "real": return TimeKind.Real;
            default:
                ctx.Fail(where, $"'{text}': expected game or real");
                return TimeKind.Game;
        }
    }

    /// <summary>
    /// The fallback covers both a missing colour and a malformed one, but only the malformed one is
    /// a problem.
    /// </summary>
    private static Color4 Colour(BuildContext ctx, string? text, string where, Color4 fallback)
    {
        if (text == null) return fallback;
        if (Color4.TryParseHex(text, out var c)) return c;
        ctx.Fail(where, $"'{text}': expected a colour as #RRGGBB or #RRGGBBAA");
        return fallback;
    }
}
