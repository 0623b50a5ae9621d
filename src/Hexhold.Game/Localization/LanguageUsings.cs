// The string access and the digit converter are reached by name from every interface.
global using LocalizationData = Hexhold.Game.Languages.LocalizationData;
global using Utility = Hexhold.Game.Languages.Utility;
