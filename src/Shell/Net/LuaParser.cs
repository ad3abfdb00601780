namespace GameShell.Net;

/// <summary>The script parser of received messages: id text, error code, body and body length.</summary>
public delegate void LuaParser(string msgID, int errorcode, byte[] bytes, int length);
