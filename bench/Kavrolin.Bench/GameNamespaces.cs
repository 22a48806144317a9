global using Kavrolin.Game;
global using Kavrolin.Game.Core;
global using Kavrolin.Game.Puzzle;
global using Kavrolin.Game.Scenes.Clothes;
global using Kavrolin.Game.Scenes.Meals;
global using Kavrolin.Game.Scenes.Birds;
global using Kavrolin.Game.Scenes.WC;
