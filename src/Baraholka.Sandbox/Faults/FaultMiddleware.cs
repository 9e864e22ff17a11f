using System.Text;
using Microsoft.AspNetCore.Http;

namespace Baraholka.Sandbox.Faults;

/// Applies the faults of a <see cref="FaultSwitch"/> in front of every endpoint group, so a new
/// group is faultable without code of its own. Requests under the exempt path are left alone: the
/// host passes the admin endpoints' root, as a test must always be able to clear what it set.
public sealed class FaultMiddleware
{
    internal const string NonJsonPage = "<html><head><title>502 Bad Gateway</title></head><body>Bad Gateway</body></html>";

    /// Half a gigabyte: more than any client should hold for one reply.
    public const long HugeBodyBytes = 512L * 1024 * 1024;

    private readonly RequestDelegate _next;
    private readonly FaultSwitch _faults;
    private readonly PathString _exempt;

    public FaultMiddleware(RequestDelegate next, FaultSwitch faults, PathString exempt)
    {
        _next = next;
        _faults = faults;
        _exempt = exempt;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        var fault = context.Request.Path.StartsWithSegments(_exempt, StringComparison.OrdinalIgnoreCase)
            ? null
            : _faults.Find(context.Request.Path);
        if (fault is null)
        {
            await _next(context).ConfigureAwait(false);
            return;
        }

        if (fault.Delay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(fault.Delay, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return; // the client gave up waiting; nobody is left to answer
            }
        }

        if (fault.Abort)
        {
            context.Abort();
            return;
        }

        if (fault.Body == FaultBody.Intact && fault.Status is null)
        {
            await _next(context).ConfigureAwait(false);
            return;
        }

        if (fault.Body == FaultBody.Huge)
        {
            await WriteHugeAsync(context, fault.Status ?? StatusCodes.Status200OK).ConfigureAwait(false);
            return;
        }

        var original = context.Response.Body;
        using var captured = new MemoryStream();
        context.Response.Body = captured;
        try
        {
            if (fault.Body == FaultBody.Replaced)
            {
                // The endpoint is not called: the replacement is the whole answer.
                context.Response.StatusCode = fault.Status ?? StatusCodes.Status200OK;
                context.Response.ContentType = "application/json";
            }
            else if (fault.Status is { } status)
            {
                context.Response.StatusCode = status;
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync("{\"error\":\"injected fault\",\"status\":" + status + "}").ConfigureAwait(false);
            }
            else
            {
                await _next(context).ConfigureAwait(false);
            }
        }
        finally
        {
            context.Response.Body = original;
        }

        var body = captured.ToArray();
        switch (fault.Body)
        {
            case FaultBody.Truncated:
                body = body[..(body.Length / 2)];
                break;
            case FaultBody.Replaced:
                body = fault.Replacement.ToArray();
                break;
            case FaultBody.NonJson:
                body = Encoding.UTF8.GetBytes(NonJsonPage);
                context.Response.ContentType = "text/html; charset=utf-8";
                break;
        }

        context.Response.ContentLength = body.Length;
        await original.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    /// A JSON object whose one text runs to <see cref="HugeBodyBytes"/>, sent in chunks without a
    /// length; it stops when the client hangs up.
    private static async Task WriteHugeAsync(HttpContext context, int status)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'a');
        try
        {
            await context.Response.Body.WriteAsync("{\"pad\":\""u8.ToArray(), context.RequestAborted).ConfigureAwait(false);
            for (long sent = 0; sent < HugeBodyBytes; sent += chunk.Length)
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted).ConfigureAwait(false);
            await context.Response.Body.WriteAsync("\"}"u8.ToArray(), context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client stopped reading, as it should: nobody is left to answer.
        }
    }
}
