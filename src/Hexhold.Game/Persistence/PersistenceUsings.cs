// The store is reached by name from every subsystem, as the battle reaches it.
global using CoreData = Hexhold.Game.Persistence.CoreData;
