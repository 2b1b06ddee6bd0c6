/*
 * Checks the settings screen from its buttons down to their effects, and the desktop opener that
 * turns an address into a process start. SettingsScreenTests swaps the static opener, debugger
 * action and build settings for controlled ones in its constructor. xUnit builds a new instance
 * for each case and disposes it, so the swap surrounds every test. Most tests go to a scene, call
 * Open on its settings button and then tap the returned screen. UrlOpenerTests needs no scene: it
 * hands DesktopUrlOpener a delegate in place of the real process start and examines what would
 * have been launched.
 */
using System.Diagnostics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using LoopQuest.Game.Platform;
using LoopQuest.Tests.Navigation;
using Tamber.Services;

namespace LoopQuest.Tests.Screens;

public sealed class SettingsScreenTests : IDisposable
{
    readonly NavKit kit = new((1, 0));
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field hold the
    /// values from before the swap.
    /// </summary>
    readonly IUrlOpener openerWas = UrlOpener.Current;
    readonly Action debuggerWas = UISettings.openMediationDebugger;
    readonly FakeOpener opener = new();
    int debuggerOpened;

    sealed class FakeOpener : IUrlOpener
    {
        public readonly List<string?> Opened = new();
        /// <summary>
        /// Returns true as a successful open would, so the caller follows its normal path while no
        /// browser starts.
        /// </summary>
        public bool Open(string? url) { Opened.Add(url); return true; }
    }

    public SettingsScreenTests()
    {
        UrlOpener.Current = opener;
        UISettings.openMediationDebugger = () => debuggerOpened++;
        BuildSettings.Current = BuildSettings.FromJson("""{ "moreGamesUrl": "https://example.com/our-games" }""");
        AnalyticsManager.ClearRecent();
    }

    /// <summary>
    /// Puts the statics back before the kit goes, because they outlive this instance and would leak
    /// into other tests.
    /// </summary>
    public void Dispose()
    {
        UrlOpener.Current = openerWas;
        UISettings.openMediationDebugger = debuggerWas;
        BuildSettings.Current = null!;
        kit.Dispose();
    }

