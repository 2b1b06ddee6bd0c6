using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Game;

/// <summary>The settings: sound, music and links.</summary>
public class UISettings : UIGroup
{
}
