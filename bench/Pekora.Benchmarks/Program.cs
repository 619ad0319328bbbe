using BenchmarkDotNet.Running;
using Pekora.Benchmarks.Auth;

// "auth-load" runs the loopback load client of the auth service; anything else goes to BenchmarkDotNet.
if (args is ["auth-load", ..])
{
    return await AuthLoad.RunAsync(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
