/*
 * Runs a real web server inside the test process, so that client code can be tested over HTTP.
 * StartAsync builds the app, lets the system pick a port and returns the server once its address
 * is known. A request is read whole, queued in Received and only then passed to Handler, so a test
 * that has its answer also finds the request recorded.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Mirebolt.TestKit;

/// <summary>An ASP.NET Core server on 127.0.0.1 and a free port that records every request and answers through <see cref="Handler"/>.</summary>
public sealed class HandlerServer : IAsyncDisposable
{
    /// <summary>
    /// Body is the raw text and Form the decoded fields, empty when the request is no form. A
    /// repeated field is joined in Form but listed twice in FieldNames: "a=1&amp;a=2" gives "1,2"
    /// and a, a.
    /// </summary>
    public sealed record Request(string Method, string Path, string Body, IReadOnlyDictionary<string, string> Form)
    {
        /// <summary>The form's field names in the order they were sent.</summary>
        public List<string> FieldNames => Body.Length == 0 ? [] : Body.Split('&').Select(p => p.Split('=')[0]).ToList();
    }

    readonly WebApplication _app;

    HandlerServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<Request> Received { get; } = new();

    /// <summary>Answers each request; by default 200 with an empty body.</summary>
    public Func<HttpContext, Task> Handler { get; set; } = _ => Task.CompletedTask;

    /// <summary>
    /// Takes the path without a leading slash, while Request.Path has one: Url("x") is recorded as
    /// "/x".
    /// </summary>
    public string Url(string path) => $"{BaseUrl}/{path}";

    public static async Task<HandlerServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        // A handler that never finishes holds up StopAsync for 5 seconds at most.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        var app = builder.Build();
        // Assigned only after the start, because port 0 becomes a real port then. The request code
        // captures the variable, and callers learn the address only from the finished server.
        HandlerServer? server = null;
        app.Run(async context =>
        {
            // The body is read twice, as text and as a form, so it is buffered and rewound in
            // between.
            context.Request.EnableBuffering();
            var body = await new StreamReader(context.Request.Body, leaveOpen: true).ReadToEndAsync();
            context.Request.Body.Position = 0;
            var form = context.Request.HasFormContentType
                ? (await context.Request.ReadFormAsync()).ToDictionary(p => p.Key, p => p.Value.ToString())
                : [];
            server!.Received.Enqueue(new Request(context.Request.Method, context.Request.Path.Value ?? "", body, form));
            await server.Handler(context);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new HandlerServer(app, address.TrimEnd('/'));
        return server;
    }

    /// <summary>An address where nothing listens.</summary>
    public static string ClosedUrl() => $"http://127.0.0.1:{FreePorts.Next()}";

    public static Task Json(HttpContext context, string json)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(json);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
