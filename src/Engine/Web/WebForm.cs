using System.Text;

namespace GameShell.Engine.Web;

/// <summary>Form fields in the order they were added, sent as application/x-www-form-urlencoded.</summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public WebForm AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new(name, value ?? string.Empty));
        return this;
    }

    /// <summary>The request body: name=value pairs joined by "&amp;", each name and value escaped.</summary>
    public byte[] Encode() =>
        Encoding.ASCII.GetBytes(string.Join("&", _fields.Select(f => FormEncoding.Escape(f.Key) + "=" + FormEncoding.Escape(f.Value))));
}
