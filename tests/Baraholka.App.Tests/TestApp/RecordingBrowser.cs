/*
 * Records requested URLs in call order, without opening a browser.
 */
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.TestApp;

internal sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = [];

    public void OpenUrl(string url) => Opened.Add(url);
}
