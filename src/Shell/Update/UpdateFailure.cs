namespace GameShell.Update;

/// <summary>An update step that failed for good (no retry helps): the message names the file and the reason.</summary>
internal sealed class UpdateFailure : Exception
{
    public UpdateFailure(string message, Exception? inner = null) : base(message, inner) { }
}
