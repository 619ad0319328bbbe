using Microsoft.Extensions.Options;
using Pekora.Server.Auth;

namespace Pekora.Server.Hosting;

/// <summary>
/// The standalone server's settings: the sections "Server" (<see cref="ServerOptions"/>) and "Auth"
/// (<see cref="AuthOptions"/>), read from <c>settings.json</c> in the data folder, then environment variables
/// (<c>PEKORA_Server__MaxBodyBytes</c>), then <c>--set Server:MaxBodyBytes=…</c> on the command line, each overriding
/// the one before. Unknown keys and values that do not convert are refused, and the result is validated at start.
/// </summary>
internal static class ServerSettings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "PEKORA_";

    /// <summary>
    /// The PEKORA_ variables that name a setting (PEKORA_Server__MaxBodyBytes). One without a section, such as a
    /// variable of the tests or the desktop program, is not a setting and is left alone; a misspelt section still
    /// stops the start.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, string?>> EnvironmentSettings() =>
        new ConfigurationBuilder().AddEnvironmentVariables(EnvironmentPrefix).Build()
            .AsEnumerable()
            .Where(pair => pair.Value is not null && pair.Key.Contains(':', StringComparison.Ordinal));

    /// <summary>The validated settings, or an exception whose message lists every fault.</summary>
    /// <param name="settingsFile">A file named by the operator (a package keeps it under /etc); it must exist. Null: the data folder's, if any.</param>
    public static (ServerOptions Server, AuthOptions Auth) Load(string dataDirectory, IEnumerable<string> sets, string? settingsFile = null)
    {
        if (settingsFile is not null && !File.Exists(settingsFile))
        {
            throw new SettingsException($"the settings file {settingsFile} does not exist");
        }

        var overrides = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var set in sets)
        {
            var equals = set.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0)
            {
                throw new SettingsException($"--set {set}: expected KEY=VALUE, e.g. --set Server:MaxBodyBytes=1048576");
            }
            overrides[set[..equals].Trim()] = set[(equals + 1)..];
        }
        overrides["Server:DataDirectory"] = dataDirectory;
        overrides["Auth:DataDir"] = dataDirectory;

        IConfigurationRoot configuration;
        var file = settingsFile ?? Path.Combine(dataDirectory, FileName);
        try
        {
            configuration = new ConfigurationBuilder()
                // A server started from the command line seeds the catalogue into an empty tree unless told otherwise.
                .AddInMemoryCollection(new Dictionary<string, string?> { ["Server:SeedContent"] = "true" })
                .AddJsonFile(file, optional: settingsFile is null, reloadOnChange: false)
                .AddInMemoryCollection(EnvironmentSettings())
                .AddInMemoryCollection(overrides)
                .Build();
        }
        catch (InvalidDataException e)
        {
            // The reader's own message (what and where) sits under the provider's "Failed to load" wrapper.
            var reason = e.InnerException?.InnerException?.Message ?? e.InnerException?.Message ?? e.Message;
            throw new SettingsException($"{file} is not valid JSON ({reason.ReplaceLineEndings(" ").TrimEnd('.')}); correct it or move it away");
        }
        foreach (var section in configuration.GetChildren())
        {
            if (section.Key is not ("Server" or "Auth"))
            {
                throw new SettingsException($"unknown settings section '{section.Key}' (known: Server, Auth)");
            }
            if (section.Value is not null)
            {
                throw new SettingsException($"'{section.Key}' must be an object of settings, not a single value");
            }
        }

        var services = new ServiceCollection();
        services.AddOptions<ServerOptions>().Bind(configuration.GetSection("Server"), binder => binder.ErrorOnUnknownConfiguration = true);
        services.AddOptions<AuthOptions>().Bind(configuration.GetSection("Auth"), binder => binder.ErrorOnUnknownConfiguration = true);
        services.AddSingleton<IValidateOptions<ServerOptions>, ServerOptionsValidator>();
        services.AddSingleton<IValidateOptions<AuthOptions>, AuthOptionsValidator>();
        using var provider = services.BuildServiceProvider();
        try
        {
            var server = provider.GetRequiredService<IOptions<ServerOptions>>().Value;
            var auth = provider.GetRequiredService<IOptions<AuthOptions>>().Value;
            // The auth store lives beside the tree, and earlier folders keep their accounts in the tree's file.
            auth = auth.DatabasePath is null
                ? auth.WithStore(server.AuthDatabasePath, server.DatabasePath, PekoraServer.PostgresOf(server))
                : auth.WithStore(auth.DatabasePath, auth.LegacyDatabasePath, PekoraServer.PostgresOf(server));
            return (server, auth);
        }
        catch (OptionsValidationException e)
        {
            throw new SettingsException(string.Join("; ", e.Failures));
        }
        catch (InvalidOperationException e)
        {
            // The binder's refusal of an unknown key or a value of the wrong type.
            throw new SettingsException(e.Message.ReplaceLineEndings(" "));
        }
    }
}

/// <summary>Settings that cannot be used; the message says which and why, on one line.</summary>
internal sealed class SettingsException(string message) : Exception(message);
