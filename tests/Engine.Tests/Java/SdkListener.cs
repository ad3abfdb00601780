using GameShell.Engine.Core;

namespace GameShell.Engine.Tests.Java;

/// <summary>Stands where the game's SDK component would: records each SDK message with the frame it came in.</summary>
public sealed class SdkListener : Behaviour
{
    public readonly List<(int Frame, string Message, string Text)> Received = new();

    private void Note(string message, string text) => Received.Add((Clock.FrameCount, message, text));

    public void SDKCallback_LoginResult(string text) => Note(nameof(SDKCallback_LoginResult), text);
    public void SDKCallback_Logout(string text) => Note(nameof(SDKCallback_Logout), text);
    public void SDKCallback_PayResult(string text) => Note(nameof(SDKCallback_PayResult), text);
    public void SDKCallback_AndroidPermissions(string text) => Note(nameof(SDKCallback_AndroidPermissions), text);
    public void SDKCallback_TakePhotoResult(string text) => Note(nameof(SDKCallback_TakePhotoResult), text);
}
