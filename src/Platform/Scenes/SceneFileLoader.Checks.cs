using System.Collections;
using System.Numerics;
using System.Reflection;

namespace SprinkleStreet.Platform;

// The checks that run once a scene's objects are made and wired: the names its animation events call,
// each script's own CheckWiring, and the checks of whole scenes.
public sealed partial class SceneFileLoader
{
    private void RunWiringChecks(BuildContext ctx, List<SceneObject> roots)
    {
        var check = new WiringCheck(ctx.file, ctx.sceneName, ctx.problems);
        var all = new List<Script>();
        foreach (var r in roots) r.GetComponentsInChildren(all, includeInactive: true);
        foreach (var s in all)
        {
            check.Current = s;
            try { s.CheckWiring(check); }
            catch (Exception ex) { check.Fail($"its checks failed: {ex.Message}"); }
        }
        check.Current = null;
        CheckPlayable(ctx, roots, all);
        foreach (var sceneCheck in sceneChecks) sceneCheck(check, roots);
    }

    /// <summary>
    /// What a scene needs to be played at all, whatever its scripts: a canvas over every piece of
    /// interface, buttons with an area to press, and script fields with finite numbers and no holes in
    /// their lists of objects. (Which scenes need a camera is the game's to say, in its scene checks.)
    /// </summary>
    private static void CheckPlayable(BuildContext ctx, List<SceneObject> roots, List<Script> scripts)
    {
        var buttons = new List<UIButton>();
        var interface_ = new List<Component>();
        foreach (var r in roots)
        {
            r.GetComponentsInChildren(buttons, includeInactive: true);
            r.GetComponentsInChildren(interface_, includeInactive: true);
        }
        foreach (var c in interface_)
        {
            if (c is not (UIButton or UIImage or TextLabel)) continue;
            if (OnCanvas(c.gameObject) == null)
                ctx.Fail($"object '{c.gameObject.Path}', {c.GetType().Name}", "lies under no Canvas, so it is never drawn; expected it under an object with a Canvas");
        }
        foreach (var b in buttons)
        {
            string where = $"object '{b.gameObject.Path}', UIButton";
            var size = b.HitSize;
            if (size.X > 0 && size.Y > 0) continue;
            var own = b.size != Vector2.Zero ? b.size : b.gameObject.GetComponent<UIImage>()?.size ?? Vector2.Zero;
            ctx.Fail(where, own.X > 0 && own.Y > 0
                ? $"has no area to press ({Shown(size.X)} × {Shown(size.Y)} after scaling): expected a scale that leaves it an area"
                : "has no area to press: expected a size above zero, or a UIImage of a size above zero beside it");
        }
        foreach (var s in scripts) CheckFieldValues(ctx, s);
    }

    private static Canvas? OnCanvas(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>
    /// The numbers a script was wired with must be finite (one beyond a float reads as infinity), and a
    /// list of objects must not hold a null: the scripts walk their lists without looking for holes.
    /// </summary>
    private static void CheckFieldValues(BuildContext ctx, Script s)
    {
        foreach (var field in ScriptRegistry.ClassOf(s).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (field.IsInitOnly || field.IsDefined(typeof(RuntimeStateAttribute), inherit: true)) continue;
            string where = $"object '{s.gameObject.Path}', {s.GetType().Name}.{field.Name}";
            switch (field.GetValue(s))
            {
                case float f when !float.IsFinite(f):
                case double d when !double.IsFinite(d):
                case Vector2 v2 when !(float.IsFinite(v2.X) && float.IsFinite(v2.Y)):
                case Vector3 v3 when !(float.IsFinite(v3.X) && float.IsFinite(v3.Y) && float.IsFinite(v3.Z)):
                    ctx.Fail(where, "expected a number a float can hold, found one beyond it");
                    break;
                case IList list when !field.FieldType.IsValueType:
                    var element = field.FieldType.IsArray ? field.FieldType.GetElementType()! : field.FieldType.IsGenericType ? field.FieldType.GetGenericArguments()[0] : typeof(object);
                    bool objects = element == typeof(SceneObject) || typeof(Component).IsAssignableFrom(element);
                    for (int i = 0; i < list.Count; i++)
                    {
                        var item = list[i];
                        if (item == null && objects) ctx.Fail($"{where}[{i}]", "expected an object, found null");
                        else if (item is float fi && !float.IsFinite(fi)) ctx.Fail($"{where}[{i}]", "expected a number a float can hold, found one beyond it");
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// Every event of every clip an object's animator can play must name a parameterless method (public
    /// or private) of a script on that object; otherwise the event would do nothing, silently, in play.
    /// </summary>
    private void CheckAnimationEvents(BuildContext ctx, List<SceneObject> roots)
    {
        var animators = new List<Animator>();
        foreach (var r in roots) r.GetComponentsInChildren(animators, includeInactive: true);
        foreach (var t in ctx.builtTemplates.Values) t.GetComponentsInChildren(animators, includeInactive: true);
        foreach (var animator in animators)
        {
            foreach (var (state, clipId) in animator.states)
            {
                var clip = content.GetAnimation(clipId);
                if (clip == null) continue; // reported where the state is read
                foreach (var e in clip.events)
                {
                    if (HasEventMethod(animator.gameObject, e.method)) continue;
                    var scripts = animator.gameObject.Components.OfType<Script>().Select(s => s.GetType().Name).ToList();
                    ctx.Fail($"object '{animator.gameObject.Path}', Animator",
                        $"state '{state}' plays clip '{clipId}', whose event '{e.method}' (at {e.time:0.###} s) names no method of a script here; "
                        + (scripts.Count == 0
                            ? "the object has no scripts"
                            : $"expected a method without arguments on {string.Join(" or ", scripts)}"));
                }
            }
        }
    }

    /// <summary>The lookup the animator makes when an event fires.</summary>
    internal static bool HasEventMethod(SceneObject obj, string method)
    {
        foreach (var c in obj.Components)
            if (c is Script s && ScriptRegistry.ClassOf(s).GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
                return true;
        return false;
    }
}
