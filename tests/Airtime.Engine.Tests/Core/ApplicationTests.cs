/*
 * Checks which links Application.OpenUrl passes on and what it reports when the opener throws. The
 * UrlOpener delegate is replaced in each test, so no browser starts, and refusals are read back
 * from the log lines the engine collects.
 */
namespace Airtime.Engine.Tests.Core;

public sealed class ApplicationTests : IDisposable
{
    private readonly EngineWorld engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Blanks around a link are tolerated, but a blank or line break inside it is not; a link
    /// without a scheme, an empty one and null are refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/game?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("  https://example.com  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("https://exa mple.com/\nrm -rf", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_links_are_handed_to_the_desktop(string? url, bool opened)
    {
        var handed = new List<Uri>();
        var app = engine.World.Application;
        app.UrlOpener = handed.Add;
        Assert.Equal(opened, app.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, handed.Count);
        if (opened) Assert.StartsWith("http", handed[0].AbsoluteUri);
        else Assert.Contains(engine.Lines.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("refused to open link"));
    }

    [Fact]
    public void A_desktop_opener_that_fails_is_logged_and_reported_as_not_opened()
    {
        var app = engine.World.Application;
        // The exception must stay inside OpenUrl: the caller gets false and the message reaches
        // the log.
        app.UrlOpener = _ => throw new InvalidOperationException("no browser");
        Assert.False(app.OpenUrl("https://example.com"));
        Assert.Contains(engine.Lines.Lines, l => l.Text.Contains("no browser"));
    }
}
