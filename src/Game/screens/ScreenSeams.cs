using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Game.Screens;