    /// <summary>
    /// Taps the given button, requires the settings to be on top and returns them once the opening
    /// animation is over. The parameter hides the field of the same name, so the fake opener can't
    /// be reached in here.
    /// </summary>
    UISettings Open(Button opener)
    {
        kit.Tap(opener);
        var screen = Assert.IsType<UISettings>(UIManager.Instance!.TopUIGroup);
        kit.Host.RunSeconds(PopupAnimation.Duration + 0.1);
        return screen;
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0f, false)]
    [InlineData(0.4f, true)]
    public void The_sound_switch_starts_from_the_stored_volume_and_stores_0_or_1(float? stored, bool startsOn)
    {
        // With null no volume is stored at all, which must count as on. Any stored value above 0
        // counts as on too, such as 0.4.
        if (stored is { } v) Prefs.SetFloat(DataHelper.SfxVolumeKey, v);
        kit.GoHome();
        var screen = Open(kit.Current<UISelectMode>().btnSettings!);
        var audio = AudioManager.Instance!;
        Assert.Equal(startsOn, screen.toggleSound!.IsOn);
        // Forgets the sounds made while opening, so that the list below holds only what the switch
        // itself plays.
        audio.Played.Clear();

        kit.Tap(screen.toggleSound);
        // Starting from 0.4, the first tap stores 0 and the second stores 1: the old 0.4 does not
        // come back.
        Assert.Equal(startsOn ? 0f : 1f, DataHelper.SfxVolume);
        // Switching on plays a sample sound as proof that it works, while switching off stays
        // silent.
        Assert.Equal(startsOn ? Array.Empty<string>() : ["rotate_blocked"], audio.Played);
        // Sources must follow the switch at once: 0 when off, and each one's own base volume when
        // on.
        Assert.All(audio.sfxs, s => Assert.Equal(startsOn ? 0f : s.volume, s.source!.Volume));

        kit.Tap(screen.toggleSound);
        Assert.Equal(startsOn ? 1f : 0f, DataHelper.SfxVolume);
        // The music volume is never touched.
        Assert.False(Prefs.HasKey(DataHelper.MusicVolumeKey));
    }

    [Theory]
    [InlineData(0.2, true)]
    [InlineData(0.75, false)]
    public void Five_taps_on_the_debugger_spot_open_it_once_only_within_2_real_seconds(double gap, bool opens)
    {
        kit.GoHome();
        var screen = Open(kit.Current<UISelectMode>().btnSettings!);
        // Real time decides, not game time: a paused game still counts the window.
        Time.TimeScale = 0;

        // Five taps have four gaps between them: 4 x 0.2 = 0.8 s fits in the window, 4 x 0.75 = 3
        // s does not. The sixth tap checks that the debugger isn't opened a second time.
        for (var i = 0; i < 6; i++)
        {
            kit.Tap(screen.btnMediationDebugger!);
            kit.Host.RunSeconds(gap);
        }

        Assert.Equal(opens ? 1 : 0, debuggerOpened);
        // Just over the 2 s window with no tap, after which the count must be back at zero even
        // though game time stands still.
        kit.Host.RunSeconds(2.1);
        Assert.Equal(0, screen.tapCount);
    }

    [Fact]
    public void The_fifth_tap_opens_the_advertisement_services_debugger()
    {
        UISettings.openMediationDebugger = debuggerWas;
        kit.GoHome();
        var screen = Open(kit.Current<UISelectMode>().btnSettings!);

        for (var i = 0; i < 4; i++) kit.Tap(screen.btnMediationDebugger!);
        Assert.Null(MediationDebugger.Open);
        kit.Tap(screen.btnMediationDebugger!);

        Assert.NotNull(MediationDebugger.Open);
    }

    [Fact]
    public void More_games_logs_the_event_and_opens_the_store_page_of_the_build_settings()
    {
        kit.GoHome();
        var screen = Open(kit.Current<UISelectMode>().btnSettings!);

        kit.Tap(screen.btnMoreGames!);

        // Comparing the whole list also proves that one tap opens the page once.
        Assert.Equal(["https://example.com/our-games"], opener.Opened);
        Assert.Contains("more_games", AnalyticsManager.Recent);
    }

    [Fact]
    public void A_build_without_a_store_page_greys_more_games_and_opens_nothing()
    {
        // Replaced before the home scene loads, so that the settings screen is opened with no
        // address to find.
        BuildSettings.Current = BuildSettings.FromJson("{}");
        kit.GoHome();
        var screen = Open(kit.Current<UISelectMode>().btnSettings!);
        using var log = Log.Capture();

        Assert.False(screen.btnMoreGames!.Interactable);
        // Called directly because the button is greyed: the handler has to refuse by itself and
        // not depend on the button's state.
        screen.OnClickMoreGames();

        Assert.Empty(opener.Opened);
        Assert.True(log.Contains(LogLevel.Warning, "UISettings: the build settings name no \"moreGamesUrl\"; there is no page to open."));
    }

    [Fact]
    public void Home_from_a_level_hides_the_settings_and_goes_home_behind_the_cover()
    {
        var loaded = false;
        kit.Nav.LoadLevel(1, 0, () => loaded = true, false);
        kit.Until(() => loaded && !kit.Cover.IsShown);
        var bar = kit.Current<UIIngame>();
        var screen = Open(bar.btnSettings!);
        // Opening the settings over a running level has to stop its clock.
        Assert.True(bar.IsCountdownPaused);

        kit.Tap(screen.btnHome!);
        // The cover must be up straight after the tap, so the player doesn't see the scenes being
        // exchanged.
        Assert.True(kit.Cover.IsShown);
        kit.Until(() => kit.Active == NavigationController.SelectModeScene && !kit.Cover.IsShown);
        Assert.IsType<UISelectMode>(UIManager.Instance!.TopUIGroup);
    }

    [Fact]
    public void Esc_and_the_close_button_close_the_settings()
    {
        kit.GoHome();
        var home = kit.Current<UISelectMode>();
        var screen = Open(home.btnSettings!);

        kit.Host.Input.KeyDown(Key.Escape);
        // One frame between key down and key up lets the game see the press.
        kit.Host.Step();
        kit.Host.Input.KeyUp(Key.Escape);
        kit.Host.RunSeconds(PopupAnimation.Duration + 0.1);
        Assert.False(screen.GameObject.ActiveSelf);
        Assert.Same(home, UIManager.Instance!.TopUIGroup);

        // The result is dropped because the same screen object is reused, so `screen` still refers
        // to the open popup.
        Open(home.btnSettings!);
        kit.Tap(screen.btnClose!);
        kit.Host.RunSeconds(PopupAnimation.Duration + 0.1);
        Assert.False(screen.GameObject.ActiveSelf);
    }
}

