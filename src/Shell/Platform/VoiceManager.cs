using GameShell.Boot;

namespace GameShell.Platform;

/// <summary>
/// The scripts' voice-message facade. No voice service is wired in, so every operation returns at once
/// without effect (0 where a result is expected) and the handlers the scripts set are never called.
/// </summary>
public sealed class VoiceManager : SingletonComponent<VoiceManager>
{
    public Action<int, string, string>? lua_SpeechToTextHandler;
    public Action<int>? lua_SetRecordedFileLenthHandler;
    public Action? lua_PlayRecordFileHandler;
    public Action? lua_StopRecordFileHandler;

    public void Init() { }

    public int StartRecord() => 0;

    public int StopRecord() => 0;

    public int UploadRecordedFile() => 0;

    public int DownloadReocrdFile(string fileid) => 0;

    public int PlayReocrdFile(string fileid, bool isManual) => 0;

    public void ClearAutoPlay() { }

    public void StopPlayRecordFile(bool isStartRecord) { }

    public void SpeechToText() { }

    public void SetFileParam() { }
}
