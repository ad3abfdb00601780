using GameShell.Engine.Core;
using GameShell.Engine.Tweening;
using GameShell.Engine.UI;
using GameShell.Scene;
using Vector3 = GameShell.Engine.Math.Vector3;

namespace GameShell.UI;

/// <summary>
/// A button with four pointer events (click, down, up, exit) for script listeners, a press animation that
/// shrinks it while held, style child nodes ("Normal", "Selected", "Disable"), a red-dot marker and a click
/// sound chosen from <see cref="clickAudios"/>. A disabled button still raises its events; only its look changes.
/// </summary>
public class UIButton : UIBase, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The style names, which are also the names of the button's style child nodes.</summary>
    public enum UIButtonStyle
    {
        Normal = 0,
        Selected = 1,
        Disable = 2,
        RedDot = 3,
    }

    private static readonly Vector3 PressedScale = new(0.9f, 0.9f, 1f);
    private const float PressSeconds = 0.2f;

    private static readonly RuntimeLocal<List<string>> _clickAudiosLocal = new(() => new());
    /// <summary>Sound names of click styles, filled by the scripts; <see cref="audioStyle"/> picks one.</summary>
    public static List<string> clickAudios { get => _clickAudiosLocal.Value; set => _clickAudiosLocal.Value = value; }

    /// <summary>Above 0: the press animation is made on first use; 0 or below: no press animation.</summary>
    public int tweenType = 1;

    private readonly List<UIButtonEventListener> _onClick = new();
    private readonly List<UIButtonEventListener> _onDown = new();
    private readonly List<UIButtonEventListener> _onUp = new();
    private readonly List<UIButtonEventListener> _onExit = new();
    private Tween? defaultTweener;
    private Node? normalTransform;
    private Node? selectedTransform;
    private Node? disableTransform;
    private Node? redDotTransform;
    private bool _selected;
    private bool _disabled;
    private bool _redDot;
    private int _audioStyle;
    private SceneObject? _pointerEnter;

    public event UIButtonEventListener onClick { add => ButtonListeners.Add(_onClick, value); remove => ButtonListeners.Remove(_onClick, value); }
    public event UIButtonEventListener onDown { add => ButtonListeners.Add(_onDown, value); remove => ButtonListeners.Remove(_onDown, value); }
    public event UIButtonEventListener onUp { add => ButtonListeners.Add(_onUp, value); remove => ButtonListeners.Remove(_onUp, value); }
    public event UIButtonEventListener onExit { add => ButtonListeners.Add(_onExit, value); remove => ButtonListeners.Remove(_onExit, value); }

    public bool selected
    {
        get => _selected;
        set
        {
            _selected = value;
            SetStyle(value ? (int)UIButtonStyle.Selected : (int)UIButtonStyle.Normal);
        }
    }

    public bool disabled
    {
        get => _disabled;
        set
        {
            _disabled = value;
            SetStyle(value ? (int)UIButtonStyle.Disable : (int)UIButtonStyle.Normal);
        }
    }

    public bool redDot
    {
        get => _redDot;
        set
        {
            _redDot = value;
            redDotTransform?.SceneObject.SetActive(value);
        }
    }

    public int audioStyle { get => _audioStyle; set => _audioStyle = value; }

    protected override void OnInit()
    {
        normalTransform = Node.Find(nameof(UIButtonStyle.Normal));
        selectedTransform = Node.Find(nameof(UIButtonStyle.Selected));
        disableTransform = Node.Find(nameof(UIButtonStyle.Disable));
        redDotTransform = Node.Find(nameof(UIButtonStyle.RedDot));
        redDot = false;
    }

    public void AddEventListener(UIButtonEventListener listener, UIButtonEvent buttonEvent) => ButtonListeners.Add(Listeners(buttonEvent), listener);

    public void RemoveEventListener(UIButtonEventListener listener, UIButtonEvent buttonEvent) => ButtonListeners.Remove(Listeners(buttonEvent), listener);

    /// <summary>Drops every listener; a panel re-bound to reloaded script code wires its buttons afresh.</summary>
    internal void ClearEventListeners()
    {
        _onClick.Clear();
        _onDown.Clear();
        _onUp.Clear();
        _onExit.Clear();
    }

    public bool HasEventListener(List<UIButtonEventListener> list, UIButtonEventListener listener) => ButtonListeners.Contains(list, listener);

    /// <summary>Shows exactly the style node of <paramref name="style"/> (0 normal, 1 selected, 2 disabled); missing nodes are skipped.</summary>
    public void SetStyle(int style)
    {
        normalTransform?.SceneObject.SetActive(style == (int)UIButtonStyle.Normal);
        selectedTransform?.SceneObject.SetActive(style == (int)UIButtonStyle.Selected);
        disableTransform?.SceneObject.SetActive(style == (int)UIButtonStyle.Disable);
    }

    /// <summary>Plays the press animation towards pressed, or back when <paramref name="up"/>.</summary>
    public void TweenClick(bool up)
    {
        if (defaultTweener == null)
        {
            if (tweenType <= 0) return;
            defaultTweener = CreateDefaultTweener();
        }
        if (up) defaultTweener.PlayBackwards();
        else defaultTweener.PlayForward();
    }

    /// <summary>Shrinks the button to 90 % over 0.2 seconds; kept after completion and made paused.</summary>
    public virtual Tween CreateDefaultTweener()
    {
        var tween = Node.ScaleTo(PressedScale, PressSeconds).SetAutoKill(false);
        tween.Pause();
        return tween;
    }

    public void ResetTween() => defaultTweener?.PlayForward();

    /// <summary>Drops every listener of the four events.</summary>
    public void Reset()
    {
        _onClick.Clear();
        _onDown.Clear();
        _onUp.Clear();
        _onExit.Clear();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (_onClick.Count == 0) return;
        if (_audioStyle >= 0 && _audioStyle < clickAudios.Count) AudioManager.Instance?.Play(clickAudios[_audioStyle], false);
        ButtonListeners.Invoke(_onClick, this);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ButtonListeners.Invoke(_onDown, this);
        TweenClick(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (_onUp.Count > 0 && eventData.PointerCurrentRaycast.SceneObject == SceneObject) ButtonListeners.Invoke(_onUp, this);
        TweenClick(true);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => _pointerEnter = eventData.PointerEnter;

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (eventData.PointerEnter == _pointerEnter) TweenClick(true);
        ButtonListeners.Invoke(_onExit, this);
    }

    protected override void OnDestroy() => Reset();

    private List<UIButtonEventListener> Listeners(UIButtonEvent buttonEvent) => buttonEvent switch
    {
        UIButtonEvent.CLICK => _onClick,
        UIButtonEvent.DOWN => _onDown,
        UIButtonEvent.UP => _onUp,
        _ => _onExit,
    };
}
