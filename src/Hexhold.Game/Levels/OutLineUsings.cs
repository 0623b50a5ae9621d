// The battle reaches the territory outline by name from its towers and controller.
global using OutLine = Hexhold.Game.Levels.OutLine;
