// The lives are reached by name from the battle and the menu.
global using HeartSystem = Hexhold.Game.Progression.HeartSystem;
