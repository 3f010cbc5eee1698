/*
 * Exercises JarLoader against a fake platform bridge, then follows the package list it returns
 * into the manager. JarLoader's calls take a host and, when the scene has no JarLoader component,
 * create an object named JarLoaderObj on first use and try to attach to the bridge. The fake's
 * Attaches flag decides whether later calls reach the platform or take their fallback, so tests
 * set it before their first call. Logging is a per-host state that the constructor turns on,
 * because many checks compare log lines. An answer is one string of package names, each followed
 * by a comma.
 */
using ReefAir.Engine.Logging;
using ReefAir.Engine.Testing;
using ReefAir.Game.CrossPromo;

namespace ReefAir.Game.Tests.CrossPromo;

public sealed class PackageBridgeTests : IDisposable
{
    private readonly TestHost test = new();
    private readonly FakePlatformBridge bridge = new();

    public PackageBridgeTests()
    {
        // Registered before the scene loads, so that the fake is the bridge JarLoader finds when
        // it is first used.
        test.Host.Services.Register<IPlatformBridge>(bridge);
        test.Load(_ => { });
        JarLoader.StateOf(test.Host).LoggingEnabled = true;
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void When_attaching_fails_the_query_answers_nothing_and_logs_why()
    {
        bridge.Attaches = false;
        // A matching package is present, so the empty answer below comes from the failed attach
        // and not from an empty device.
        bridge.Installed.Add("com.wildmoorplays.a");
        using var log = Log.StartCapture();
        Assert.Equal("", JarLoader.GetPackageList(test.Host, "com.wildmoorplays."));
        // The order shows the path: the first call creates the loader, attaching fails during
        // creation, and the query then finds no class and reports an empty output.
        Assert.Equal(
        [
            "Running GetInstance..", "JarLoader was created", "Failed to attach current thread to Java (Dalvik) VM",
            "Getting package list..", "The Java class or ActivityContext wasn't ready when getting package list!",
            "Getting package list..", "Output was null or empty!",
        ], log.Lines);
        // The object stays after a failed attach.
        Assert.NotNull(test.Host.Find("JarLoaderObj"));
    }

    [Fact]
    public void A_ready_bridge_answers_the_platform_list_and_logs_it()
    {
        bridge.Installed.AddRange(["com.Wildmoorplays.HarborSkyRunner", "com.other.game", "com.wildmoorplays.b"]);
        using var log = Log.StartCapture();
        var answer = JarLoader.GetPackageList(test.Host, "com.wildmoorplays.");
        // The prefix matches despite the capital W, the name keeps its own spelling, and the last
        // entry ends in a comma too.
        Assert.Equal("com.Wildmoorplays.HarborSkyRunner,com.wildmoorplays.b,", answer);
        Assert.Contains("About to get package list, here we go!", log.Lines);
        Assert.Equal("Output: " + answer, log.Lines[^1]);
        Assert.Contains("GetPackageList(activity, com.wildmoorplays.)", bridge.Calls);
    }

    [Fact]
    public void Nothing_is_logged_unless_logging_is_enabled()
    {
        JarLoader.StateOf(test.Host).LoggingEnabled = false;
        using var log = Log.StartCapture();
        JarLoader.GetPackageList(test.Host, "com.tarn4.");
        JarLoader.GetDensity(test.Host);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// When the bridge attaches, the fake platform's 420 is returned; otherwise the value falls
    /// back to the screen's resolution.
    /// </summary>
    [Theory]
    [InlineData(true, 420)]
    [InlineData(false, 142)] // the screen's 141.6 dpi, rounded
    public void The_density_comes_from_the_platform_or_the_screen(bool attaches, int density)
    {
        bridge.Attaches = attaches;
        Assert.Equal(density, JarLoader.GetDensity(test.Host));
    }

    [Fact]
    public void The_desktop_bridge_is_never_ready()
    {
        // No bridge is registered on this host, so JarLoader works with the one used by default on
        // desktop.
        using var desktop = new TestHost();
        desktop.Load(_ => { });
        Assert.Equal("", JarLoader.GetPackageList(desktop.Host, "com.wildmoorplays."));
        Assert.Equal(96, JarLoader.GetDensity(desktop.Host));
        // No assertion follows the two toast calls: they pass by returning without an exception.
        JarLoader.DisplayToastMessage(desktop.Host, "hi");
        JarLoader.CancelToastMessage(desktop.Host);
    }

    [Fact]
    public void Toasts_reach_the_platform_only_when_the_class_is_there()
    {
        using var log = Log.StartCapture();
        JarLoader.DisplayToastMessage(test.Host, "Saved");
        JarLoader.CancelToastMessage(test.Host);
        // The filter keeps the toast calls apart from anything else the bridge recorded, while
        // still checking their order.
        Assert.Equal(["DisplayToast(activity, Saved, 5)", "ForceEndToast()"], bridge.Calls.Where(c => c.Contains("Toast", StringComparison.Ordinal)));
        Assert.Contains("Toast has been popped!", log.Lines);
        Assert.Contains("Toast has been cancelled!", log.Lines);

        using var notReady = new TestHost();
        notReady.Host.Services.Register<IPlatformBridge>(new FakePlatformBridge { Attaches = false });
        notReady.Load(_ => { });
        // The logging state belongs to a host, so this second host needs its own switch for its
        // lines to reach the shared capture.
        JarLoader.StateOf(notReady.Host).LoggingEnabled = true;
        JarLoader.DisplayToastMessage(notReady.Host, "x");
        JarLoader.CancelToastMessage(notReady.Host);
        Assert.Contains("The Java class wasn't ready when displaying a toast!", log.Lines);
        Assert.Contains("The Java class wasn't ready when cancelling a toast!", log.Lines);
    }

    [Fact]
    public void A_second_component_removes_its_own_object()
    {
        using var log = Log.StartCapture();
        test.Load(scene =>
        {
            scene.CreateObject("First").AddComponent<JarLoader>();
            scene.CreateObject("Second").AddComponent<JarLoader>();
        });
        // Runs a frame before the lookups, so that the duplicate's removal has been carried out.
        // The whole object goes, not just the component.
        test.Frame();
        Assert.NotNull(test.Host.Find("First"));
        Assert.Null(test.Host.Find("Second"));
        Assert.Contains("Destroyed duplicate JarLoader!", log.Lines);
        JarLoader.GetPackageList(test.Host, "x");
        Assert.Null(test.Host.Find("JarLoaderObj")); // the one in the scene serves
    }

    /// <summary>
    /// Spaces around a name and a closing semicolon are dropped. Pieces that are blank after
    /// trimming must vanish, since an empty entry would count as an installed package.
    /// </summary>
    [Theory]
    [InlineData("com.wildmoorplays.a,com.wildmoorplays.b,", new[] { "com.wildmoorplays.a", "com.wildmoorplays.b" })]
    [InlineData("  com.wildmoorplays.a , com.wildmoorplays.b;  ", new[] { "com.wildmoorplays.a", "com.wildmoorplays.b" })]
    [InlineData(" , , ,", new string[0])]
    [InlineData("   ", new string[0])]
    [InlineData(",", new string[0])]
    public void The_installed_list_is_read_from_the_answer_and_blank_pieces_never_count(string answer, string[] installed)
    {
        using var rig = new CrossPromoRig();
        // Replaces the fake's filtered list with this exact text, whichever prefix is asked for.
        rig.Bridge.RawAnswer = answer;
        var m = rig.StartManager();
        // No feed is served here: one frame is enough because the installed list does not wait for
        // a download.
        rig.Test.Frame();
        // Both queries get the same answer here.
        Assert.Equal(installed.Concat(installed), m.InstalledApps);
    }

    [Fact]
    public void Blank_answers_leave_every_game_not_installed()
    {
        using var rig = new CrossPromoRig();
        rig.Bridge.RawAnswer = " , ,";
        Games.Serve(rig, ["a", "b"]);
        using var log = Log.StartCapture();
        var m = rig.StartManager();
        rig.UntilReady(m, backscreen: false);
        // One line for each of the two queries, as both receive the blank answer.
        Assert.Equal(2, log.Count("Installed package array length was 0"));
        // Both games stay eligible, and with no stored position the screen shows its second, "b".
        // Had blank pieces matched every address, both would have counted as installed.
        Assert.Equal([Games.Store("b")], m.Main_BannerURLs);
    }

    [Fact]
    public void The_answer_format_matches_prefixes_without_regard_to_case()
    {
        // "org.tarn4.z" contains part of the prefix but does not start with it, and the blank name
        // is dropped. The two that match keep their order and spelling.
        Assert.Equal("com.Tarn4.X,com.tarn4.y,", PackageListAnswer.Format(["com.Tarn4.X", "org.tarn4.z", "com.tarn4.y", " "], "com.tarn4."));
        Assert.Equal("", PackageListAnswer.Format(["com.other"], "com.tarn4."));
    }
}
