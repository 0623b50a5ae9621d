// The sound player is reached by name from every subsystem.
global using SoundManager = Hexhold.Game.Presentation.SoundManager;