public class UrlOpenerTests
{
    /// <summary>
    /// Takes the place of the process start: keeps each start info for inspection and reports
    /// success without launching anything.
    /// </summary>
    sealed class Recorder
    {
        public readonly List<ProcessStartInfo> Started = new();
        public bool Start(ProcessStartInfo psi) { Started.Add(psi); return true; }
    }

    [Theory]
    [InlineData("file:///etc/passwd", "only http and https addresses are opened")]
    [InlineData("javascript:alert(1)", "only http and https addresses are opened")]
    [InlineData("/usr/bin/xterm", "only http and https addresses are opened")]
    [InlineData("ftp://example.com/", "only http and https addresses are opened")]
    [InlineData("https://example.com/a b", "it holds spaces or control characters")]
    [InlineData("https://example.com/\n--help", "it holds spaces or control characters")]
    [InlineData("", "there is no address")]
    public void Anything_but_an_http_address_is_refused_with_one_line_and_nothing_starts(string url, string why)
    {
        var recorder = new Recorder();
        using var log = Log.Capture();

        Assert.False(new DesktopUrlOpener(recorder.Start).Open(url));

        Assert.Empty(recorder.Started);
        // One refusal gives one log line. The address with a line break is the hard case, as its
        // text is quoted in the message and must not split it.
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("UrlOpener: refused to open \"", line.Message);
        Assert.EndsWith($"\": {why}.", line.Message);
        Assert.DoesNotContain('\n', line.Message);
    }

    [Fact]
    public void An_address_full_of_shell_characters_goes_to_the_handler_as_one_argument()
    {
        const string url = "https://example.com/p?q=1;touch${IFS}x&r=$(id)|`id`'\"";
        var recorder = new Recorder();

        Assert.True(new DesktopUrlOpener(recorder.Start).Open(url));

        var psi = Assert.Single(recorder.Started);
        // Without the shell, and with the address as a single list entry, characters such as ; $ |
        // and ` are plain text to the handler.
        Assert.False(psi.UseShellExecute);
        var arg = Assert.Single(psi.ArgumentList);
        // The normalised form is what gets passed, in which the double quote, for one, is escaped
        // as %22.
        Assert.Equal(new Uri(url).AbsoluteUri, arg);
        Assert.StartsWith("https://example.com/p?q=1;touch", arg);
        // Process.Start rejects a start info that fills both Arguments and ArgumentList, so this
        // one has to stay empty.
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void Each_desktop_has_its_own_handler()
    {
        var uri = new Uri("https://example.com/x?a=1&b=2");

        // The platform is a parameter, so all three variants can be checked on whichever system
        // runs the tests.
        var linux = DesktopUrlOpener.StartInfoFor(uri, System.Runtime.InteropServices.OSPlatform.Linux);
        var mac = DesktopUrlOpener.StartInfoFor(uri, System.Runtime.InteropServices.OSPlatform.OSX);
        var windows = DesktopUrlOpener.StartInfoFor(uri, System.Runtime.InteropServices.OSPlatform.Windows);

        Assert.Equal(("xdg-open", false, uri.AbsoluteUri), (linux.FileName, linux.UseShellExecute, Assert.Single(linux.ArgumentList)));
        Assert.Equal(("open", false, uri.AbsoluteUri), (mac.FileName, mac.UseShellExecute, Assert.Single(mac.ArgumentList)));
        // Windows differs: the address itself is the file name, and the shell looks up the program
        // registered for it, so there are no arguments.
        Assert.Equal((uri.AbsoluteUri, true, 0), (windows.FileName, windows.UseShellExecute, windows.ArgumentList.Count));
    }

    [Fact]
    public void A_missing_handler_is_a_warning_not_a_crash()
    {
        using var log = Log.Capture();
        // Process.Start throws this exception when the program isn't found. It has to end as a
        // false result and a warning.
        var opener = new DesktopUrlOpener(_ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));

        Assert.False(opener.Open("https://example.com/"));

        Assert.True(log.Contains(LogLevel.Warning, "UrlOpener: cannot open https://example.com/ (No such file or directory)."));
    }
}
