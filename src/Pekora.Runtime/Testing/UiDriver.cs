using Pekora.Runtime.Headless;

namespace Pekora.Runtime.Testing;

/// <summary>
/// The UI script steps as a C# API over a headless host: each call runs frames on the virtual clock until the
/// step is done and throws <see cref="UiScriptException"/> with the script's message when it fails.
/// </summary>
public sealed class UiDriver(HeadlessHost headless)
{
    /// <summary>Most virtual seconds one step may take before the driver gives up (a wait longer than this).</summary>
    public double StepLimit { get; set; } = 600;

    public double Timeout { get; set; } = 5;

    /// <summary>Lines the steps print, in order.</summary>
    public List<string> Output { get; } = [];

    public void Tap(string name) => Run($"tap {name}");

    public void TapText(string text) => Run($"tap \"{text}\"");

    public void Type(string text) => Run($"type {text}");

    public void Key(string key) => Run($"key {key}");

    public void Wait(double seconds) => Run(FormattableString.Invariant($"wait {seconds}"));

    public void Expect(string text) => Run($"expect \"{text}\"");

    /// <summary>Runs a whole script; the first failing step throws.</summary>
    public void Run(string script)
    {
        var runner = new UiScriptRunner(headless.Host, UiScript.Parse(script), Output.Add) { Timeout = Timeout };
        var limit = headless.Clock.Time + StepLimit;
        while (runner.Status == UiScriptStatus.Running)
        {
            if (headless.Clock.Time > limit)
            {
                throw new UiScriptException($"The script did not finish within {StepLimit} s of host time.");
            }

            headless.Step();
        }

        if (runner.Status == UiScriptStatus.Failed)
        {
            throw new UiScriptException(runner.Failure!);
        }
    }
}
