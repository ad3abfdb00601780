namespace GameShell.Timers;

/// <summary>The time manager's callback: one array of objects in, nothing out. Equal callbacks call the same function on the same target.</summary>
public delegate void CallBack(object[] param);
