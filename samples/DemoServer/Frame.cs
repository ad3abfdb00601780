namespace GameShell.DemoServer;

/// <summary>A frame from a client: serial number, message id, the fourth header word and the body.</summary>
public readonly record struct Frame(int Serial, int Id, int Extra, byte[] Body);
