using System.Globalization;
using System.Threading.RateLimiting;
using Flingdeck.Server.Auth;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Http;
using Flingdeck.Server.Operator;
using Flingdeck.Server.Push;
using Flingdeck.Server.Storage;
using Flingdeck.Server.Tree;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server;

/// <summary>Builds the service: settings, storage, sign-in, rate limits, and the resource APIs.</summary>
public static class ServerApp
{
    /// <summary>
    /// Builds the app from command-line style arguments (the service's own options and ASP.NET's).
    /// Throws <see cref="ServerConfigurationException"/> when a required setting such as the signing key is missing.
    /// </summary>
    public static WebApplication Create(IReadOnlyList<string> args, bool embedded = false)
    {
        var normalized = ServerArguments.Normalize(args);
        var builder = WebApplication.CreateSlimBuilder(normalized);
        builder.Configuration.AddCommandLine(normalized, new Dictionary<string, string>(ServerArguments.SwitchMappings));

        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // It warns that keys are stored unencrypted; they are kept in memory only (see below).
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection.KeyManagement.XmlKeyManager", LogLevel.Error);
        if (embedded)
        {
            // Inside the game the request log would only fill the console.
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        }

        var services = builder.Services;
        services.AddOptions<ServerOptions>().Bind(builder.Configuration.GetSection(ServerOptions.Section));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<ServerKeys>();
        services.AddSingleton<TokenService>();
        services.AddSingleton<PushSignal>();
        services.AddSingleton<IServerStore>(provider =>
            ServerStoreFactory.Create(provider.GetRequiredService<IOptions<ServerOptions>>().Value));
        services.AddHostedService<StoreInitializer>();
        services.AddOperatorConsole();

        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer();
        // Authentication brings data protection along; nothing here uses it, so keep its keys in
        // memory instead of writing a key ring into the user's home folder. The provider alone is not
        // enough: the key manager still makes a key at start and stores it in its repository.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        services.Configure<KeyManagementOptions>(keys => keys.XmlRepository = new InMemoryXmlRepository());
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme).Configure<ServerKeys>((jwt, keys) =>
        {
            jwt.MapInboundClaims = false;
            jwt.TokenValidationParameters = TokenService.ValidationParameters(keys);
        });

        services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = (context, _) =>
            {
                var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter)
                    ? Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds))
                    : 60;
                context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                return ValueTask.CompletedTask;
            };
            limits.AddPolicy(AuthApi.SignUpRateLimitPolicy, context =>
            {
                var settings = context.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value;
                var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
                return RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.SignUpPermitLimit,
                    Window = TimeSpan.FromSeconds(settings.SignUpWindowSeconds),
                    QueueLimit = 0,
                });
            });
        });

        services.AddProblemDetails();
        services.AddExceptionHandler<StoreUnavailableHandler>();
        services.AddHealthChecks().AddCheck<StoreHealthCheck>("store");
        services.AddOpenApi();

        var app = builder.Build();
        app.UseMiddleware<RequestLogMiddleware>();
        app.UseExceptionHandler();
        app.UseAuthentication();
        app.UseRateLimiter();
        app.UseMiddleware<ConsoleActivityMiddleware>();

        app.MapOpenApi();
        app.MapHealthChecks("/healthz");
        app.MapAuthApi();
        app.MapTreeApi();
        app.MapPushApi();
        app.MapConsoleApi();

        // Fail now, with a clear message, rather than on the first request.
        _ = app.Services.GetRequiredService<ServerKeys>();
        _ = app.Services.GetRequiredService<IServerStore>();
        return app;
    }
}
