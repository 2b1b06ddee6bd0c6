using System.Globalization;
using LoopQuest.Engine;

namespace LoopQuest;

public static class Program
{
    /// <summary>Exit codes: 0 clean quit, 1 the run failed (no window, screenshot not written), 2 bad command line.</summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitBadUsage = 2;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        GameIdentity.Apply();
        var line = CommandLine.Parse(args, Commands.All, out var error);
        if (line == null)
        {
            stderr.WriteLine($"LoopQuest: {error}");
            stderr.WriteLine("Run 'LoopQuest --help' to see the options.");
            return ExitBadUsage;
        }
        if (line.Help)
        {
            stdout.Write(CommandLine.Usage(Commands.All));
            return ExitOk;
        }
        if (line.DataDir != null) DataPaths.SetOverride(line.DataDir);
        if (line.RemoteConfig != null) LoopQuest.Game.Platform.LocalRemoteConfig.CommandLineSource = line.RemoteConfig;
        current = line;
        // A second copy on the same folder would share its save, preferences, log and analytics: it says so and
        // leaves before it touches any of them (even the log, which a start moves aside).
        var anotherCopy = false;
        using var folderLock = line.Command == null ? TakeDataFolder(line, stderr, out anotherCopy) : null;
        if (anotherCopy) return ExitFailed;
        using var fileLog = FileLogSink.Start();
        // A screenshot write killed last time left its temporary file beside the picture.
        if (line.Screenshot != null)
        {
            AtomicFile.ClearStaleTemp(line.Screenshot);
            // Refused before the run rather than after it: nothing but a regular file or a new name is written.
            if (!WritableFile.CanReplace(line.Screenshot, out var refused))
            {
                stderr.WriteLine($"LoopQuest: will not write the screenshot {Quote.Short(line.Screenshot, 300)}: {refused}.");
                return ExitFailed;
            }
        }
        if (line.Command != null) return Commands.Find(line.Command)!.Run(line, stdout, stderr);
        return line.Headless ? RunHeadless(line) : RunWindow(line);
    }

    /// <summary>What a copy of the game started on a data folder another copy holds says, on the console and in a window.</summary>
    public static string AlreadyRunning(string folder) =>
        $"Loop Quest is already running on the data folder {Quote.Short(folder, 300)}. Close it first, or give this copy another folder with --data-dir.";

    /// <summary>
    /// Locks the data folder for this run; none with <paramref name="refused"/> when another copy holds it (told
    /// on the console and, for a window run, in a small window). A folder that cannot be locked at all runs unguarded.
    /// </summary>
    static DataFolderLock? TakeDataFolder(CommandLine line, TextWriter stderr, out bool refused)
    {
        var folder = DataPaths.PersistentDataPath;
        var held = DataFolderLock.TryTake(folder, out refused, out var error);
        if (held != null) return held;
        if (!refused)
        {
            Log.Warning($"DataFolderLock: the data folder {Quote.Short(folder, 300)} could not be locked ({error}); another copy of the game would not be noticed.");
            return null;
        }
        var message = AlreadyRunning(folder);
        stderr.WriteLine($"LoopQuest: {message}");
        if (!line.Headless) MessageWindow.Show(HostOptions.Current.WindowTitle, message, line.Frames);
        return null;
    }

    /// <summary>
    /// Puts the game's scenes in the build list: the boot scene first (it opens at start), home, every level, and
    /// the drawing sandbox last (kept in the build, opened by nothing).
    /// </summary>
    static void RegisterScenes(GameLoop loop)
    {
        BootScene.RegisterGame(loop.Scenes, typeof(Program).Assembly);
        SandboxScene.Register(loop.Scenes);
    }

    static CommandLine? current;

    // The wrappers' own start-up (their ad units, the probe loop) runs on their first frame, before the services start.
    static System.Collections.IEnumerator StartServicesNextFrame()
    {
        yield return null;
        Tamber.Services.TamberServices.Initialize();
    }

    static void LoadFirstScene(GameLoop loop)
    {
        RegisterScenes(loop);
        var first = loop.Scenes.BuildList[0];
        if (current?.Scene is { } sceneName)
        {
            if (loop.Scenes.IsInBuild(sceneName))
            {
                loop.Scenes.LoadAsync(sceneName);
                return;
            }
            Log.Error($"Scene {Quote.Short(sceneName)} is not in the build list; known: {string.Join(", ", loop.Scenes.BuildList.Where(n => !n.StartsWith("Scenes/Levels/") && !n.StartsWith("Scenes/HardLevels/")))} and the level scenes.");
        }
        if (current?.Level is { } level)
        {
            var name = (level.Mode == 1 ? GameData.HardLevelScenePrefix : GameData.NormalLevelScenePrefix) + level.Number;
            if (!loop.Scenes.IsInBuild(name))
            {
                Log.Error($"Level {(level.Mode == 1 ? "hard" : "normal")}/{level.Number} does not exist (there is no file content/levels/{(level.Mode == 1 ? "hard" : "normal")}/{level.Number}.json).");
            }
            else
            {
                // The level opened is the one the bar shows and a win moves on from, not the save's level;
                // recorded before the scene is built, as the scene reads it while it starts.
                var record = UserData.Instance;
                var saved = (record.currentMode, record.level, record.levelID, record.hardLevel, record.hardLevelID);
                MakeCurrentLevel(record, level.Mode, level.Number);
                // A level whose file is broken leaves the player on the first scene instead, at the save's level.
                var op = loop.Scenes.LoadAsync(name);
                if (op != null) op.Completed += o =>
                {
                    if (o.Failed)
                    {
                        (record.currentMode, record.level, record.levelID, record.hardLevel, record.hardLevelID) = saved;
                        loop.Scenes.LoadAsync(first);
                        return;
                    }
                    // Opened without the boot: the bar's Home and Reset still need a navigation to go through.
                    if (NavigationController.Instance == null) BootScene.CreateNavigation();
                    if (!GameData.HasInstance) GameData.CreateInstance(true);
                    // The outside services too, so its reward buttons play the real advertisement.
                    if (Tamber.Services.TamberServices.Instance == null)
                    {
                        Tamber.Services.TamberServices.Create();
                        Tamber.Services.TamberServices.SetAdConfig(false, false, false, true);
                        loop.StartRoutine(StartServicesNextFrame());
                    }
                    UIManager.Instance?.ShowUIGroup<UIIngame>();
                };
                return;
            }
        }
        loop.Scenes.LoadAsync(first);
    }

    /// <summary>
    /// Makes level <paramref name="number"/> of <paramref name="mode"/> the player's current one, shown number and
    /// scene alike, in memory (it reaches the save with the next save, a win's for one). The mode matters too:
    /// the board camera answers only in hard mode.
    /// </summary>
    static void MakeCurrentLevel(UserData record, int mode, int number)
    {
        record.currentMode = mode;
        if (mode == 1) record.hardLevel = record.hardLevelID = number;
        else record.level = record.levelID = number;
    }

    static DemoDirector? StartDemo(CommandLine line)
    {
        if (line.Demo == null) return null;
        var go = new GameObject("Demo");
        GameObject.DontDestroyOnLoad(go);
        var demo = go.AddComponent<DemoDirector>();
        demo.Folder = line.Demo;
        return demo;
    }

    static int RunWindow(CommandLine line)
    {
        var host = WindowHost.Open();
        if (host == null) return ExitFailed;
        bool ok;
        DemoDirector? demo;
        var stats = line.Stats ? new FrameStats() : null;
        using (host)
        {
            host.FrameRate = line.Fps;
            host.Stats = stats;
            host.SkipUnchangedFrames = !line.RedrawAlways;
            host.PartialRedraw = !line.RedrawAlways;
            // "1" checks partial frames as they are drawn here; "canvas" checks the path for back buffers a swap loses.
            var check = Environment.GetEnvironmentVariable("LOOPQUEST_CHECK_REDRAW");
            host.CheckPartialRedraw = check is "1" or "canvas";
            if (check == "canvas") host.UseKeptBackBuffer = false;
            LoadFirstScene(host.Loop);
            demo = StartDemo(line);
            using (QuitSignals.Install(host.Loop)) ok = host.Run(line.Frames, line.Screenshot);
            if (demo != null) ok &= demo.Succeeded;
            // Preferences are written by the loop's own quit step; the record is the game's.
            UserData.SavePending();
        }
        if (stats != null)
        {
            Console.Out.WriteLine(stats.Report());
            Console.Out.WriteLine($"frames drawn only where they changed: {host.PartialFrames}");
            Console.Out.WriteLine($"frames drawn over the still layer: {host.LayerFrames} (the layer drawn {host.LayerBuilds} times)");
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"heap collected after the last scene load: {host.LastCollectMilliseconds:0.0} ms"));
            if (host.CheckPartialRedraw) Console.Out.WriteLine($"partial or layered frames checked against whole ones: {host.CheckedFrames}, differing: {host.MismatchedFrames}");
        }
        return ok ? ExitOk : ExitFailed;
    }

    static int RunHeadless(CommandLine line)
    {
        using var host = new HeadlessHost();
        LoadFirstScene(host.Loop);
        var demo = StartDemo(line);
        // An open-ended headless run keeps real time instead of spinning; a demo runs on game time alone.
        var paced = line.Frames == null && demo == null && line.Fps != 0;
        var frameSeconds = line.Fps is > 0 and var f ? 1.0 / f : host.FrameSeconds;
        var stats = line.Stats ? new FrameStats() : null;
        var frame = 0L;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var signals = QuitSignals.Install(host.Loop);
        while (!host.Loop.QuitRequested && (line.Frames is not { } n || frame < n))
        {
            stats?.BeginFrame();
            host.Step();
            stats?.EndFrame(true);
            frame++;
            if (paced)
            {
                var wait = frame * frameSeconds - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        if (stats != null) Console.Out.WriteLine(stats.Report());
        UserData.SavePending();
        if (line.Screenshot != null && !Graphics.Backend.CaptureScreen().SavePng(line.Screenshot)) return ExitFailed;
        return demo == null || demo.Succeeded ? ExitOk : ExitFailed;
    }
}
