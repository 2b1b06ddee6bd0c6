// The engine has one running loop per process (as game engines do) and one log: every test that runs game code in
// this process stays in the assembly's one collection, one at a time. Tests that only start processes of their own
// name a collection (TestCollections) and run beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace LoopQuest.Tests
{
    static class TestHost
    {
        // Tests run the engine as the game does: its data folder, log file and window size.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void UseGameIdentity() => LoopQuest.GameIdentity.Apply();

        /// <summary>
        /// LOOPQUEST_TEST_CPU=FILE: the test host writes the CPU seconds it used into FILE as it exits. CI reports it
        /// beside each run's wall time; no `time` sees it, since the host is not a child the runner waits for.
        /// </summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void ReportCpuOnExit()
        {
            var file = System.Environment.GetEnvironmentVariable("LOOPQUEST_TEST_CPU");
            if (string.IsNullOrEmpty(file)) return;
            System.AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                var seconds = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
                try { System.IO.File.AppendAllText(file, seconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "\n"); }
                catch (System.IO.IOException) { }
            };
        }
    }

    /// <summary>
    /// Collections that run beside the in-process tests. Their tests start the game or a tool as a process and
    /// touch nothing static here (no log capture, no engine, no data-folder override).
    /// </summary>
    static class TestCollections
    {
        // Each window run has an X server of its own (VirtualScreen); the walk through the whole loop, the longest,
        // runs beside the other window tests.
        public const string Windows = "windowed game processes";
        public const string WindowLoop = "the whole loop in a window";
        public const string Processes = "headless game processes";
        public const string Tools = "level tool processes";
    }
}
