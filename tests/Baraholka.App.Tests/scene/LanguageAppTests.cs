using Baraholka.App.Browse;
using Baraholka.App.Core;
using Baraholka.App.Settings;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.UI;

namespace Baraholka.App.Tests.Scene;

/// A language switch on the settings page in the running app: every text on screen changes at
/// once, the guide and an item's open details included, and switching back gives the Russian.
[Collection(AppSceneCollection.Name)]
public sealed class LanguageAppTests
{
    [Fact]
    public void A_switch_on_the_settings_page_changes_every_visible_text_without_a_restart()
    {
        using var app = TestApp.TestApp.CreateLocal();
        app.RunUntilSettled();
        app.Scene.AccountLogin.Window.CloseWindow();
        var catalogue = app.Scene.ItemManager.Catalogue;
        var item = catalogue.DictionaryCategory.Values.SelectMany(paths => paths).SelectMany(c => catalogue.GetItemFromCategory(c) ?? [])
            .First(i => i.name?.lines?.ko is { Length: > 0 } && i.infoBlocks is { Length: > 0 });
        var details = app.Scene.Browse.Details;
        app.Scene.MainWindow.ShowPage(BrowseScreens.GuidePageKey);
        app.RunFrames(10);
        CustomEvents.SelectDataItem(item);
        app.RunFrames(30);
        Assert.Equal(item.name!.lines!.ru, details.Name.VisibleText);
        details.Close();
        app.RunFrames(30);

        Switch(app, "en");
        Assert.Equal("en", app.Store.GetString(LanguageSetting.StoreKey));
        CustomEvents.SelectDataItem(item);
        app.RunFrames(30);
        Assert.Equal(item.name.lines.en, details.Name.VisibleText);
        Assert.True(RussianTexts(app).Count == 0, Where(app));

        // Switched while the details are open (the settings page is behind them): the open
        // panel shows its item's Korean lines, the interface stays English.
        app.Scene.Language.Set("ko");
        app.RunFrames(5);
        Assert.True(details.IsOpen);
        Assert.Equal(item.name.lines.ko, details.Name.VisibleText);
        Assert.True(RussianTexts(app).Count == 0, Where(app));
        details.Close();
        app.RunFrames(30);

        Switch(app, "ru");
        Assert.Contains(Shown(app), t => t == "Справочник");
        CustomEvents.SelectDataItem(item);
        app.RunFrames(30);
        Assert.Equal(item.name.lines.ru, details.Name.VisibleText);
        Assert.DoesNotContain(app.Log.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal));
    }

    /// Clicks the language's button and lets the views show their texts again.
    private static void Switch(TestApp.TestApp app, string language)
    {
        app.Scene.MainWindow.ShowPage(SettingsScreen.PageKey);
        app.RunFrames(30);
        var index = LanguageSetting.All.ToList().IndexOf(language);
        app.Host.Click(app.Scene.Settings.LanguageButtons[index]);
        app.RunFrames(5);
        Assert.Equal(language, app.Scene.Language.Current);
        // Every visible text, the settings page's and the guide's with the details over it.
        if (language != "ru")
            Assert.True(RussianTexts(app).Count == 0, Where(app));
        app.Scene.MainWindow.ShowPage(BrowseScreens.GuidePageKey);
        app.RunFrames(30);
    }

    /// The texts on screen: active, and inside the window (a closed sliding window waits below it).
    private static IEnumerable<string> Shown(TestApp.TestApp app) =>
        app.Loop.FindActive<Text>()
            .Where(t => t.Transform.WorldRect is var r && r.Bottom > 0 && r.Y < app.Loop.ScreenSize.Y && r.Right > 0 && r.X < app.Loop.ScreenSize.X)
            .Select(t => t.VisibleText).Where(t => t.Length > 0);

    private static List<string> RussianTexts(TestApp.TestApp app) =>
        [.. Shown(app).Where(t => t.Any(c => c is >= 'А' and <= 'я' or 'Ё' or 'ё'))];

    private static string Where(TestApp.TestApp app) => string.Join("\n", app.Loop.FindActive<Text>().Where(t => t.VisibleText.Any(c => c is >= 'А' and <= 'я')).Select(t => Path(t.SceneObject) + " " + t.Transform.WorldRect.Y + " " + t.VisibleText));

    private static string Path(Baraholka.Engine.Scene.SceneObject o) => o.Parent is null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
