namespace GameShell.RichText;

/// <summary>A link click: the link's argument and the id of the rich-text object that was clicked.</summary>
public delegate void StringCallback(string param, int instanceID);
