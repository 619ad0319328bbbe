/*
 * Tests DesktopCommandLine.Parse by its return value, exit code and the text it writes to two
 * writers. Each test goes through the local Parse helper, which hands in string writers in place
 * of the console. Accepted options come back as an object with code 0, while help and refusals
 * both return null and differ in code and in which writer got the text.
 */
using Pekora.Desktop;

namespace Pekora.Window.Tests;

/// <summary>The desktop program's command line, parsed as the program parses it.</summary>
public sealed class DesktopCommandLineTests
{
    [Fact]
    public void Every_option_is_read_and_help_lists_them_all()
    {
        // The -1 after --frame-rate has to be taken as that option's value although it starts with
        // a dash.
        var options = Parse(["--data-dir", "veri", "--script", "adımlar.txt", "--backend", "http://okul:5000", "--frame-rate", "-1", "--window-size", "1280x720", "--no-antialias"], out var code, out _, out _);

        Assert.Equal(0, code);
        Assert.Equal(new DesktopOptions { DataDir = "veri", Script = "adımlar.txt", Backend = "http://okul:5000", FrameRate = -1, Antialias = false, WindowSize = (1280, 720) }, options);
        // With no arguments Antialias is null, so "not given" stays distinct from the false that
        // --no-antialias sets.
        Assert.Null(Parse([], out _, out _, out _)!.Antialias);

        Assert.Null(Parse(["--help"], out code, out var output, out var error));
        Assert.Equal(0, code);
        Assert.Empty(error);
        foreach (var option in new[] { "--data-dir", "--script", "--backend", "--frame-rate", "--window-size", "--no-antialias", "--help" })
        {
            Assert.Contains(option, output, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("--frame-rat 60", "--frame-rat")]
    [InlineData("--no-antialais", "--no-antialais")]
    [InlineData("--frame-rate sixty", "sixty")]
    [InlineData("--frame-rate -5", "--frame-rate must be -1")]
    [InlineData("--window-size 1280", "--window-size must be")]
    [InlineData("--window-size 100x700", "--window-size must be")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("extra", "extra")]
    public void An_unknown_or_misspelt_option_or_a_bad_value_is_refused_with_the_usage(string line, string named)
    {
        // The row is cut at each space, so "--frame-rate -5" becomes two arguments and a value
        // holding a space can't be written here.
        Assert.Null(Parse(line.Split(' '), out var code, out var output, out var error));

        Assert.Equal(DesktopCommandLine.UsageError, code);
        Assert.Empty(output);
        Assert.Contains(named, error, StringComparison.Ordinal);
        // The usage follows (in the user's language, as the parser words it): every option is in it.
        Assert.Contains("--no-antialias", error, StringComparison.Ordinal);
        Assert.Contains("--help", error, StringComparison.Ordinal);
    }

    private static DesktopOptions? Parse(string[] args, out int code, out string output, out string error)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var options = DesktopCommandLine.Parse(args, stdout, stderr, out code);
        (output, error) = (stdout.ToString(), stderr.ToString());
        return options;
    }
}
