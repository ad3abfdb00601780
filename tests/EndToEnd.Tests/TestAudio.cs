namespace GameShell.EndToEnd.Tests;

/// <summary>The ALSA configurations the tests run players under (ALSA_CONFIG_PATH), never the machine's own.</summary>
public static class TestAudio
{
    public const string ConfigVariable = "ALSA_CONFIG_PATH";

    /// <summary>The default output is the null device: the real audio path, with nothing to hear.</summary>
    public static string NullOutput => Path.Combine(RepoPaths.Root, "tests", "EndToEnd.Tests", "Alsa", "null-output.conf");

    /// <summary>The default output is a sound card that is not there.</summary>
    public static string NoSoundCard => Path.Combine(RepoPaths.Root, "tests", "EndToEnd.Tests", "Alsa", "no-sound-card.conf");
}
