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

    // Set by the screen builder before the component wakes; never written here.
    internal Template<ChatText> _textTemplate = null!;
    internal SceneObject _content = null!;
    internal ColorSettings _colorSettings = new();
    internal InputField _inputMessage = null!;
    internal Text _textCountUsers = null!;
    internal ConnectLocalServer? _localServer;
    internal AccountController? _accountController;
    internal int _maxLines = 300;

    private static ChatManager? _instance;

    private readonly Queue<ChatText> _lines = new();
    private bool _isDuplicate;

    public static ChatManager? Instance => _instance;

    /// The lines shown, oldest first.
    public IReadOnlyCollection<ChatText> Lines => _lines;

    /// The online count shown.
    public int CountUsers { get; private set; }

    protected override void Awake()
    {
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
