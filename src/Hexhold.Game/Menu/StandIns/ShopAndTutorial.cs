using Hexhold.Engine;

namespace Hexhold.Game.Menu;

// Stand-in for the menu tutorial until it is built: no pointing hand; the name entry's No button is kept.
public sealed class Tutorial : Behaviour
{
    public Button? BtnNo;
    public void StartTutorial() { }
    public void Finsh() { }
}

// Stand-in for the settings panel until the profile and settings are built: its set-up and opening do nothing.
public sealed class Setting : Behaviour
{
    public void InSt() { }
    public void Init() { }
}
