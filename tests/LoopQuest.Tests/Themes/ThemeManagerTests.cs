/*
 * Follows ThemeManager through its start, through later theme changes and through the reports it
 * sends to analytics. ThemeScene.Start sets up the scene with an optional stored id, an optional
 * preset and a build callback for extra objects; the tests then step the host to let time pass. At
 * start a known stored id wins; without one the manager waits for the config controller's default
 * and may fall back to the local default or the first theme. RecordingApplier.Seen lists the theme
 * ids an applier was given, in order. Each test opens its SaveSandbox before the host, so the host
 * is disposed first.
 */
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using LoopQuest.Tests.Data;
using Tamber.Services;

namespace LoopQuest.Tests.Themes;

public class ThemeManagerTests
{
    /// <summary>
    /// Recent is shared by the whole process and keeps earlier entries, so a test must call
    /// ClearRecent before it relies on this count.
    /// </summary>
    static int ThemeReports() => AnalyticsManager.Recent.Count(l => l.StartsWith("property theme=", StringComparison.Ordinal));

    [Fact]
    public void First_start_without_a_stored_id_or_remote_answer_applies_nothing_but_change_theme_works()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        RecordingApplier? early = null;
        var manager = ThemeScene.Start(host, storedId: null, preset: "White",
            build: () => early = new GameObject("Early").AddComponent<RecordingApplier>());
        // Even 300 frames bring no start: the scene has neither a stored id nor a config
        // controller to supply a default.
        host.Step(300);

        Assert.False(manager.IsStarted);
        Assert.Empty(early!.Seen);
        Assert.Equal("", DataHelper.CurrentThemeId);
        // The preset is already the current theme, so sprites can be looked up, but it has been
        // neither applied nor stored.
        Assert.NotNull(manager.CurrentTheme?.GetUiSpriteById("ImgCoin"));

