using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Game;

/// <summary>The settings: sound, music and links.</summary>
public class UISettings : UIGroup
{
}

/// <summary>The one-time unlock of an art level by a rewarded advertisement.</summary>
public class UIUnlockArtLevel : UIGroup
{
    public sealed class Data
    {
        public string SceneId = "";
        public Picture? LevelScreenShot;
    }
}
