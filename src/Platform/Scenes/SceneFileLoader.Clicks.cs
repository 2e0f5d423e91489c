/*
 * Turns the click bindings of a scene's buttons into delegates, which run as those buttons'
 * listeners. Each pending entry, queued while its button was built, passes through BindClicks,
 * which sets the file that problems name, to BindClicksOf, which walks the entries and has Bind
 * find the target, script and method. Bind asks ArgInRange about an argument before making the
 * delegate. Problems go to the build context, and a bad entry yields no listener. Binding must
 * come after the scripts' fields are wired, because an index may be checked against the length of
 * a wired list.
 */
using System.Collections;
using System.Reflection;
using SprinkleStreet.Platform.SceneFiles;

namespace SprinkleStreet.Platform;

// A button's "onClick" in a scene file: each entry calls a public method of a script in the scene, with
// no argument or one whole number. Everything is checked at load, and each call becomes one delegate
// made here, so a click allocates nothing; the calls run as the button's listeners, in order.
public sealed partial class SceneFileLoader
{
    /// <summary>A button's bindings, kept with the file they are written in (a shared template's, perhaps).</summary>
    private sealed record PendingClicks(UIButton button, List<ClickBindingRecord> bindings, string where, string file);

    private void BindClicks(BuildContext ctx, PendingClicks pending)
    {
        // Problems take their file name from the context, so it is switched while these bindings
        // are checked. The finally puts it back even if binding throws; otherwise later problems
        // would name the wrong file.
        var sceneFile = ctx.file;
        ctx.file = pending.file;
        try { BindClicksOf(ctx, pending); }
        finally { ctx.file = sceneFile; }
    }

    private void BindClicksOf(BuildContext ctx, PendingClicks pending)
    {
        // The topmost ancestor tells whether the button belongs to a template, and it is also
        // handed to the path lookup along with the button's own object.
        var owner = pending.button.gameObject;
        var treeRoot = owner;
        while (treeRoot.Parent != null) treeRoot = treeRoot.Parent;
        for (int i = 0; i < pending.bindings.Count; i++)
        {
            string where = $"{pending.where}[{i}]";
            // Tested inside the loop so that an empty list on a template's button reports nothing,
            // while a filled one is reported once, at entry 0, before returning.
            if (treeRoot.IsTemplate)
            {
                ctx.Fail(where, "a button inside a template cannot bind clicks yet; bind them on the objects of the scene");
                return;
            }
            if (pending.bindings[i] == null) { ctx.Fail(where, "expected a click binding, found null"); continue; }
            var call = Bind(ctx, pending.bindings[i], where, owner, treeRoot);
            if (call != null) pending.button.AddListener(call);
        }
    }

