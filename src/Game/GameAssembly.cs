namespace LoopQuest.Game; internal static class GameAssembly { }
