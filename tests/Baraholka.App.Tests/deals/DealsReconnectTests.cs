using Baraholka.App.Deals;
using Baraholka.App.Tests.Server;
using Baraholka.App.Tests.TestApp;

namespace Baraholka.App.Tests.Deals;

/// A new connection has no subscription: the page's filter goes out again once the reconnector
/// has logged in anew, and the server's whole list comes back for it.
[Collection(AppSceneCollection.Name)]
public sealed class DealsReconnectTests
{
    [Fact]
    public void After_a_server_restart_the_filter_is_sent_again_and_the_page_has_its_list_back()
    {
        using var rig = ReconnectRig.Run();
        using var app = rig.StartApp();
        var deals = app.Scene.Deals;
        app.Scene.MainWindow.Tab(DealsScreen.PageKey).Click();
        // The server here watches no market, so its whole list is empty.
        app.RunUntil(() => deals.Controller.State == DealsState.Empty, "the first whole list");
        Assert.Equal(DealsController.TextEmpty, deals.Page.MessageText);

        rig.StopNode(0);
        app.RunUntil(() => deals.Controller.State == DealsState.NotConnected, "the page to say the link is gone");
        Assert.Equal(DealsController.TextNotConnected, deals.Page.MessageText);
        rig.StartNode(0);
        app.RunUntil(() => deals.Controller.State == DealsState.Empty, "the whole list on the new connection");
    }
}
