namespace Flingdeck.Bench.Server;

/// <summary>
/// The floor, run as a process of its own (<c>--serve-minimal --urls URL</c>): a bare ASP.NET endpoint answering
/// a small JSON document (<c>/ping</c>), and a bare keep-alive stream (<c>/idle</c>: a comment line every 15 s,
/// as the service's idle push stream sends) for the memory of idle connections.
/// </summary>
internal static class MinimalEndpoint
{
    public const string Mode = "--serve-minimal";

    public static async Task<ChildServer> StartAsync()
    {
        var (file, prefix) = ChildServer.Self();
        return await ChildServer.StartAsync(file, [.. prefix, Mode], "ping");
    }

    public static async Task<int> ServeAsync(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        app.MapGet("/ping", () => TypedResults.Ok(new { positive = 1, negative = 0 }));
        app.MapGet("/idle", async (HttpContext context) =>
        {
            context.Response.ContentType = "text/event-stream";
            var ct = context.RequestAborted;
            try
            {
                await context.Response.WriteAsync("retry: 2000\n\n", ct);
                await context.Response.Body.FlushAsync(ct);
                while (!ct.IsCancellationRequested)
                {
                    await Task.Delay(TimeSpan.FromSeconds(15), ct);
                    await context.Response.WriteAsync(": keep-alive\n\n", ct);
                    await context.Response.Body.FlushAsync(ct);
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
        await app.RunAsync();
        return 0;
    }
}
