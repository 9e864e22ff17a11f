using System.Net.Http.Headers;
using System.Text.Json;
using Baraholka.Sandbox.Common;

namespace Baraholka.Sandbox.Tests;

public sealed class RequestLimitTests
{
    private const int MaxBody = 1 << 20;

    [Theory]
    [InlineData("remote-config/v1/environments/production/fetch", false)]
    [InlineData("remote-config/v1/environments/production/fetch", true)]
    [InlineData("admin/faults", false)]
    [InlineData("admin/remote-config/staging", true)]
    public async Task Body_over_a_mebibyte_is_answered_413_with_one_warning_line(string path, bool chunked)
    {
        var logs = new LogLines();
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions { EnableAdmin = true, ConfigureLogging = logs.Attach });
        using var client = new SandboxClient(sandbox);
        var token = path.StartsWith("admin/", StringComparison.Ordinal) ? sandbox.AdminToken : await client.SignInAsync();
        var body = new byte[MaxBody + 1];
        Array.Fill(body, (byte)' ');
        using HttpContent content = chunked ? new StreamContent(new UnsizedStream(body)) : new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        if (path.StartsWith("admin/", StringComparison.Ordinal))
        {
            request.Method = HttpMethod.Put;
        }

        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // With its length announced, the body is refused before a byte of it is read; waiting
        // for the server's go-ahead keeps the client from still writing it when the refusal
        // closes the connection, which reads as a reset instead of the 413.
        request.Headers.ExpectContinue = !chunked;

        using var response = await client.Http.SendAsync(request);

        Assert.Equal(413, (int)response.StatusCode);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(JsonValueKind.String, error.RootElement.GetProperty("error").ValueKind);
        var line = Assert.Single(logs.Warnings);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, line.Level);
        Assert.Null(line.Exception);
        Assert.Contains("413", line.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line.Message);
        Assert.Equal(200, await client.SendAsync(HttpMethod.Get, "remote-config/v1/health"));
    }

    /// A body whose length is not known up front, so it goes out chunked and the limit is only
    /// met part-way through reading it.
    private sealed class UnsizedStream(byte[] content) : MemoryStream(content)
    {
        public override bool CanSeek => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }
    }
}
