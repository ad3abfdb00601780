namespace GameShell.EndToEnd.Tests;

/// <summary>The sound outputs the tests run players with, set through the environment; never the machine's own.</summary>
public static class TestAudio
{
    /// <summary>SDL's dummy driver: the real audio path, taking frames at the real-time rate, with nothing to hear.</summary>
    public static IReadOnlyDictionary<string, string?> Dummy => new Dictionary<string, string?> { ["SDL_AUDIO_DRIVER"] = "dummy" };

    /// <summary>ALSA whose default output is a sound card that is not there, as on a machine without sound.</summary>
    public static IReadOnlyDictionary<string, string?> NoSoundCard => new Dictionary<string, string?>
    {
        ["SDL_AUDIO_DRIVER"] = "alsa",
        ["ALSA_CONFIG_PATH"] = Path.Combine(RepoPaths.Root, "tests", "EndToEnd.Tests", "Alsa", "no-sound-card.conf"),
    };
}
