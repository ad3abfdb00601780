namespace GameShell.Engine.Core;

/// <summary>A component that can be switched off without removing it.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject != null) SceneObject.Runtime.Lifecycle.Refresh(this);
        }
    }
}
