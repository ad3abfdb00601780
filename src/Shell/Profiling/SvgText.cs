using System.Globalization;
using System.Security;
using System.Text;

namespace GameShell.Profiling;

/// <summary>A small SVG document writer: rectangles with hover titles, and text clipped to fit, with numbers written invariantly.</summary>
internal sealed class SvgText
{
    public const double CharWidth = 6.6;
    private readonly StringBuilder _svg = new();

    public SvgText(double width, double height, string title)
    {
        _svg.Append(Inv($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width:0}\" height=\"{height:0}\" viewBox=\"0 0 {width:0} {height:0}\" font-family=\"DejaVu Sans, Verdana, sans-serif\" font-size=\"11\">\n"));
        _svg.Append(Inv($"<rect width=\"{width:0}\" height=\"{height:0}\" fill=\"#f8f7f2\"/>\n"));
        _svg.Append("<title>").Append(SecurityElement.Escape(title)).Append("</title>\n");
    }

    public static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public void Text(double x, double y, string text, int size = 11, string weight = "normal", string anchor = "start", string colour = "#222")
    {
        _svg.Append(Inv($"<text x=\"{x:0.#}\" y=\"{y:0.#}\" font-size=\"{size}\" font-weight=\"{weight}\" text-anchor=\"{anchor}\" fill=\"{colour}\">"))
            .Append(SecurityElement.Escape(text)).Append("</text>\n");
    }

    /// <summary>A box with a hover title and, when it is wide enough, its label cut to fit.</summary>
    public void Box(double x, double y, double width, double height, string fill, string label, string title)
    {
        _svg.Append(Inv($"<g><title>{SecurityElement.Escape(title)}</title><rect x=\"{x:0.##}\" y=\"{y:0.##}\" width=\"{Math.Max(width - 0.5, 0.1):0.##}\" height=\"{height - 1:0.#}\" rx=\"2\" fill=\"{fill}\"/>"));
        int fits = (int)((width - 6) / CharWidth);
        if (fits >= 3)
        {
            var shown = label.Length <= fits ? label : label[..(fits - 2)] + "..";
            _svg.Append(Inv($"<text x=\"{x + 3:0.##}\" y=\"{y + height - 5:0.#}\" fill=\"#1a1a1a\">")).Append(SecurityElement.Escape(shown)).Append("</text>");
        }
        _svg.Append("</g>\n");
    }

    public override string ToString() => _svg + "</svg>\n";
}
