using System.Globalization;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

/// The public chat room: every line the server pushes is added at the end, the author's name in
/// the colour of their status; the online counter follows the server's counts; what a user with
/// a linked account types goes to the server, which sends it back to everyone as a line. Only the
/// last <see cref="_maxLines"/> lines are kept, so a chat left open for hours costs the same as
/// one just opened.
public sealed class ChatManager : Component
{
    public const int MaxMessageLength = 90;
    public const string TextCountUsers = "Онлайн: {0}";

    /// What the chat page's builder hands over before the chat wakes: the line template and the
    /// list it fills, the input, the online counter and the account that may speak; the link
    /// (none: what is typed is lost, logged), the authors' colours and how many lines are kept.
    public sealed record Parts(Template<ChatText> LineTemplate, SceneObject Content, InputField Input, Text CountText, AccountController Account)
    {
        public ConnectLocalServer? LocalServer { get; init; }

        public ColorSettings Colors { get; init; } = new();

        public int MaxLines { get; init; } = 300;
    }

    // Set once, by Init, before Awake; never written here otherwise.
    private Template<ChatText> _textTemplate = null!;
    private SceneObject _content = null!;
    private ColorSettings _colorSettings = new();
    private InputField _inputMessage = null!;
    private Text _textCountUsers = null!;
    private ConnectLocalServer? _localServer;
    private AccountController? _accountController;
    private int _maxLines = 300;

    private static ChatManager? _instance;

    private readonly Queue<ChatText> _lines = new();
    private bool _isDuplicate;

    public static ChatManager? Instance => _instance;

    /// The lines shown, oldest first.
    public IReadOnlyCollection<ChatText> Lines => _lines;

    /// The online count shown.
    public int CountUsers { get; private set; }

    /// Set once, by the builder, before the chat wakes.
    public void Init(Parts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        _textTemplate = parts.LineTemplate;
        _content = parts.Content;
        _inputMessage = parts.Input;
        _textCountUsers = parts.CountText;
        _accountController = parts.Account;
        _localServer = parts.LocalServer;
        _colorSettings = parts.Colors;
        _maxLines = parts.MaxLines;
    }

    protected override void Awake()
    {
        if (_textTemplate is null)
            throw new InvalidOperationException($"{nameof(ChatManager)} woke without its parts; its builder calls Init first.");
        if (!OneInstance.Register(ref _instance, this))
        {
            _isDuplicate = true;
            return;
        }

        SetCountUsers(_localServer?.CountUsers ?? 0);
    }

    protected override void OnDestroy()
    {
        if (!_isDuplicate)
            OneInstance.Release(ref _instance, this);
    }

    protected override void Update()
    {
        var typed = _inputMessage.Value;
        var cut = Cut(typed);
        if (cut.Length != typed.Length)
            _inputMessage.Value = cut;
    }

    /// A chat line (message 2): author, text and the author's status.
    public void RequestMessage(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var author = packet.ReadString();
        var text = packet.ReadString();
        var status = (AccountStatus)packet.ReadInt();
        AddLine(ChatText.Build(author, text, _colorSettings.GetColor(status)));
    }

    /// The online count (message 4).
    public void RequestCountUsers(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var data = ProtocolJson.Parse<ChatOnlineData>(packet.ReadString());
        if (data is null)
        {
            Log.Warning("Chat: the companion server's online count gives no readable record; the counter stays");
            return;
        }

        SetCountUsers(data.Online);
    }

    public void SetCountUsers(int count)
    {
        CountUsers = count;
        _textCountUsers.Value = string.Format(CultureInfo.InvariantCulture, TextCountUsers, count);
    }

    /// The send button and Enter in the input: a guest gets the login window; an empty input
    /// sends nothing; otherwise the text goes to the server and the input is emptied. The own
    /// line shows when the server sends it back, like everyone else's.
    public void SendMessageChat()
    {
        if (_accountController is not { } account || account.Account.AccountType == AccountType.NotLogin)
        {
            _accountController?.OpenWindowLogin();
            return;
        }

        var text = Cut(_inputMessage.Value);
        if (string.IsNullOrWhiteSpace(text))
            return;
        using (var packet = new Packet((int)ClientPacketId.SendMessageChat))
        {
            packet.Write(account.Account.Login);
            packet.Write(text);
            if (_localServer is null)
                Log.Warning("Chat: no companion server connection; the message is lost");
            else
                _localServer.Send(packet);
        }

        _inputMessage.Value = string.Empty;
    }

    /// The first <see cref="MaxMessageLength"/> characters, never splitting a character made of
    /// two UTF-16 units.
    public static string Cut(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= MaxMessageLength)
            return text;
        var length = char.IsHighSurrogate(text[MaxMessageLength - 1]) ? MaxMessageLength - 1 : MaxMessageLength;
        return text[..length];
    }

    /// Takes every line off the page: a new login on a new connection sends the history again.
    public void ClearLines()
    {
        while (_lines.Count > 0)
            Loop.Destroy(_lines.Dequeue().SceneObject);
    }

    private void AddLine(string markup)
    {
        var line = _textTemplate.Instantiate(_content);
        line.SetText(markup);
        _lines.Enqueue(line);
        while (_lines.Count > Math.Max(1, _maxLines))
            Loop.Destroy(_lines.Dequeue().SceneObject);

        // The lines already shown keep their laid-out text; only the new one is measured, now,
        // so it is placed before the next frame draws.
        Canvas.ForceUpdateCanvases(Loop);
    }
}
