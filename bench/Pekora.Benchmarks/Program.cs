using BenchmarkDotNet.Running;
using Pekora.Benchmarks.Auth;

// "window-frames" measures frame times of the busiest test screen against a bare loop (needs a display).
if (args is ["window-frames", ..])
{
    return Pekora.Benchmarks.Window.WindowFrames.Run(args[1..]);
}

// "menu-frames" measures the menu's topic panel while its scroll tween runs against a bare loop (needs a display).
if (args is ["menu-frames", ..])
{
    return Pekora.Benchmarks.Window.MenuFrames.Run(args[1..]);
}

// "idle-cpu [SECONDS] [FPS]" is the processor time of the idle start screen and question against a bare loop (needs a display).
if (args is ["idle-cpu", ..])
{
    return Pekora.Benchmarks.Window.IdleCpu.Run(args[1..]);
}

// "startup [ROUNDS]" is launch to first frame of the program against a bare Raylib-cs window (needs a display).
if (args is ["startup", ..])
{
    return Pekora.Benchmarks.Window.StartUp.Run(args[1..]);
}

if (args is ["bare-window"])
{
    return Pekora.Benchmarks.Window.StartUp.BareWindow();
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

// "sign-in" times a sign-in tap to the main scene with the embedded server, beside a bare client sign-in.
if (args is ["sign-in", ..])
{
    return await Pekora.Benchmarks.Accounts.SignInToMain.RunAsync(args[1..]);
}

// "curriculum [ROUNDS]": the embedded server's first start seeding a curriculum-sized catalogue, and the first read
// of each topic, each beside a bare Kestrel.
if (args is ["curriculum", ..])
{
    return await Pekora.Benchmarks.Content.CurriculumStart.RunAsync(args[1..]);
}

// "auth-load" runs the loopback load client of the auth service; anything else goes to BenchmarkDotNet.
if (args is ["auth-load", ..])
{
    return await AuthLoad.RunAsync(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(AuthLoad).Assembly).Run(args);
return 0;
