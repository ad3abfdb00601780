using System.Text;
using GameShell.Engine.Assets;

namespace GameShell.Engine.Tests.Assets;

/// <summary>
/// The JSON files that builds write and later builds and clients read. A stored document of each kind reads and
/// writes back byte for byte as earlier builds wrote it (a signature covers exact bytes: indentation, escaping,
/// order, enum spellings, left-out nulls), and what each reader turned away it still turns away, with the same message.
/// </summary>
public sealed class StoredJsonTests
{
    private static readonly Dictionary<string, Func<byte[], byte[]>> Formats = new()
    {
        ["index"] = json => BundleIndex.Parse(json).ToJson(),
        ["manifest"] = json => BundleManifest.Parse(json).ToJson(),
        ["digests"] = json => SignedDigests.Parse(json).ToJson(),
        ["update"] = json => UpdateManifest.Parse(json).ToJson(),
    };

    private static byte[] ReadAndWrite(string format, string document) => Formats[format](Encoding.UTF8.GetBytes(document));

    public static TheoryData<string, string, string> Written => new()
    {
        {
            "index",
            """{"name":"a","assets":[{"name":"x","path":"x","kind":"Texture"},{"name":"y","path":"y","kind":5}]}""",
            """
            {
              "name": "a",
              "assets": [
                {
                  "name": "x",
                  "path": "x",
                  "kind": "texture",
                  "references": []
                },
                {
                  "name": "y",
                  "path": "y",
                  "kind": "data",
                  "references": []
                }
              ]
            }
            """
        },
        {
            "index",
            """{"name":"ui/登录","assets":[{"name":"Assets/UI/a <b>&'c'.png","path":"UI/a <b>&'c'.png","kind":"texture","references":[],"border":[1,2.5,3,0],"extra":1},{"name":"x.txt","path":"x.txt","kind":"text","references":["UI/a.png"],"border":null},{"name":"m","path":"m","kind":"manifest"}]}""",
            """
            {
              "name": "ui/\u767B\u5F55",
              "assets": [
                {
                  "name": "Assets/UI/a \u003Cb\u003E\u0026\u0027c\u0027.png",
                  "path": "UI/a \u003Cb\u003E\u0026\u0027c\u0027.png",
                  "kind": "texture",
                  "references": [],
                  "border": [
                    1,
                    2.5,
                    3,
                    0
                  ]
                },
                {
                  "name": "x.txt",
                  "path": "x.txt",
                  "kind": "text",
                  "references": [
                    "UI/a.png"
                  ]
                },
                {
                  "name": "m",
                  "path": "m",
                  "kind": "manifest",
                  "references": []
                }
              ]
            }
            """
        },
        {
            "manifest",
            """{"bundles":[{"name":"a.assetbundle","hash":"000102030405060708090a0b0c0d0e0f","dependencies":["b","c"]},{"name":"b","hash":"ff","x":[]}]}""",
            """
            {
              "bundles": [
                {
                  "name": "a.assetbundle",
                  "hash": "000102030405060708090a0b0c0d0e0f",
                  "dependencies": [
                    "b",
                    "c"
                  ]
                },
                {
                  "name": "b",
                  "hash": "ff",
                  "dependencies": []
                }
              ]
            }
            """
        },
        {
            "manifest",
            """{}""",
            """
            {
              "bundles": []
            }
            """
        },
        {
            "digests",
            """{"files":{"UI/登录":"bb","Core/Entrance":"aa","core/a":"cc"},"signature":"q+/=","x":0}""",
            """
            {
              "files": {
                "Core/Entrance": "aa",
                "UI/\u767B\u5F55": "bb",
                "core/a": "cc"
              },
              "signature": "q\u002B/="
            }
            """
        },
        {
            "digests",
            """{"signature":"s","files":{"a":"aa"},"build":"0123456789abcdef0123456789abcdef","version":"1.2"}""",
            """
            {
              "version": "1.2",
              "build": "0123456789abcdef0123456789abcdef",
              "files": {
                "a": "aa"
              },
              "signature": "s"
            }
            """
        },
        {
            "digests",
            """{"files":{}}""",
            """
            {
              "files": {},
              "signature": ""
            }
            """
        },
        {
            "digests",
            """{"signature":"s"}""",
            """
            {
              "files": {},
              "signature": "s"
            }
            """
        },
        {
            "update",
            """{"version":"1.2","build":"00112233445566778899aabbccddeeff","files":{"game_configs.dat":{"size":3,"sha256":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"},"Bundles/登录.assetbundle":{"size":20841,"sha256":"bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb","x":1}},"signature":"MEUC+/=="}""",
            """
            {
              "version": "1.2",
              "build": "00112233445566778899aabbccddeeff",
              "files": {
                "Bundles/\u767B\u5F55.assetbundle": {
                  "size": 20841,
                  "sha256": "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb"
                },
                "game_configs.dat": {
                  "size": 3,
                  "sha256": "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"
                }
              },
              "signature": "MEUC\u002B/=="
            }
            """
        },
    };

