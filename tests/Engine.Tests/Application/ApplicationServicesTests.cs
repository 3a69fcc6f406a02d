using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Engine.Application;
using Engine.Logging;

namespace Engine.Tests.Application;

public class ApplicationServicesTests
{
    /// <summary>
    /// Keeps the start info instead of starting a process, so a test can check both the number of
    /// launches and how each was set up.
    /// </summary>
    private sealed class RecordingOpener : ISystemOpener
    {
        public List<ProcessStartInfo> Launched { get; } = new();
        public void Launch(ProcessStartInfo start) => Launched.Add(start);
    }

    /// <summary>
    /// With no network given, the service gets one that is fixed as not reachable. A test that
    /// needs to change reachability passes its own object and keeps hold of it.
    /// </summary>
    private static (ApplicationServices App, RecordingOpener Opener, MemoryLogSink Log) Make(INetworkStatus? network = null)
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var opener = new RecordingOpener();
        return (new ApplicationServices("com.studio.sneak", log, opener, network ?? new FixedNetworkStatus(NetworkReachability.NotReachable)), opener, sink);
    }

    [Theory]
    [InlineData("javascript:alert(1)", "not javascript")]
    [InlineData("file:///etc/passwd", "not file")]
    [InlineData("ftp://files.example.com/x", "not ftp")]
    [InlineData("mailto:someone@example.com", "not mailto")]
    [InlineData("store/apps/details?id=x", "not an absolute address")]
    [InlineData("/etc/passwd", "not an absolute address")]
    [InlineData("www.example.com:80/page", "not www.example.com")]
    [InlineData("http:example.com", "names no host")]
    [InlineData("https://", "names no host")]
    [InlineData("https:///path", "names no host")]
    [InlineData("https://example.com/\nrm", "control character")]
    [InlineData("", "empty")]
    [InlineData(null, "empty")]
    public void Addresses_other_than_absolute_http_and_https_are_refused_with_a_log_line(string? address, string reason)
    {
        var (app, opener, log) = Make();
        Assert.False(app.OpenUrl(address));
        Assert.Empty(opener.Launched);
        // Single demands exactly one line, so a refusal that logged twice would fail too.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(reason, line.Message);
    }

    /// <summary>
    /// Shell metacharacters and an upper-case scheme must come through unchanged, because the
    /// assertions compare against the very string passed in.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store/apps/details?id=com.studio.sneak")]
    [InlineData("HTTP://Example.com")]
    [InlineData("http://x; rm -rf /")]
    [InlineData("https://example.com/$(reboot)`id`&&|\"'")]
    public void An_http_address_goes_to_the_opener_as_its_one_argument_without_a_shell(string address)
    {
        var (app, opener, log) = Make();
        Assert.True(app.OpenUrl(address));
        var start = Assert.Single(opener.Launched);
        Assert.Empty(log.Lines);
        // On Windows the address itself is the file to open. Elsewhere it must be one ArgumentList
        // entry, which the started program receives whole, with Arguments left empty because
        // Process.Start rejects a start info that fills both.
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(address, start.FileName);
        }
        else
        {
            Assert.False(start.UseShellExecute);
            Assert.Equal(new[] { address }, start.ArgumentList);
            Assert.Equal("", start.Arguments);
        }
    }

    [Fact]
    public void Each_system_has_its_own_opener()
    {
        var linux = OpenerCommand.For("https://a.b", OSPlatform.Linux);
        var mac = OpenerCommand.For("https://a.b", OSPlatform.OSX);
        var windows = OpenerCommand.For("https://a.b", OSPlatform.Windows);
        Assert.Equal(("xdg-open", false, 1), (linux.FileName, linux.UseShellExecute, linux.ArgumentList.Count));
        Assert.Equal(("open", false, 1), (mac.FileName, mac.UseShellExecute, mac.ArgumentList.Count));
        Assert.Equal(("https://a.b", true, 0), (windows.FileName, windows.UseShellExecute, windows.ArgumentList.Count));
    }

    [Fact]
    public void An_opener_that_fails_to_start_is_logged_not_thrown()
    {
        // Built by hand because Make wires in the recording opener, which cannot fail.
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var app = new ApplicationServices("com.studio.sneak", log, new FailingOpener(), new FixedNetworkStatus(NetworkReachability.NotReachable));
        Assert.False(app.OpenUrl("https://example.com"));
        Assert.True(sink.Contains("no such program"));
    }

    /// <summary>
    /// Throws the exception type Process.Start uses when a program cannot be started, so OpenUrl
    /// has to turn it into false and a log line.
    /// </summary>
    private sealed class FailingOpener : ISystemOpener
    {
        public void Launch(ProcessStartInfo start) => throw new System.ComponentModel.Win32Exception(2, "no such program");
    }

    [Fact]
    public void Quit_raises_its_event_once_and_leaves_the_flag_for_the_host()
    {
        var (app, _, _) = Make();
        var raised = 0;
        app.QuitRequested += () => raised++;
        Assert.False(app.IsQuitRequested);
        app.Quit();
        app.Quit();
        Assert.True(app.IsQuitRequested);
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// The first report of true adds nothing, which shows that the service starts in the
    /// foreground. Of the four reports, the second and the fourth change the state, giving
    /// Background and then Foreground.
    /// </summary>
    [Fact]
    public void Focus_reports_reach_listeners_only_when_the_state_changes()
    {
        var (app, _, _) = Make();
        var seen = new List<ApplicationFocus>();
        app.FocusChanged += seen.Add;
        app.ReportFocus(true);
        app.ReportFocus(false);
        app.ReportFocus(false);
        app.ReportFocus(true);
        Assert.Equal(new[] { ApplicationFocus.Background, ApplicationFocus.Foreground }, seen);
        Assert.Equal(ApplicationFocus.Foreground, app.Focus);
    }

    [Fact]
    public void Reachability_is_asked_of_the_network_at_each_read()
    {
        var network = new FixedNetworkStatus(NetworkReachability.NotReachable);
        var (app, _, _) = Make(network);
        Assert.Equal(NetworkReachability.NotReachable, app.Reachability);
        // Changed after the first read, so a service that cached its answer would fail the next
        // assertion.
        network.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, app.Reachability);
    }

    /// <summary>
    /// Rows two to four each break one condition: loopback, down, no address. The last puts the
    /// loopback first, so Classify must look past an interface that does not count.
    /// </summary>
    public static TheoryData<InterfaceFacts[], NetworkReachability> Interfaces => new()
    {
        { [], NetworkReachability.NotReachable },
        { [new(OperationalStatus.Up, NetworkInterfaceType.Loopback, true)], NetworkReachability.NotReachable },
        { [new(OperationalStatus.Down, NetworkInterfaceType.Ethernet, true)], NetworkReachability.NotReachable },
        { [new(OperationalStatus.Up, NetworkInterfaceType.Ethernet, false)], NetworkReachability.NotReachable },
        {
            [new(OperationalStatus.Up, NetworkInterfaceType.Loopback, true), new(OperationalStatus.Up, NetworkInterfaceType.Wireless80211, true)],
            NetworkReachability.ReachableViaLocalAreaNetwork
        },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Only_an_up_interface_other_than_the_loopback_with_an_address_makes_the_network_reachable(InterfaceFacts[] interfaces, NetworkReachability expected)
    {
        Assert.Equal(expected, SystemNetworkStatus.Classify(interfaces));
    }

    [Theory]
    [InlineData("")]
    [InlineData("com.studio sneak")]
    public void A_bad_identifier_is_refused(string identifier)
    {
        // Assert.Throws wants this exact type; a derived one such as ArgumentNullException would
        // fail.
        var ex = Assert.Throws<ArgumentException>(() => new ApplicationServices(identifier, new Log()));
        Assert.Contains("identifier", ex.Message);
    }
}
