namespace SprinkleStreet.Platform;

/// <summary>
/// The runtime's own interface canvas above everything: ads and the grown-ups' gate show their panels
/// here. Its root is made on first use, lives across every scene load, and draws after the whole frame,
/// the screen fader included. While anything on it shows (an active panel under <see cref="Root"/>),
/// its input is modal: only its own buttons click, and no press reaches the scene's buttons, its held
/// controls or the world's pointer.
/// </summary>
/// <remarks>
/// Whoever shows a panel here and wants the game to wait holds the clock under its own reason
/// (<see cref="GameClock.Hold"/> with <see cref="HoldReason.Ad"/> or <see cref="HoldReason.Gate"/>) and
/// runs its own waits and tweens on real time, which goes on while game time stands.
/// </remarks>
public sealed class TopLayer
{
    /// <summary>The name the root goes by in the scene graph.</summary>
    public const string RootName = "TopLayer";

    private Runtime? runtime;
    private SceneObject? root;

    internal static TopLayer Of(Runtime runtime)
    {
        var layer = runtime.State<TopLayer>();
        layer.runtime ??= runtime;
        return layer;
    }

    /// <summary>The canvas root; panels go under it (attach them, or instantiate with it as the parent).</summary>
    public SceneObject Root
    {
        get
        {
            if (root is { IsLive: true }) return root;
            var rt = runtime ?? throw new InvalidOperationException("The top layer belongs to no runtime.");
            var made = new SceneObject(RootName);
            made.AddComponent(new Canvas { sortingOrder = int.MaxValue, IsTopLayer = true });
            rt.Objects.Attach(made);
            rt.Objects.KeepAcrossLoads(made);
            root = made;
            return made;
        }
    }

    /// <summary>Makes a detached panel live on the top layer and returns it.</summary>
    public SceneObject Add(SceneObject detachedPanel)
    {
        runtime!.Objects.Attach(detachedPanel, Root);
        return detachedPanel;
    }

    /// <summary>Something on the top layer shows: an active panel under the root.</summary>
    public bool IsShowing
    {
        get
        {
            if (root is not { IsLive: true } r || !r.ActiveInHierarchy) return false;
            var panels = r.Children;
            for (int i = 0; i < panels.Count; i++)
                if (panels[i].ActiveInHierarchy) return true;
            return false;
        }
    }

    /// <summary>The canvas when the root has been made and lives, for the drawing and the input.</summary>
    internal Canvas? CanvasOrNull => root is { IsLive: true } r ? r.GetComponent<Canvas>() : null;
}
