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
        foreach (var sceneCheck in sceneChecks) sceneCheck(check, roots);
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
