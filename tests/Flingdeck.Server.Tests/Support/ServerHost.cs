using System.Net;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Storage;
using Flingdeck.Testing;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Flingdeck.Server.Tests.Support;

/// <summary>The service in-process on a test server, with its own data folder (and PostgreSQL schema).</summary>
public sealed class ServerHost : WebApplicationFactory<Program>
{
    private readonly Dictionary<string, string?> settings;
    private readonly PostgresSchema? schema;
    private readonly TimeProvider? time;

    private readonly TempFolder dataDir;
    private Action<IServiceCollection>? services;

    private ServerHost(TempFolder dataDir, Dictionary<string, string?> settings, PostgresSchema? schema, TimeProvider? time)
    {
        this.dataDir = dataDir;
        this.settings = settings;
        this.schema = schema;
        this.time = time;
    }

    public string DataDir => dataDir.path;

    /// <summary>The PostgreSQL schema's connection string (null on SQLite), for a second instance on the same database.</summary>
    public string? PostgresConnectionString => schema?.ConnectionString;

    /// <summary>The real address when started on loopback.</summary>
    public Uri LoopbackAddress { get; private set; } = null!;

    /// <summary>Everything the server logged, at every level.</summary>
    internal LogCapture Logs { get; } = new();

    internal IServerStore Store => Services.GetRequiredService<IServerStore>();

    internal ServerKeys Keys => Services.GetRequiredService<ServerKeys>();

    /// <summary>
    /// Read from the data folder at each access, so it works only once that file exists there.
    /// </summary>
    public string AdminKey => File.ReadAllText(Path.Combine(DataDir, ServerKeys.AdminKeyFileName)).Trim();

    /// <summary>Starts a server on <paramref name="storage"/>; <paramref name="extra"/> overrides settings of the "Flingdeck" section.</summary>
    /// <param name="onLoopback">Serve on a real loopback port (see <see cref="LoopbackAddress"/>) instead of the in-memory test server.</param>
    internal static async Task<ServerHost> StartAsync(
        string storage, IReadOnlyDictionary<string, string?>? extra = null, TimeProvider? time = null, bool onLoopback = false,
        Action<IServiceCollection>? services = null)
    {
        var dataDir = new TempFolder("flingdeck-server-test-");
        var schema = storage == StorageKinds.Postgres ? await PostgresSchema.CreateAsync() : null;
        var settings = new Dictionary<string, string?>
        {
            ["Storage"] = storage,
            ["DataDir"] = dataDir.path,
            ["GenerateKeys"] = "true",
            ["Postgres"] = schema?.ConnectionString,
            // No content unless a test gives one: votes are then taken on any key that is a valid child name.
            ["ContentDir"] = "",
            ["SignUpPermitLimit"] = "100000",
            ["RegistrationPermitLimit"] = "100000",
        };
        foreach (var (key, value) in extra ?? new Dictionary<string, string?>())
        {
            settings[key] = value;
        }
        var host = new ServerHost(dataDir, settings, schema, time) { services = services };
        if (onLoopback)
        {
            host.UseKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
            host.StartServer();
            var address = host.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            host.LoopbackAddress = new Uri(address.TrimEnd('/') + "/");
        }
        else
        {
            // Creating a client starts the host (schema creation included).
            host.CreateClient().Dispose();
        }
        return host;
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (key, value) in settings)
        {
            if (value is not null)
            {
                builder.UseSetting($"{ServerOptions.Section}:{key}", value);
            }
        }
        builder.ConfigureLogging(logging =>
        {
            // Removes the default log outputs, leaving LogCapture as the provider, and lowers the
            // minimum level to Trace so that detailed lines reach it.
            logging.ClearProviders();
            logging.SetMinimumLevel(LogLevel.Trace);
            logging.AddProvider(Logs);
        });
        if (time is not null)
        {
            // The field's declared type makes this a TimeProvider registration, whatever class the
            // test passed in.
            builder.ConfigureServices(services => services.Replace(ServiceDescriptor.Singleton(time)));
        }
        if (services is not null)
        {
            // Added after the clock replacement, so a test's own registrations can still override
            // it.
            builder.ConfigureServices(services);
        }
    }

    /// <summary>
    /// The order matters: the server stops first, since it may still be using the database and the
    /// files, then the schema is dropped and the data folder goes last.
    /// </summary>
    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        if (schema is not null)
        {
            await schema.DisposeAsync();
        }
        dataDir.Dispose();
        GC.SuppressFinalize(this);
    }
}
