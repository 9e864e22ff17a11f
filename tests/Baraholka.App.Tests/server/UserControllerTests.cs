using Baraholka.App.Tests.TestApp;
using Baraholka.Protocol;

namespace Baraholka.App.Tests.Server;

[Collection(AppSceneCollection.Name)]
public sealed class UserControllerTests
{
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Connect_with_an_empty_key_opens_no_connection(string key)
    {
        using var rig = new LinkRig(inputKey: () => key);

        rig.User.Connect();

        Assert.Null(rig.Server.Client);
    }

    [Theory]
    [InlineData(TypeRequestLogin.Complete, false, false)]
    [InlineData(TypeRequestLogin.Fail, true, true)]
    public void Typed_key_is_sent_once_connected_and_the_answer_reaches_the_window(TypeRequestLogin answer, bool windowOpen, bool failOpen)
    {
        using var rig = new LinkRig(inputKey: () => "dev-key-1");
        rig.User.OpenWindow();

        rig.User.Connect();
        rig.Peer.Accept();
        rig.RunUntil(() => rig.Peer.Available > 0, "the login");
        var (id, login) = rig.Peer.Receive();
        Assert.Equal(ClientPacketId.Login, id);
        Assert.Equal("dev-key-1", login.ReadString());

        rig.Peer.Send(0, 1, p => p.Write($$"""{"userType":1,"requestLogin":{{(int)answer}},"online":1}"""));
        rig.RunUntil(() => rig.User.IsWindowOpen == windowOpen && rig.User.IsFailWindowOpen == failOpen, "the window to answer");
        Assert.DoesNotContain(rig.Log.Lines, line => line.Contains("dev-key-1", StringComparison.Ordinal));
    }

    [Fact]
    public void Unreachable_server_opens_the_failure_window()
    {
        using var rig = new LinkRig(inputKey: () => "dev-key-1");
        rig.Peer.Dispose();

        rig.User.Connect();

        rig.RunUntil(() => rig.User.IsFailWindowOpen, "the failure window");
    }
}
