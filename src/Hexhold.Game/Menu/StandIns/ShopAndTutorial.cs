using Hexhold.Engine;

namespace Hexhold.Game.Menu;

// Stand-in for the settings panel until the profile and settings are built: its set-up and opening do nothing.
public sealed class Setting : Behaviour
{
    public void InSt() { }
    public void Init() { }
}
