/*
 * Checks that booting with an object named GlobalGenerator in the scene puts an AppView on it that
 * reacts to update messages, and that booting without one creates no view.
 */
using Engine;

namespace Brisendal.Tests.Boot;

public class AppViewTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_GlobalGenerator_gets_the_view_that_keeps_the_last_update_notice()
    {
        _host.WriteGame();
        var generator = new GameObject("GlobalGenerator");
        _host.Start();
        var view = generator.GetComponent<AppView>()!;

        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, 42);
        Assert.Equal("42", view.message);
        // A download error must leave the text alone, so the 42 from the progress message still
        // stands.
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_DOWNLOAD_ERROR, "ignored");
        Assert.Equal("42", view.message);
    }

    [Fact]
    public void Without_a_GlobalGenerator_there_is_no_view()
    {
        _host.WriteGame();
        _host.Start();
        Assert.Empty(EngineObject.FindObjectsOfType<AppView>());
    }
}
