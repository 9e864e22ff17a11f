using System.Security.Cryptography;
using System.Text;
using Baraholka.Sandbox.Common;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Baraholka.Sandbox.Admin;

/// Lets a request to the admin endpoints through only with <c>Authorization: Bearer T</c>, T this
/// sandbox's admin token; anything else is answered 401. The admin endpoints read the
/// configuration with its secret and change the faults of a running app, so no other local
/// process may reach them. The token is compared in constant time and never logged.
internal sealed class AdminGate
{
    private const string Scheme = "Bearer ";

    private readonly RequestDelegate _next;
    private readonly byte[] _token;
    private readonly ILogger _logger;

    public AdminGate(RequestDelegate next, string token, ILogger logger)
    {
        _next = next;
        _token = Encoding.UTF8.GetBytes(token);
        _logger = logger;
    }

    /// A fresh random token for one sandbox run.
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public Task InvokeAsync(HttpContext context)
    {
        if (!context.Request.Path.StartsWithSegments(AdminEndpoints.Root, StringComparison.OrdinalIgnoreCase) || Carries(context.Request))
        {
            return _next(context);
        }

        _logger.LogWarning("Refused an admin request to {Path} without the admin token", LogText.Printable(context.Request.Path.Value ?? ""));
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return SandboxResults.Error(StatusCodes.Status401Unauthorized, "admin token required").ExecuteAsync(context);
    }

    private bool Carries(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var given = Encoding.UTF8.GetBytes(header[Scheme.Length..].Trim());
        return CryptographicOperations.FixedTimeEquals(given, _token);
    }
}
