/*
 * Checks how an option table turns command-line arguments into an options object, and what it
 * prints when it can't. Most tests go through Read, which calls TryParse on a shared table with
 * string writers and returns the run flag, exit code, both texts and the options. Help and version
 * requests end with exit code 0 and text on the output; a bad line ends with 2 and text on the
 * error writer. Two tests build tables of their own, to check Parse with its typed exceptions and
 * the refusal of duplicate options.
 */
using GameShell.Engine.CommandLine;

namespace GameShell.Engine.Tests.CommandLine;

public sealed class OptionTableTests
{
    private sealed class Options
    {
        /// <summary>
        /// Stays null until --out is applied, which is how the table's final check tells that the
        /// option is missing.
        /// </summary>
        public string? Out;
        public int Count = 1;
        public bool Quiet;
    }

    /// <summary>
    /// Each option carries a lambda that writes its value into the Options object, and the last
    /// lambda checks the finished object. A FormatException from either kind becomes the reason in
    /// the error text. The "1" given to --count is the default that help shows, so keep it equal to
    /// the initial value of Options.Count.
    /// </summary>
    private static readonly OptionTable<Options> Table = new("tool", "Does a thing.", "2.3.4",
    [
        CommandOption<Options>.Value("--out", "DIR", "where results go", (o, v) => o.Out = v),
        CommandOption<Options>.Value("--count", "N", "how many", (o, v) => o.Count = int.TryParse(v, out var n) && n > 0 ? n : throw new FormatException("--count needs a positive whole number"), "1"),
        CommandOption<Options>.Switch("--a-rather-long-switch-name", "says less, in a description long enough to need a second line under the first one when printed", o => o.Quiet = true),
    ],
    o => { if (o.Out == null) throw new FormatException("--out DIR is required"); });

    private static (bool Run, int Exit, string Out, string Err, Options? Options) Read(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        bool run = Table.TryParse(args, output, error, out var options, out int exit);
        return (run, exit, output.ToString(), error.ToString(), options);
    }

    [Fact]
    public void HelpDescribesEveryOptionWithItsDefaultAndWinsOverTheRestOfTheLine()
    {
        // --bogus and --count 0 would each fail on their own, so these lines show that a help
        // request wins whether it comes before or after the fault is met.
        foreach (var args in new[] { new[] { "--help" }, ["-h"], ["--bogus", "--help"], ["--count", "0", "-h"] })
        {
            var r = Read(args);
            Assert.False(r.Run);
            Assert.Equal(0, r.Exit);
            Assert.Equal("", r.Err);
            Assert.StartsWith("usage: tool [options]\n\nDoes a thing.\n", r.Out);
            // Descriptions start at column 24: two spaces, the option name, then padding. The long
            // switch needs 29 characters with its indent, so its description moves to the next
            // line.
            Assert.Contains("\n  --out DIR             where results go\n", r.Out);
            Assert.Contains("\n  --count N             how many (default: 1)\n", r.Out);
            // A name too long for the column puts its description on the next line; a long one wraps, still aligned.
            Assert.Contains("\n  --a-rather-long-switch-name\n                        says less, in a description long enough to need a second line under the\n" +
                "                        first one when printed\n", r.Out);
            Assert.Contains("\n  -h, --help            print this help and exit\n", r.Out);
            Assert.Contains("\n  --version             print the version and exit\n", r.Out);
        }
    }

    [Fact]
    public void VersionPrintsTheProgramAndItsVersion()
    {
        var r = Read("--out", "x", "--version");
        Assert.Equal((false, 0, "tool 2.3.4\n"), (r.Run, r.Exit, r.Out.Replace("\r", "")));
    }

    /// <summary>
    /// Each row gives the expected reason first and then the arguments, which the params array
    /// collects. The last row parses without trouble and fails only in the table's final check,
    /// because --out was never given.
    /// </summary>
    [Theory]
    [InlineData("--out needs a value DIR", "--out")]
    [InlineData("--count needs a value N", "--out", "x", "--count")]
    [InlineData("--count needs a positive whole number", "--out", "x", "--count", "none")]
    [InlineData("unknown option --fast", "--out", "x", "--fast")]
    [InlineData("--out DIR is required", "--count", "2")]
    public void ABadCommandLineNamesTheOptionAndExitsTwo(string reason, params string[] args)
    {
        var r = Read(args);
        Assert.False(r.Run);
        Assert.Equal(2, r.Exit);
        Assert.Equal("", r.Out);
        // Carriage returns are removed so the comparison holds on platforms whose line ending is
        // \r\n.
        Assert.Equal($"tool: {reason}\nusage: tool [options]\ntool --help describes every option\n", r.Err.Replace("\r", ""));
    }

    [Fact]
    public void ARequiredOptionIsNamedWhenMissingAndAValueThatLooksLikeAnOptionCanBeRefused()
    {
        // With valuesMayLookLikeOptions off, --quiet after --out counts as a missing value instead
        // of becoming the directory. The shared table leaves this setting at its default and
        // accepts such values.
        var table = new OptionTable<Options>("tool", "", "1",
            [CommandOption<Options>.RequiredValue("--out", "DIR", "where results go", (o, v) => o.Out = v), CommandOption<Options>.Switch("--quiet", "", o => o.Quiet = true)],
            valuesMayLookLikeOptions: false);
        Assert.Contains("\n  --out DIR             where results go (required)\n", table.Help);
        foreach (var (args, problem, message) in new[]
        {
            (new[] { "--quiet" }, CommandLineProblem.MissingOption, "--out DIR is required"),
            (["--out", "--quiet"], CommandLineProblem.MissingValue, "--out needs a value DIR"),
            (["--out", "x", "--loud"], CommandLineProblem.UnknownOption, "unknown option --loud"),
        })
        {
            // Parse reports a failure by throwing, with the kind of problem as an enum value,
            // where TryParse writes text and sets an exit code.
            var e = Assert.Throws<CommandLineException>(() => table.Parse(args));
            Assert.Equal((problem, message), (e.Problem, e.Message));
        }
        // A leading dash alone is not enough for a refusal: -x is still taken as the value.
        Assert.Equal("-x", table.Parse(["--out", "-x"]).Out);
    }

    [Fact]
    public void AGoodCommandLineAppliesEveryOption()
    {
        // --out takes the next argument as its value even though it starts with --help, so no help
        // is printed.
        var r = Read("--count", "3", "--a-rather-long-switch-name", "--out", "--help-is-a-value-here");
        Assert.True(r.Run);
        Assert.Equal(("--help-is-a-value-here", 3, true), (r.Options!.Out, r.Options.Count, r.Options.Quiet));
    }

    [Fact]
    public void AnOptionTwiceInTheTableIsRefusedWhenTheTableIsBuilt()
    {
        var e = Assert.Throws<ArgumentException>(() => new OptionTable<Options>("tool", "", "1",
            [CommandOption<Options>.Switch("--x", "", _ => { }), CommandOption<Options>.Switch("--x", "", _ => { })]));
        Assert.Contains("--x", e.Message);
    }
}
