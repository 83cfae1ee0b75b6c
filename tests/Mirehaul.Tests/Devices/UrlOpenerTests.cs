/*
 * Checks which links UrlOpener accepts and how it hands them to the desktop. The shared table of
 * links feeds two theories: one asks Check directly, the other calls Open with a delegate that
 * collects the start info, so no test launches a real program. StartInfo is tested for each
 * desktop apart from the system the tests run on.
 */
using System.Diagnostics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Devices;

namespace Mirehaul.Tests.Devices;

public class UrlOpenerTests
{
    /// <summary>
    /// Pairs each link with whether it is accepted. "a;rm -rf" fails and "a;rm%20-rf~" passes, so
    /// the raw space decides and not the semicolon.
    /// </summary>
    public static TheoryData<string?, bool> Links => new()
    {
        { "https://example.com/store/app?id=42", true },
        { "HTTPS://Example.com/", true },
        { "https://example.com/a;rm -rf", false },
        { "https://example.com/a;rm%20-rf~", true },
        { "https://example.com/it's\"quoted\"&$(reboot)`id`|x>y", true },
        { "http://example.com/", false },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "mailto:someone@example.com", false },
        { "/relative/path", false },
        { "example.com", false },
        { "https://exa mple.com/", false },
        { " https://example.com/", false },
        { "https://example.com/\nrm -rf /", false },
        { "https://example.com/\tx", false },
        { "https://example.com/\u0007", false },
        { "https://", false },
        { "", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_absolute_https_links_without_spaces_or_control_characters_pass(string? url, bool allowed)
    {
        // A null result from Check means the link is accepted, and the uri is set in exactly those
        // cases.
        Assert.Equal(allowed, UrlOpener.Check(url, out var uri) == null);
        Assert.Equal(allowed, uri != null);
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void An_allowed_link_reaches_the_opener_as_one_argument_and_a_refused_one_never_does(string? url, bool allowed)
    {
        var started = new List<ProcessStartInfo>();
        var opener = new UrlOpener(info => { started.Add(info); return true; });
        var log = new EngineLog();
        Assert.Equal(allowed, opener.Open(url, log));
        if (!allowed)
        {
            Assert.Empty(started);
            // A refusal leaves a single log line, and control characters from the link, such as a
            // newline, must not turn up in it.
            Assert.Single(log.Recent);
            Assert.DoesNotContain(log.Recent[0], c => char.IsControl(c));
            return;
        }
        var info = Assert.Single(started);
        Assert.Empty(log.Recent);
        // On Windows the link travels as the file name and not as an argument, so the checks below
        // apply to the other systems.
        if (OperatingSystem.IsWindows()) return;
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        string arg = Assert.Single(info.ArgumentList);
        Assert.Equal(new Uri(url!), new Uri(arg));
    }

    [Theory]
    [InlineData(Desktop.FreeDesktop, "xdg-open")]
    [InlineData(Desktop.MacOS, "open")]
    public void Unix_desktops_start_their_opener_directly_with_the_link_as_its_only_argument(Desktop desktop, string program)
    {
        // The quote, semicolon, ampersand and pipe mean something to a shell. As one ArgumentList
        // entry with UseShellExecute off, they reach the program as plain text.
        var uri = new Uri("https://example.com/a'b;c&d|e");
        var info = UrlOpener.StartInfo(uri, desktop);
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal([uri.AbsoluteUri], info.ArgumentList);
    }

    [Fact]
    public void Windows_hands_the_link_to_the_systems_url_association_and_no_command_interpreter()
    {
        var uri = new Uri("https://example.com/a&b");
        var info = UrlOpener.StartInfo(uri, Desktop.Windows);
        // Shell execution resolves the file name by its association, which is why the link stands
        // there and both argument forms stay empty.
        Assert.True(info.UseShellExecute);
        Assert.Equal(uri.AbsoluteUri, info.FileName);
        Assert.Empty(info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void An_opener_that_fails_to_start_is_one_log_line_and_the_game_goes_on()
    {
        var log = new EngineLog();
        // Returning false stands for a program that did not start; Open passes this on as false
        // and a log line, not as an exception.
        var opener = new UrlOpener(_ => false);
        Assert.False(opener.Open("https://example.com/", log));
        Assert.Single(log.Recent, l => l.Contains("did not start"));
    }
}
