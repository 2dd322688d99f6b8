/*
 * Checks the browser handler by calling it through the registry, the way a native call from a
 * script arrives. The constructor passes the Add method of a list as the process starter, so
 * nothing is launched and each test reads the start info that would have been used. Messages have
 * the form callback id, "-+-", parameter.
 */
using System.Diagnostics;

namespace Brisendal.Tests.Bridge;

public class BrowserHandlerTests
{
    private readonly NativeHandlerRegistry _registry = new();
    private readonly List<ProcessStartInfo> _started = [];

    public BrowserHandlerTests() => new BrowserHandler(_started.Add).Register(_registry);

    [Theory]
    [InlineData("https://example.org/a?b=1&c=2", "https://example.org/a?b=1&c=2")]
    [InlineData("http://example.org/x y;rm -rf ~", "http://example.org/x%20y;rm%20-rf%20~")]
    public void A_web_address_goes_to_xdg_open_as_one_argument(string url, string argument)
    {
        _registry.CallFuction("Browser", "openUrl", "5-+-" + url);

        var info = Assert.Single(_started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // Comparing the argument list shows that spaces become %20 and that ";rm" stays inside the
        // single argument.
        Assert.Equal([argument], info.ArgumentList);
        Assert.Equal(["5-+-ok"], _registry.Replies.TakeAll());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("")]
    public void Anything_but_a_web_address_is_refused_and_nothing_starts(string url)
    {
        var error = Assert.Throws<NativeCallException>(() => _registry.CallFuction("Browser", "openUrl", "5-+-" + url));

        Assert.Contains("is not an http or https address", error.Message);
        Assert.Empty(_started);
        // The refusal is only an exception: callback 5 gets no reply.
        Assert.Empty(_registry.Replies.TakeAll());
    }
}
