namespace GameShell.UI;

/// <summary>A listener of a button event; the hold button passes no button.</summary>
public delegate void UIButtonEventListener(UIButton? button);
