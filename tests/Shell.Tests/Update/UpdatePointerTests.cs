using GameShell.Update;

namespace GameShell.Shell.Tests.Update;

public sealed class UpdatePointerTests : IDisposable
{
    private const string Build = "00112233445566778899aabbccddeeff";
    private const string Base = "ffeeddccbbaa99887766554433221100";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gs-pointer-" + Guid.NewGuid().ToString("N"));
    private string PointerPath => Path.Combine(_dir, "update", "pointer.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void AWrittenPointerIsTheTextEarlierBuildsWroteAndReadsBack()
    {
        var pointer = new UpdatePointer(new AppliedSet(Build, "1.2", Base), new AppliedSet(Base, "1.1", Base, Trial: false, Started: true), ["ab<c>"]);
        pointer.Write(PointerPath);
        Assert.Equal($$"""
            {
              "active": {
                "build": "{{Build}}",
                "version": "1.2",
                "base": "{{Base}}",
                "trial": true,
                "started": false
              },
              "previous": {
                "build": "{{Base}}",
                "version": "1.1",
                "base": "{{Base}}",
                "trial": false,
                "started": true
              },
              "failed": [
                "ab\u003Cc\u003E"
              ]
            }
            """, File.ReadAllText(PointerPath));
        var read = UpdatePointer.Read(PointerPath);
        Assert.Equal((pointer.Active, pointer.Previous), (read.Active, read.Previous));
        Assert.Equal(pointer.Failed, read.Failed);
    }

    [Fact]
    public void FirstStartsAndTheGoodScriptBundleAreWrittenOnlyWhenThereAreAndReadBack()
    {
        var bundle = new string('a', 64);
        var pointer = new UpdatePointer(new AppliedSet(Build, "1.2", Base), null, [])
            .WithFirstStart(Build, new FirstStart(1, "4242-638000000000000000"))
            .WithFirstStart(bundle, new FirstStart(2, null, Failed: true)) with { Bundle = new string('b', 64) };
        pointer.Write(PointerPath);
        var read = UpdatePointer.Read(PointerPath);
        Assert.Equal(new FirstStart(1, "4242-638000000000000000"), read.FirstStartOf(Build));
        Assert.Equal(new FirstStart(2, null, Failed: true), read.FirstStartOf(bundle));
        Assert.Equal(new string('b', 64), read.Bundle);

        var failed = read.WithFailed(bundle).WithFailed(bundle).WithFirstStart(Build, null);
        Assert.Equal([bundle], failed.Failed);
        failed.Write(PointerPath);
        Assert.DoesNotContain("first_starts", File.ReadAllText(PointerPath));
        // No file is left behind by the writes.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PointerPath)!));
    }

    public static TheoryData<string, string> Stored => new()
    {
        { $$"""{"active":{"build":"{{Build}}","version":"1.2","base":"{{Base}}","x":1},"previous":null}""", $"AppliedSet {{ Build = {Build}, Version = 1.2, Base = {Base}, Trial = True, Started = False }} |  | " },
        { "null", " |  | " },
        { "{}", " |  | " },
        { $$"""{"Active":{"build":"{{Build}}","version":"1.2","base":"{{Base}}"},"failed":["a"]}""", " |  | a" },
        { $$"""{"active":{"build":"{{Build}}","version":"1.2"},"failed":[]}""", "InvalidDataException: PATH is damaged: a set without a build id, a version or a base" },
        { $$"""{"active":{"build":"{{Build}}","version":"1.2","base":"{{Base}}","trial":"yes"} }""", "InvalidDataException: PATH is damaged: The JSON value could not be converted to GameShell.Update.AppliedSet. Path: $.active.trial | LineNumber: 0 | BytePositionInLine: 125." },
        { """{"failed":[],}""", "InvalidDataException: PATH is damaged: The JSON object contains a trailing comma at the end which is not supported in this mode. Change the reader options. Path: $ | LineNumber: 0 | BytePositionInLine: 13." },
        { "", "InvalidDataException: PATH is damaged: The input does not contain any JSON tokens. Expected the input to start with a valid JSON token, when isFinalBlock is true. Path: $ | LineNumber: 0 | BytePositionInLine: 0." },
    };

    [Theory, MemberData(nameof(Stored))]
    public void AStoredPointerReadsAsBefore(string text, string expected)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PointerPath)!);
        File.WriteAllText(PointerPath, text);
        string actual;
        try
        {
            var read = UpdatePointer.Read(PointerPath);
            actual = $"{read.Active} | {read.Previous} | {string.Join(",", read.Failed)}";
        }
        catch (Exception e) { actual = $"{e.GetType().Name}: {e.Message.Replace(PointerPath, "PATH")}"; }
        Assert.Equal(expected, actual);
    }
}
