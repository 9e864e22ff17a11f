using System.Net.Http.Headers;
using Baraholka.Logging;

namespace Baraholka.App.Catalogue.Remote;

/// Lists the published item database on the Git hosting service: the category folders under
/// the items folder, then the entries of each, one request at a time. A maintenance aid: the
/// catalogue the app shows comes from the shipped pack. Awaits resume on the caller's context,
/// so the results are only ever touched there.
public sealed class GitGetData : IDisposable
{
    public const string StartedLine = "Загрузка началась!";
    public const string FinishedLine = "Загрузка завершена!";

    private readonly GitListingOptions _options;
    private readonly ILog _log;
    private readonly HttpClient _client;
    private List<FolderGit> _folder = [];
    private readonly Dictionary<string, List<FolderGit>> _dictionary = new(StringComparer.Ordinal);

    public GitGetData(GitListingOptions options, ILog log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        if (options.TimeLimit <= TimeSpan.Zero || options.MaxReplyBytes <= 0)
        {
            throw new ArgumentException("The time limit and the reply size limit must be positive.", nameof(options));
        }

        _options = options;
        _log = log;

        // Each request carries its own time limit, which covers reading the body as well.
        _client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        ContentsRoot = new Uri(new Uri(options.ApiBase.AbsoluteUri.TrimEnd('/') + "/"),
            $"repos/{Uri.EscapeDataString(options.Owner)}/{Uri.EscapeDataString(options.Repository)}/contents/");
    }

    /// The category folders of the last listing that got that far.
    public IReadOnlyList<FolderGit> Folder => _folder;

    /// The entries of each category folder, by folder name.
    public IReadOnlyDictionary<string, IReadOnlyList<FolderGit>> Dictionary =>
        _dictionary.ToDictionary(pair => pair.Key, pair => (IReadOnlyList<FolderGit>)pair.Value, StringComparer.Ordinal);

    internal Uri ContentsRoot { get; }

    /// Runs the whole listing. Never throws: a failure is written to the log and ends the
    /// listing where it happened, keeping what was stored. True when the listing completed.
    public async Task<bool> GetItems(CancellationToken cancellationToken = default)
    {
        _log.Info(StartedLine);
        try
        {
            await GetAllItemsData(cancellationToken);
            return true;
        }
        catch (GitListingException e)
        {
            _log.Error("Remote item database listing stopped: {Reason:l}", e.Message);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            _log.Warning("Remote item database listing cancelled");
        }

        return false;
    }

    public void Dispose() => _client.Dispose();

    private async Task GetAllItemsData(CancellationToken cancellationToken)
    {
        var categoriesPath = _options.ItemsPath;
        _folder = FolderGitReader.Read(await GetDataPath(categoriesPath, cancellationToken), categoriesPath);

        // A later run refreshes the stored entries instead of failing on names it stored
        // itself; a name twice within one listing is still a bad reply. Entries of folders that
        // are gone are dropped only once the run completed, so a failed run loses nothing.
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in _folder)
        {
            var name = folder.Name!;
            if (!listed.Add(name))
            {
                throw new GitListingException($"the folder \"{FolderGitReader.Quote(name)}\" is listed twice under {categoriesPath}");
            }

            var path = folder.Path!;
            _dictionary[name] = FolderGitReader.Read(await GetDataPath(path, cancellationToken), path);
        }

        foreach (var stale in _dictionary.Keys.Where(name => !listed.Contains(name)).ToList())
        {
            _dictionary.Remove(stale);
        }

        _log.Info(FinishedLine);
    }

    /// One request for a repository path; the reply's body when the service answered with
    /// success. The path is escaped segment by segment, so a listing cannot steer the request
    /// away from this repository's contents.
    private async Task<byte[]> GetDataPath(string patch, CancellationToken cancellationToken)
    {
        var what = FolderGitReader.Quote(patch);
        using var limit = new CancellationTokenSource(_options.TimeLimit);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, limit.Token);
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(ContentsRoot, EscapePath(patch, what)));
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/vnd.github+json"));
        request.Headers.UserAgent.ParseAdd("request");
        try
        {
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var body = await ReadBoundedAsync(response.Content, what, linked.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new GitListingException($"HTTP {(int)response.StatusCode} for {what}{ServiceMessage(body)}");
            }

            return body;
        }
        catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            throw new GitListingException($"no answer for {what} within {_options.TimeLimit.TotalSeconds:0.#} s", e);
        }
        catch (HttpRequestException e)
        {
            throw new GitListingException($"the request for {what} failed: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new GitListingException($"the reply for {what} broke off: {e.Message}", e);
        }
    }

    private async Task<byte[]> ReadBoundedAsync(HttpContent content, string what, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength > _options.MaxReplyBytes)
        {
            throw new GitListingException($"the reply for {what} is larger than {_options.MaxReplyBytes} bytes");
        }

        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > _options.MaxReplyBytes)
            {
                throw new GitListingException($"the reply for {what} is larger than {_options.MaxReplyBytes} bytes");
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static string EscapePath(string path, string what)
    {
        var segments = path.Split('/');
        var escaped = new List<string>(segments.Length);
        for (var i = 0; i < segments.Length; i++)
        {
            var segment = segments[i];
            if (segment.Length == 0 && (i == 0 || i == segments.Length - 1))
            {
                escaped.Add(segment); // a leading or closing slash, as the items folder is written
                continue;
            }

            if (segment is "" or "." or ".." || segment.Contains('\\'))
            {
                throw new GitListingException($"the path {what} is not a path inside the repository");
            }

            escaped.Add(Uri.EscapeDataString(segment));
        }

        return string.Join('/', escaped).TrimStart('/');
    }

    /// The service's own explanation from a JSON error body, if it gave one.
    private static string ServiceMessage(byte[] body)
    {
        if (!System.Text.Unicode.Utf8.IsValid(body))
        {
            return "";
        }

        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(body);
            if (FolderGitReader.ServiceMessage(document.RootElement) is { } message)
            {
                return $": \"{message}\"";
            }
        }
        catch (System.Text.Json.JsonException)
        {
        }

        return "";
    }
}
