namespace GameShell.Engine.Assets;

public enum SoundFormat
{
    Wav,
    Ogg,
}
