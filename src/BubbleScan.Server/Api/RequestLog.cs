using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BubbleScan.Server.Api;

/// <summary>
/// The service's own request log. Every request carries the user's password and API key in its query,
/// so only the method, the path and the outcome are written; ASP.NET's request logging stays off.
/// </summary>
internal sealed class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            await next(context);
            log.LogInformation("{Method} {Path} answered {Status} in {Milliseconds:0.0} ms", context.Request.Method,
                context.Request.Path.Value, context.Response.StatusCode, clock.Elapsed.TotalMilliseconds);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // The exception's text could quote request data; its type is enough to find the fault.
            log.LogError("{Method} {Path} failed with {Exception}", context.Request.Method, context.Request.Path.Value, e.GetType().FullName);
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        }
    }
}