    [Theory, MemberData(nameof(Written))]
    public void AStoredDocumentIsReadAndWrittenBackAsBefore(string format, string document, string written) =>
        Assert.Equal(written, Encoding.UTF8.GetString(ReadAndWrite(format, document)));

    public static TheoryData<string, string, string> Refused => new()
    {
        { "index", """null""", "InvalidDataException: The bundle index is empty." },
        { "index", """{"Name":"a","assets":[]}""", "JsonException: JSON deserialization for type 'GameShell.Engine.Assets.BundleIndex' was missing required properties including: 'name'." },
        { "index", """{"name":"a","assets":[],}""", "JsonException: The JSON object contains a trailing comma at the end which is not supported in this mode. Change the reader options. Path: $ | LineNumber: 0 | BytePositionInLine: 24." },
        // An entry's members are all given at its creation, so the reader names the entry rather than the member's type; the path names the member.
        { "index", """{"name":"a","assets":[{"name":"x","path":"x","kind":"picture"}]}""", "JsonException: The JSON value could not be converted to GameShell.Engine.Assets.BundleIndexEntry. Path: $.assets[0].kind | LineNumber: 0 | BytePositionInLine: 61." },
        { "index", """{"name":"a",/* c */"assets":[]}""", "JsonException: '/' is an invalid start of a property name. Expected a '\"'. Path: $ | LineNumber: 0 | BytePositionInLine: 12." },
        { "manifest", """null""", "InvalidDataException: The manifest is empty." },
        { "manifest", """{"bundles":[{"name":"a"}]}""", "JsonException: JSON deserialization for type 'GameShell.Engine.Assets.BundleManifestEntry' was missing required properties including: 'hash'." },
        { "digests", """[]""", "InvalidDataException: not a signed digest list: The JSON value could not be converted to GameShell.Engine.Assets.SignedDigests. Path: $ | LineNumber: 0 | BytePositionInLine: 1." },
        { "digests", """{"files":{"a":1},"signature":""}""", "InvalidDataException: not a signed digest list: The JSON value could not be converted to System.String. Path: $.files.a | LineNumber: 0 | BytePositionInLine: 15." },
        { "digests", """{"files":{"a":null},"signature":""}""", "InvalidDataException: not a signed digest list: no files or a file without a digest" },
        { "digests", """{"version":"one","files":{},"signature":""}""", "InvalidDataException: not a signed digest list: 'one' is not a version" },
        { "update", """nope""", "InvalidDataException: not a manifest: 'nope' is an invalid JSON literal. Expected the literal 'null'. Path: $ | LineNumber: 0 | BytePositionInLine: 1." },
        { "update", """{"Version":"1.2","build":"b","files":{},"signature":"s"}""", "InvalidDataException: not a manifest: version, build, files and signature are required" },
        { "update", """{"version":"1.2","build":"b","files":{"a":{"size":"3","sha256":"aa"}},"signature":"s"}""", "InvalidDataException: not a manifest: The JSON value could not be converted to GameShell.Engine.Assets.UpdateManifestEntry. Path: $.files.a.size | LineNumber: 0 | BytePositionInLine: 53." },
        { "update", """{"version":"1.2","build":"b","files":{"a":{"size":3.0,"sha256":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"}},"signature":"s"}""", "InvalidDataException: not a manifest: The JSON value could not be converted to GameShell.Engine.Assets.UpdateManifestEntry. Path: $.files.a.size | LineNumber: 0 | BytePositionInLine: 53." },
        { "update", """{"version":"1.2","build":"b","files":{},"signature":"s",}""", "InvalidDataException: not a manifest: The JSON object contains a trailing comma at the end which is not supported in this mode. Change the reader options. Path: $ | LineNumber: 0 | BytePositionInLine: 56." },
    };

    [Theory, MemberData(nameof(Refused))]
    public void ADocumentTurnedAwayBeforeIsTurnedAwayWithTheSameMessage(string format, string document, string error)
    {
        var e = Record.Exception(() => ReadAndWrite(format, document));
        Assert.Equal(error, $"{e?.GetType().Name}: {e?.Message}");
    }
}