        // The scan found the applier that never registered itself.
        Assert.True(manager.ChangeTheme("Dark"));
        Assert.Equal(["Dark"], early.Seen);
        Assert.Equal("Dark", DataHelper.CurrentThemeId);
    }

    [Fact]
    public void A_stored_id_is_applied_at_start_and_a_stale_one_falls_back_to_the_preset_and_is_replaced()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        RecordingApplier? a = null;
        var manager = ThemeScene.Start(host, storedId: "Dark", build: () => a = new GameObject("A").AddComponent<RecordingApplier>());
        Assert.True(manager.IsStarted);
        Assert.Equal(["Dark"], a!.Seen);

        host.Loop.Scenes.Register("Stale", _ =>
        {
            var next = new GameObject("ThemeManager").AddComponent<ThemeManager>();
            next.themes.AddRange([ThemeLibrary.Get("White"), ThemeLibrary.Get("Dark")]);
            // The preset is the second theme, so the fallback can be told from simply taking the
            // first: Dark must come out, not White. "Sepia" is in neither list entry, which makes
            // the stored id stale.
            next.currentTheme = next.themes[1];
            DataHelper.CurrentThemeId = "Sepia";
        });
        SceneManager.LoadSceneAsync("Stale");
        // Gives the scene load and the new manager's start the frames they need. From here on
        // Instance is the manager of the new scene.
        host.Step(2);
        Assert.Equal("Dark", ThemeManager.Instance?.CurrentTheme?.Id);
        Assert.Equal("Dark", DataHelper.CurrentThemeId);
    }

    [Fact]
    public void An_empty_remote_default_is_waited_for_two_seconds_then_the_first_theme_is_taken()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        var manager = ThemeScene.Start(host, storedId: null, build: () =>
        {
            var config = new GameObject("Config").AddComponent<GameConfigController>();
            config.defaultThemeId = "";
            // The fetch is done but its answer is empty, so the manager cannot start at once and
            // does not give up at once either.
            config.fetchCompleted = true;
        });
        host.RunSeconds(1.5);
        Assert.False(manager.IsStarted);
        Assert.Null(manager.CurrentTheme);
        // Brings the total to 2.1 seconds, just past the two-second wait; the check at 1.5 seconds
        // fell before it.
        host.RunSeconds(0.6);
        Assert.True(manager.IsStarted);
        Assert.Equal("White", manager.CurrentTheme?.Id);
        Assert.Equal("White", DataHelper.CurrentThemeId);
    }

    [Fact]
    public void The_remote_default_is_used_once_the_fetch_completes()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        GameConfigController? config = null;
        var manager = ThemeScene.Start(host, storedId: null, build: () => config = new GameObject("Config").AddComponent<GameConfigController>());
        // The id is in place before the fetch is marked complete. The manager must not act on it
        // until the flag is set, as the value could still change.
        config!.defaultThemeId = "Dark";
        host.Step(30);
        Assert.False(manager.IsStarted);
        config.fetchCompleted = true;
        host.Step(2);
        Assert.Equal("Dark", manager.CurrentTheme?.Id);
    }

    // The local default is Dark: a player on a first start gets it whenever no remote value names a theme.
    [Theory]
    [InlineData("failed", "")]
    [InlineData("unknown", "Sepia")]
    [InlineData("empty", "")]
    public void The_local_default_theme_applies_when_no_remote_value_does_and_its_report_is_never_empty(string fetch, string remote)
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        AnalyticsManager.ClearRecent();
        GameConfigController? config = null;
        var manager = ThemeScene.Start(host, storedId: null, build: () =>
        {
            new GameObject("GameData").AddComponent<GameData>();
            config = new GameObject("Config").AddComponent<GameConfigController>();
            config.defaultThemeId = "Dark";
            // Initialize runs while the field still holds Dark. In the "unknown" and "empty" cases
            // the field is overwritten afterwards, so Dark can then only come from the local
            // default set up here.
            config.Initialize();
        });
        // A failed fetch sets fetchStopped and leaves the id alone; the other two complete with an
        // answer that names no known theme.
        if (fetch == "failed") config!.fetchStopped = true;
        else
        {
            config!.defaultThemeId = remote;
            config.fetchCompleted = true;
        }
        // Runs a little past the full wait, so the check holds whether a case starts early or only
        // when the time is up.
        host.RunSeconds(ThemeManager.DefaultThemeWaitSeconds + 0.2);

        Assert.True(manager.IsStarted);
        Assert.Equal("Dark", manager.CurrentTheme?.Id);
        Assert.Equal("Dark", DataHelper.CurrentThemeId);
        // A new record holds no Dark background: the report names the one the look starts with.
        Assert.Equal("", UserData.Instance.GetBackgroundId("Dark"));
        Assert.Equal(["property theme=Dark_1"], AnalyticsManager.Recent.Where(l => l.StartsWith("property theme")));
    }

    [Fact]
    public void Change_theme_reports_the_background_each_time_and_an_unknown_id_changes_nothing()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        var manager = ThemeScene.Start(host, storedId: "White", build: () => new GameObject("GameData").AddComponent<GameData>());
        // With a background stored for Dark, the report must name Dark_4 rather than the theme's
        // first background, Dark_1.
        UserData.Instance.SetBackgroundId("Dark", "Dark_4");
        AnalyticsManager.ClearRecent();

        Assert.True(manager.ChangeTheme("Dark"));
        Assert.True(manager.ChangeTheme("Dark"));
        Assert.Equal(["property theme=Dark_4", "property theme=Dark_4"], AnalyticsManager.Recent.Where(l => l.StartsWith("property theme")));

        using var log = Log.Capture();
        // Ids are matched by exact case, so "dark" is unknown. The call returns false, and the
        // current theme and the two earlier reports stay as they were.
        Assert.False(manager.ChangeTheme("dark"));
        Assert.Contains(log.Entries, e => e.Message == "Theme with id dark not found!");
        Assert.Equal("Dark", manager.CurrentTheme?.Id);
        Assert.Equal(2, ThemeReports());
    }

    [Fact]
    public void The_report_waits_for_the_player_data_holder()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        AnalyticsManager.ClearRecent();
        // There is no GameData in this scene. The theme is applied at start, but its report needs
        // the player's background, so it is held back rather than sent without one.
        ThemeScene.Start(host, storedId: "White");
        host.Step(5);
        Assert.Equal(0, ThemeReports());
        // Adding the holder later is enough: the waiting report goes out within two frames, and
        // only once.
        new GameObject("GameData").AddComponent<GameData>();
        host.Step(2);
        Assert.Equal(["property theme=White_1"], AnalyticsManager.Recent.Where(l => l.StartsWith("property theme")));
    }

    [Fact]
    public void Appliers_register_once_dress_their_targets_and_leave_when_destroyed()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        ThemeCameraColorApplier? camApplier = null;
        GameObject? go = null;
        var manager = ThemeScene.Start(host, storedId: "White", preset: "White", build: () =>
        {
            var cam = new GameObject("Cam").AddComponent<Camera>();
            camApplier = cam.GameObject.AddComponent<ThemeCameraColorApplier>();
            camApplier.colorId = "Background";
        });
        // The camera applier was in the scene before the start; the objects from here on join a
        // manager that is already running and must register themselves.
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        go = new GameObject("Icon", canvas.Transform);
        var image = go.AddComponent<Image>();
        var text = new GameObject("Label", canvas.Transform).AddComponent<Text>();
        go.AddComponent<ThemeImageApplier>().spriteId = "ImgCoin";
        go.AddComponent<ThemeImageColorApplier>().colorId = "Accent";
        text.GameObject.AddComponent<ThemeTextColorApplier>().colorId = "Text";
        var world = new GameObject("World");
        var sr = world.AddComponent<SpriteRenderer>();
        // The work is split in two: ThemeColorApplier carries the colour id, and the component
        // added before it suits the kind of renderer. The same applier thus colours a
        // SpriteRenderer here and a TextRenderer below.
        world.AddComponent<SpriteThemeColorApplicable>();
        world.AddComponent<ThemeColorApplier>().colorId = "Panel";
        var worldText = new GameObject("WorldText");
        var tr = worldText.AddComponent<TextRenderer>();
        worldText.AddComponent<TMP3DThemeApplicable>();
        worldText.AddComponent<ThemeColorApplier>().colorId = "SubText";
        var backdrop = new GameObject("Backdrop");
        var bsr = backdrop.AddComponent<SpriteRenderer>();
        // The same split for backgrounds: one kind of applier serves a SpriteRenderer here and an
        // Image below, and both must end up with the same sprite.
        backdrop.AddComponent<SpriteRendererThemeApplicable>();
        backdrop.AddComponent<ThemeBackgroundApplier>();
        var backImage = new GameObject("BackImage", canvas.Transform);
        var bimg = backImage.AddComponent<Image>();
        backImage.AddComponent<ImageThemeApplicable>();
        backImage.AddComponent<ThemeBackgroundApplier>();

        // Created after the start: those that dress at creation already show the white look.
        Assert.Same(ThemeLibrary.Get("White").GetBackgroundSpriteById("White_1"), bsr.Sprite);
        Assert.Same(bsr.Sprite, bimg.Sprite);
        // No frame has run since these objects were made. ThemeImageApplier does not dress its
        // image at creation, so the icon stays empty until the next theme change.
        Assert.Null(image.Sprite);

        UserData.Instance.SetBackgroundId("Dark", "Dark_5");
        var appliers = manager.ThemeAppliers.Count;
        // The camera applier is already registered. Adding it again must not change the count, or
        // it would be called twice for each change.
        manager.AddThemeApplier(camApplier!);
        Assert.Equal(appliers, manager.ThemeAppliers.Count);
        manager.ChangeTheme("Dark");

        var dark = ThemeLibrary.Get("Dark");
        Assert.Equal(dark.GetColorById("Background"), camApplier!.camera!.BackgroundColor);
        Assert.Same(dark.GetUiSpriteById("ImgCoin"), image.Sprite);
        Assert.Equal(dark.GetColorById("Accent"), image.Color);
        Assert.Equal(dark.GetColorById("Text"), text.Color);
        Assert.Equal(dark.GetColorById("Panel"), sr.Color);
        Assert.Equal(dark.GetColorById("SubText"), tr.Color);
        Assert.Same(dark.GetBackgroundSpriteById("Dark_5"), bsr.Sprite);
        Assert.Same(bsr.Sprite, bimg.Sprite);

        // The icon carries two appliers, one for the sprite and one for the colour, so the count
        // falls by two once the next frame has carried out the destruction.
        GameObject.Destroy(go);
        host.Step();
        Assert.Equal(appliers - 2, manager.ThemeAppliers.Count);
    }

    [Fact]
    public void A_themed_image_logs_a_missing_sprite_keeps_its_own_and_ignores_changes_with_no_id()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        var manager = ThemeScene.Start(host, storedId: "White");
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var own = Sprite.FromPicture(new Picture(2, 2), "own");
        var missing = new GameObject("Missing", canvas.Transform).AddComponent<Image>();
        missing.Sprite = own;
        // The id is one the theme does not have. The image must keep its own sprite, and the error
        // names the id.
        missing.GameObject.AddComponent<ThemeImageApplier>().spriteId = "IconUnicorn";
        var blank = new GameObject("Blank", canvas.Transform).AddComponent<Image>();
        blank.Sprite = own;
        // This applier gets no id at all, which counts as nothing to do: no error and no change.
        blank.GameObject.AddComponent<ThemeImageApplier>();

        // Capture starts after the set-up, so the single error expected below belongs to this one
        // theme change.
        using var log = Log.Capture();
        manager.ChangeTheme("Dark");
        Assert.Equal(["Sprite with id IconUnicorn not found!"], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.Same(own, missing.Sprite);
        Assert.Same(own, blank.Sprite);
    }

    [Fact]
    public void An_applier_that_throws_is_logged_and_the_rest_are_still_dressed()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        RecordingApplier? after = null;
        var manager = ThemeScene.Start(host, storedId: "White", build: () =>
        {
            // Created before the recording applier, so that an exception ending the round early
            // could show as a theme missing from its list.
            new GameObject("Bad").AddComponent<ThrowingApplier>();
            after = new GameObject("After").AddComponent<RecordingApplier>();
        });
        using var log = Log.Capture();
        Assert.True(manager.ChangeTheme("Dark"));
        // Seen holds both ids, so the exception stopped neither the round at start nor the one for
        // ChangeTheme.
        Assert.Equal(["White", "Dark"], after!.Seen);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("ThrowingApplier on 'Bad'"));
    }
}

/// <summary>
/// Fails on every theme change, at start as well as later. The manager's error is expected to give
/// this type's name and that of its object, which lets a maintainer find the faulty component.
/// </summary>
public sealed class ThrowingApplier : Component, IThemeApplier
{
    public void OnThemeChanged(ThemeConfig? themeConfig) => throw new InvalidOperationException("broken");
}
