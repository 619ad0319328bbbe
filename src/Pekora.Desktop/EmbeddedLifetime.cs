using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Pekora.Desktop;

/// <summary>
/// The embedded server's lifetime: it takes no console signals, so Ctrl+C and SIGTERM reach the program, which closes
/// the window, flushes the preferences and then stops the server itself.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public static void Use(WebApplicationBuilder builder) => builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
