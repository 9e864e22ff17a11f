using System.Globalization;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Profiles;
using Baraholka.App.Scene;
using Baraholka.App.Server;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Engine.Platform;
using Baraholka.Sandbox.OAuth;

namespace Baraholka.App.Tests.Profiles;

/// The rating from end to end: a user links a sandbox test account through the OAuth page, looks
/// a profile up and rates it twice with the page's own buttons. Real sockets, real HTTP, the real
/// companion server and sandbox.
[Collection(AppSceneCollection.Name)]
public sealed class ProfileRatingEndToEndTests
{
    [Fact]
    public void Linked_account_rates_a_profile_and_its_second_rating_replaces_the_first()
    {
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-rating-e2e-" + Guid.NewGuid().ToString("N"));
        try
        {
            var local = StartServices(folder);
            try
            {
                using var app = StartApp(local, folder);
                Link(app, local, "Alex");
                app.Scene.AccountLogin.Window.CloseWindow();
                app.Scene.AccountView.HelloWindow.CloseWindow();
                app.Scene.MainWindow.ShowPage(ProfilesScreen.PageKey);
                app.RunFrames(30);
                var view = app.Scene.Profiles;

                // Looked up in another case than the game spells it: the server answers the
                // name the app asked about, which is the game's spelling.
                app.Host.Click(view.Input.SceneObject);
                app.Host.Type("ivan");
                app.RunFrames(1);
                app.Host.Click(view.SearchButton);
                app.RunUntil(() => view.Manager.CurrentDataProfile is not null, "the rating data");
                Assert.Equal(("Ivan", string.Empty), (view.Manager.CurrentProfile?.username, view.Manager.StateText));
                Assert.Equal((0, "Нет оценок"), (view.Manager.CurrentDataProfile!.CountRating, view.Manager.CurrentDataProfile.Status));
                Assert.False(view.Manager.IsThisRating);

                Rate(app, view, 4);
                app.RunUntil(() => view.RatingText.Value == "4.00", "the first rating's average");
                Assert.True(view.Manager.IsThisRating);

                // The fifth button is 5: one rating of 5, not two ratings averaging 4.5.
                Rate(app, view, 5);
                app.RunUntil(() => view.RatingText.Value == "5.00", "the replacing rating's average");
                Assert.Equal((1, 5f), (view.Manager.CurrentDataProfile!.CountRating, view.Manager.CurrentDataProfile.Rating));
                Assert.False(app.Scene.Loader.HaveActive());

                // The status word follows the figures the server returned with the rating.
                view.Manager.FastLoad();
                var status = view.Manager.Lines[2].SceneObject.GetComponent<Baraholka.Engine.UI.Text>()!.VisibleText;
                Assert.Equal("Статус: " + view.Manager.CurrentDataProfile!.Status, status);
                Assert.NotEqual("Нет оценок", view.Manager.CurrentDataProfile.Status);
            }
            finally
            {
                StopServices(local);
            }
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    // The app part steps its main loop synchronously on this thread, so the services are started
    // and stopped outside the test method's body.
    private static LocalServices StartServices(string folder) =>
        LocalServices.StartAsync(1, folder, Serilog.Core.Logger.None).GetAwaiter().GetResult();

    private static void StopServices(LocalServices local) => local.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// The rate button, then the button of <paramref name="rating"/> in the rating window.
    private static void Rate(TestApp.TestApp app, Baraholka.App.Profiles.ProfilesView view, int rating)
    {
        app.Host.Click(view.RateButton);
        app.RunFrames(30);
        Assert.True(view.RatingWindow.IsOpen);
        app.Host.Click(view.RatingButtons[rating - 1]);
        Assert.True(app.Scene.Loader.HaveActive());
    }

    private static TestApp.TestApp StartApp(LocalServices local, string folder) =>
        TestApp.TestApp.AgainstLocal(local, folder, adjust: s => s with { ProfilesCulture = CultureInfo.InvariantCulture });

    /// The login button, then a browser that follows the page with the test account's login as
    /// the hint that signs it in at once, back to the app's loopback listener.
    private static void Link(TestApp.TestApp app, LocalServices local, string login)
    {
        app.RunUntil(() => app.Scene.AccountLogin.Window.IsOpen, "the account login window");
        app.RunFrames(30);
        app.Host.Click(app.Scene.AccountView.LoginButton);
        var authorize = Assert.Single(app.Browser.Opened);
        using var handler = new HttpClientHandler { AllowAutoRedirect = true, UseProxy = false };
        using var browser = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
        using var page = browser.GetAsync(new Uri(authorize + "&login_hint=" + Uri.EscapeDataString(login))).GetAwaiter().GetResult();
        Assert.True(page.IsSuccessStatusCode, $"the redirect ended in HTTP {(int)page.StatusCode}");
        app.RunUntil(() => app.Scene.Account.CurrentState == LoginStatus.CompleteLogin, "the linked account");
        Assert.Equal(login, app.Scene.Account.Account.Login);
    }
}
