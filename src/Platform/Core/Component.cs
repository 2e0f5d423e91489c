namespace SprinkleStreet.Platform;

/// <summary>A piece of behaviour or data attached to one scene object.</summary>
public abstract class Component
{
    internal SceneObject? owner;
    private bool enabledFlag = true;

    public SceneObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public bool IsAttached => owner != null;
    public Runtime Runtime => gameObject.Runtime;

    /// <summary>An enabled component takes part in its object's frame; a disabled one is frozen.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            OnEnabledChanged(value);
        }
    }

    /// <summary>Enabled, on a live object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabledFlag && owner != null && owner.IsLive && owner.ActiveInHierarchy;

    internal virtual void OnAttached() { }
    internal virtual void OnActiveChanged(bool active) { }
    internal virtual void OnEnabledChanged(bool value) { }
    internal virtual void OnRuntimeAttached(Runtime runtime) { }
    internal virtual void OnRuntimeDetached(Runtime runtime) { }

    /// <summary>A copy for a cloned object; references into the cloned tree are remapped afterwards.</summary>
    internal virtual Component CloneFor(SceneObject newOwner)
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = null;
        copy.OnCloned();
        return copy;
    }

    protected virtual void OnCloned() { }
}