    /// <summary>
    /// Gives null after reporting a problem, so the caller skips that entry and still checks the
    /// ones after it.
    /// </summary>
    private Action? Bind(BuildContext ctx, ClickBindingRecord b, string where, SceneObject owner, SceneObject treeRoot)
    {
        if (b.Target == null) { ctx.Fail(where, "expected a 'target': the path of the object whose script is called"); return null; }
        if (b.Script == null) { ctx.Fail(where, "expected a 'script': the class name of the script called"); return null; }
        if (b.Method == null) { ctx.Fail(where, "expected a 'method': the name of the script's method called"); return null; }
        // The lookup is asked for a SceneObject, which the cast below relies on.
        if (!TryResolve(ctx, b.Target, typeof(SceneObject), where + ".target", owner, treeRoot, out var found)) return null;
        var target = (SceneObject)found!;
        if (target.IsTemplate) { ctx.Fail(where + ".target", $"'{b.Target}' is a template; a click calls a script of an object in the scene"); return null; }

        Script? script = null;
        // Matches the class name without its namespace, case included. Of two scripts of one class
        // on the object, the first in component order is called.
        foreach (var c in target.Components)
            if (c is Script s && s.GetType().Name == b.Script) { script = s; break; }
        if (script == null)
        {
            var names = target.Components.OfType<Script>().Select(s => s.GetType().Name).ToList();
            ctx.Fail(where + ".script", $"'{target.Path}' has no script {b.Script}; "
                + (names.Count == 0 ? "it has no scripts" : $"its scripts are {string.Join(", ", names)}"));
            return null;
        }

        var type = ScriptRegistry.ClassOf(script);
        // Gathers the overloads instead of asking for a single method by name, which would throw
        // when there are several.
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == b.Method).ToList();
        if (candidates.Count == 0)
        {
            // This second look at non-public methods only picks the clearer message; the binding
            // fails either way.
            bool hidden = type.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic).Any(m => m.Name == b.Method);
            ctx.Fail(where + ".method", hidden
                ? $"{type.Name}.{b.Method} is not public; a button calls only public methods"
                : $"{type.Name} has no public method '{b.Method}'");
            return null;
        }
        // With both Open() and Open(int) declared, both are found here, and the presence of an
        // argument decides between them below.
        var none = candidates.FirstOrDefault(m => m.GetParameters().Length == 0 && m.ReturnType == typeof(void));
        var oneInt = candidates.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var pt }] && pt == typeof(int) && m.ReturnType == typeof(void));
        if (none == null && oneInt == null)
        {
            ctx.Fail(where + ".method", $"{type.Name}.{b.Method} cannot be called by a button; expected a method that returns nothing and takes no argument or one whole number");
            return null;
        }

        // An argument of 0 counts as given; only a missing one selects the method without
        // parameters.
        if (b.Arg is not { } arg)
        {
            if (none != null) return (Action)Delegate.CreateDelegate(typeof(Action), script, none);
            ctx.Fail(where, $"{type.Name}.{b.Method} takes a whole number; expected an 'arg'");
            return null;
        }
        if (oneInt == null)
        {
            ctx.Fail(where + ".arg", $"{type.Name}.{b.Method} takes no argument; remove the 'arg'");
            return null;
        }
        if (!ArgInRange(ctx, script, oneInt, arg, where + ".arg")) return null;
        // The typed delegate is bound to the script once, so a click makes no reflective call and
        // does not box the number.
        var withArg = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), script, oneInt);
        return () => withArg(arg);
    }

    /// <summary>The method's declared range of indexes, read after the script's fields are wired.</summary>
    private static bool ArgInRange(BuildContext ctx, Script script, MethodInfo method, int arg, string where)
    {
        // A method without the attribute takes any whole number. The upper bound is exclusive: a
        // range of 1 up to 4 accepts 1, 2 and 3, and is shown as "1 to 3".
        var range = method.GetCustomAttribute<ClickIndexAttribute>(inherit: true);
        if (range == null) return true;
        var type = ScriptRegistry.ClassOf(script);
        int min = range.Min, max = range.MaxExclusive;
        string what = $"{min} to {max - 1}";
        // A named list replaces the attribute's own minimum and maximum.
        if (range.ListField != null)
        {
            var field = type.GetField(range.ListField, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (field == null || !typeof(ICollection).IsAssignableFrom(field.FieldType))
            {
                ctx.Fail(where, $"{type.Name}.{method.Name} counts its index in '{range.ListField}', which is not a list of {type.Name}");
                return false;
            }
            min = 0;
            // A null list counts as empty, so no argument passes. With three entries, 0 to 2 pass
            // and 3 is refused. The count is taken now, at load; the delegate does not check again
            // on a click.
            max = (field.GetValue(script) as ICollection)?.Count ?? 0;
            what = max == 0 ? $"an index into {range.ListField}, which is empty" : $"an index into {range.ListField}, from 0 to {max - 1}";
        }
        if (arg >= min && arg < max) return true;
        ctx.Fail(where, $"{arg} is out of range for {type.Name}.{method.Name}; expected {what}");
        return false;
    }
}
