using System.Text;

namespace GameShell.Engine.Web;

/// <summary>
/// Percent-encoding of form names and values: UTF-8, a space becomes %20, control and non-ASCII bytes and
/// the characters that mean something in a URL or a form become a percent sign and two lower-case hex digits.
/// </summary>
public static class FormEncoding
{
    private const string Reserved = "@&;:<>=?'/\\!#%+$,{}|^[]\"`";

    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var sb = new StringBuilder(text.Length * 3 / 2);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ') sb.Append("%20");
            else if (b < 0x20 || b > 0x7E || Reserved.Contains((char)b)) sb.Append('%').Append(b.ToString("x2"));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }
}
