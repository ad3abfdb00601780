using GameShell.Engine.Core;

namespace GameShell.UI;

/// <summary>Base of panels and controls: a one-time initialisation when the component is created, and visibility as the object's activity.</summary>
public abstract class UIBase : Behaviour
{
    protected bool _visible;
    protected bool _init;

    /// <summary>Writing shows or hides the object by activating or deactivating it.</summary>
    public virtual bool visible
    {
        get => _visible;
        set
        {
            _visible = value;
            SceneObject.SetActive(value);
        }
    }

    protected override void Awake()
    {
        if (_init) return;
        OnInit();
        _init = true;
    }

    protected virtual void OnInit() { }
}
