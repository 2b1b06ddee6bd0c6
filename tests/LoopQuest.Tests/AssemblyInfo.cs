// The engine has one running loop per process (as game engines do), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace LoopQuest.Tests
{
    static class TestHost
    {
        // Tests run the engine as the game does: its data folder, log file and window size.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void UseGameIdentity() => LoopQuest.GameIdentity.Apply();
    }
}
