/*
 * Builds the web application that takes analytics batches, lists adverts and answers health
 * checks. Build settles the data folder first, then creates one BackendStore there, which every
 * request shares. A posted batch passes the size and content type checks, is deserialized, goes
 * through BatchValidator and only then reaches the store, so a refused batch leaves nothing
 * behind.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Orvik.Backend;

/// <summary>The game's HTTP services: analytics intake, house adverts, health.</summary>
public static class BackendApp
{
    /// <summary>
    /// <c>--data FOLDER</c>, else ORVIK_DATA_DIR, else the user's data folder: never the working directory.
    /// Every other argument is ASP.NET Core's (<c>--urls</c>...).
    /// </summary>
    public static WebApplication Build(string[] args)
    {
        var rest = new List<string>();
        string? data = null;
        for (var i = 0; i < args.Length; i++)
        {
            // The value is consumed together with its flag, so ASP.NET Core sees neither. A
            // trailing --data with no value is passed on like any other argument, and a repeated
            // one overrides the earlier.
            if (args[i] == "--data" && i + 1 < args.Length) data = args[++i];
            else rest.Add(args[i]);
        }
        data ??= Environment.GetEnvironmentVariable("ORVIK_DATA_DIR");
        if (string.IsNullOrWhiteSpace(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Orvik");
        // With --data /srv/orvik the store works in /srv/orvik/backend. A relative folder is
        // resolved here, once, against the working directory.
        data = Path.GetFullPath(Path.Combine(data, "backend"));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = rest.ToArray(), ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = BatchValidator.MaxBodyBytes);
        builder.Services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.PropertyNamingPolicy = JsonNamingPolicy.CamelCase;
            // Placed first so that the generated metadata is consulted before any other resolver
            // in the chain.
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, BackendJson.Default);
        });
        builder.Services.AddSingleton(new BackendStore(data));
        var app = builder.Build();

        app.MapGet("/healthz", () => Results.Text("ok"));
        app.MapGet("/ads", (BackendStore store) => Results.Json(store.Adverts(), BackendJson.Default.ListAdvert));
        app.MapPost("/analytics", async (HttpRequest request, BackendStore store, ILoggerFactory logs) =>
        {
            // A request without a declared length has a null ContentLength, which fails this
            // pattern and goes on; Kestrel's limit then stops it during the read, and the second
            // catch below gives the same 413.
            if (request.ContentLength is > BatchValidator.MaxBodyBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            if (!request.HasJsonContentType()) return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
            AnalyticsEvent?[]? batch;
            try
            {
                batch = await JsonSerializer.DeserializeAsync(request.Body, BackendJson.Default.AnalyticsEventArray, request.HttpContext.RequestAborted);
            }
            catch (JsonException)
            {
                return Results.BadRequest(new BackendError("the body is not a JSON array of events"));
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }
            if (!BatchValidator.TryValidate(batch, DateTimeOffset.UtcNow, out var error)) return Results.BadRequest(new BackendError(error!));
            // Validation has proved the array and each of its elements non-null, which is what the
            // ! operators here rest on.
            store.AddEvents(batch!.Select(e => e!).ToList(), DateTimeOffset.UtcNow);
            return Results.Ok(new BatchAccepted(batch!.Length));
        });
        app.Logger.LogInformation("Backend data in {Folder}", data);
        return app;
    }
}
