// The game is split into namespaces by folder. The projects built on it (which link this file) see them all;
// the game itself does not compile this file: each of its files names the folders it uses.
global using LoopQuest.Game;
global using LoopQuest.Game.Board;
global using LoopQuest.Game.Board.Levels;
global using LoopQuest.Game.Board.Solver;
global using LoopQuest.Game.Controls;
global using LoopQuest.Game.Data;
global using LoopQuest.Game.Platform;
global using LoopQuest.Game.Scenes;
global using LoopQuest.Game.Screens;
global using LoopQuest.Game.Services;
global using LoopQuest.Game.Themes;
global using LoopQuest.Game.Themes.Art;
global using LoopQuest.Game.UI;
global using LoopQuest.Game.UI.Effects;
