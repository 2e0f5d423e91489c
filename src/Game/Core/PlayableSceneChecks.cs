using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>What a scene of the game needs around its scripts to be played at all.</summary>
public static class PlayableSceneChecks
{
    /// <summary>
    /// A stage reads every touch through the scene's camera (where in the kitchen the finger is): without
    /// a live camera each touch lands at the middle of the world, and the stage cannot be played.
    /// </summary>
    public static void CheckStageCamera(WiringCheck check, IReadOnlyList<SceneObject> roots)
    {
        var stages = new List<StageScript>();
        var cameras = new List<Camera>();
        foreach (var r in roots) { r.GetComponentsInChildren(stages, true); r.GetComponentsInChildren(cameras, true); }
        if (stages.Count == 0) return;
        foreach (var c in cameras)
            if (c.enabled && ActiveAll(c.gameObject)) return;
        check.Fail($"the stage on '{stages[0].gameObject.Path}' needs a camera to read touches through; expected an active object with an enabled Camera");
    }

    private static bool ActiveAll(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent) if (!o.ActiveSelf) return false;
        return true;
    }
}
