global using Kavrolin.Game;
global using Kavrolin.Game.Core;
