global using Kavrolin.Game;
global using Kavrolin.Game.Core;
global using Kavrolin.Game.Puzzle;
