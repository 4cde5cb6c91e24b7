/*
 * Checks that a scene builder reads and writes the HostLocal values of the host that loads it,
 * even when LoadNow is called with no host entered.
 */
namespace Crossblast.Engine.Tests;

public sealed class SceneBuilderHostTests
{
    private static readonly HostLocal<string> Mark = new(() => "");

    [Fact]
    public void Builder_run_outside_the_frame_loop_sees_its_own_host_values()
    {
        using var host = new GameHost();
        var seen = "";
        host.Scenes.Register("menu", (h, _) =>
        {
            seen = Mark.Value;
            Mark.Value = "built";
        });
        using (host.Enter()) Mark.Value = "before";

        // The using block above has already left the host, so loading must enter it for the
        // builder.
        host.Scenes.LoadNow("menu");

        Assert.Equal("before", seen);
        using var _ = host.Enter();
        Assert.Equal("built", Mark.Value);
    }
}
