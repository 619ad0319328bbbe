using BenchmarkDotNet.Running;
using Pekora.Benchmarks.Auth;

// "window-frames" measures frame times of the busiest test screen against a bare loop (needs a display).
if (args is ["window-frames", ..])
{
    return Pekora.Benchmarks.Window.WindowFrames.Run(args[1..]);
}

// "ad-frames" measures the busiest test screen with the house banner against a bare loop, and the interstitial's
// frames from the request to the screen (needs a display).
if (args is ["ad-frames", ..])
{
    return await Pekora.Benchmarks.Window.AdFrames.RunAsync(args[1..]);
}

// "question-visits" times picture questions in the real window (needs a display).
if (args is ["question-visits", ..])
{
    return Pekora.Benchmarks.Window.QuestionVisits.Run();
}

// "auth-load" runs the loopback load client of the auth service; anything else goes to BenchmarkDotNet.
if (args is ["auth-load", ..])
{
    return await AuthLoad.RunAsync(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
