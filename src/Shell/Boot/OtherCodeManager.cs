namespace GameShell.Boot;

/// <summary>A hook for code outside the shell; it does nothing.</summary>
public static class OtherCodeManager
{
    public static void Call() { }
}
