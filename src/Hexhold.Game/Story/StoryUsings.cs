// The battle reaches its lessons by name from the commands, the boosters and the interface.
global using TutorialManager = Hexhold.Game.Story.TutorialManager;
